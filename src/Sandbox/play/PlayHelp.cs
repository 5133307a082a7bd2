using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;

namespace Varnel.Play;

/// <summary>
/// The play screen's help overlay: a shade over the whole screen with a panel that lists every key and mouse binding,
/// each as a localised key name and what it does, and which tool each number key holds now. A click anywhere closes it.
/// </summary>
/// <remarks>Main thread only; built into the play screen's template, hidden.</remarks>
public static class PlayHelp
{
    /// <summary>The bindings in the order shown: the term of the key and the term of what it does.</summary>
    public static readonly (string Key, string Action)[] Rows =
    [
        ("Help_KeyHelp", "Help_DoHelp"),
        ("Help_KeyPause", "Help_DoPause"),
        ("Help_KeyMode", "Help_DoMode"),
        ("Help_KeySize", "Help_DoSize"),
        ("Help_KeyWheel", "Help_DoWheel"),
        ("Help_KeyIntensity", "Help_DoIntensity"),
        ("Help_KeyRecent", "Help_DoRecent"),
        ("Help_KeyMenu", "Help_DoMenu"),
        ("Help_KeyPaint", "Help_DoPaint"),
        ("Help_KeyErase", "Help_DoErase"),
        ("Help_KeyPick", "Help_DoPick"),
        ("Help_KeyRewind", "Help_DoRewind"),
        ("Help_KeySearch", "Help_DoSearch"),
        ("Help_KeyBack", "Help_DoBack"),
    ];

    private const float RowHeight = 54f;

    /// <summary>Room below the rows: the number-key list (up to three lines) and the closing hint.</summary>
    private const float Footer = 190f;
    private const float TextSize = 34f;
    private const float Width = 1000f;

    /// <summary>Builds the hidden overlay as the front-most child of <paramref name="screenRoot"/>.</summary>
    public static SceneObject Build(SceneObject screenRoot, PlayKeys keys)
    {
        SceneObject shade = UiKit.Fill(screenRoot, "Help");
        Image dim = UiKit.Solid(shade, new RgbaF(0.02f, 0.03f, 0.05f, 0.82f));
        Button close = shade.AddComponent<Button>();
        close.TargetGraphic = dim;
        close.OnClick.AddListener(() => keys.ShowHelp(false));

        float height = 150f + (Rows.Length * RowHeight) + Footer;
        SceneObject panel = UiKit.Centred(shade, "Panel", new Vec2(Width, height), Vec2.Zero);
        keys.HelpPanel = panel.Transform;
        UiKit.Rounded(panel, PlayUi.Panel, 28f).RaycastTarget = false;
        TextDisplay title = PlayUi.AddText(UiKit.Anchored(panel, "Title", new Vec2(0f, 1f), Vec2.One, new Vec2(40f, -120f), new Vec2(-40f, -30f)), string.Empty, 52f);
        title.Color = PlayUi.Accent;
        PlayText.SetTerm(title, "Help_Title");

        for (int i = 0; i < Rows.Length; i++)
        {
            float top = -140f - (i * RowHeight);
            SceneObject row = UiKit.Anchored(panel, "Row" + i, new Vec2(0f, 1f), Vec2.One, new Vec2(40f, top - RowHeight), new Vec2(-40f, top));
            if (i % 2 == 0)
            {
                UiKit.Solid(row, new RgbaF(1f, 1f, 1f, 0.04f)).RaycastTarget = false;
            }

            Cell(row, "Key", 0f, 0.36f, Rows[i].Key, PlayUi.Selected);
            Cell(row, "Action", 0.36f, 1f, Rows[i].Action, PlayUi.TextColor);
        }

        float below = -150f - (Rows.Length * RowHeight);
        keys.RecentText = PlayUi.AddText(UiKit.Anchored(panel, "Recent", new Vec2(0f, 1f), Vec2.One, new Vec2(52f, below - 108f), new Vec2(-52f, below)), string.Empty, 32f);
        keys.RecentText.Color = PlayUi.Selected;
        // Lines of a few tools each (see PlayKeys.RecentPerLine), never wrapped, drawn smaller when one is still too
        // wide, so a name never breaks from its number.
        keys.RecentText.WordWrap = false;
        keys.RecentText.ShrinkToFit = true;
        keys.RecentText.MinFontSize = 16f;
        TextDisplay hint = PlayUi.AddText(UiKit.Anchored(panel, "Hint", Vec2.Zero, new Vec2(1f, 0f), new Vec2(40f, 16f), new Vec2(-40f, 70f)), string.Empty, 28f);
        hint.Color = new RgbaF(0.94f, 0.95f, 0.98f, 0.6f);
        PlayText.SetTerm(hint, "Help_Close");
        shade.SetActive(false);
        return shade;
    }

    private static void Cell(SceneObject row, string name, float left, float right, string term, RgbaF color)
    {
        SceneObject cell = UiKit.Anchored(row, name, new Vec2(left, 0f), new Vec2(right, 1f), new Vec2(12f, 0f), new Vec2(-12f, 0f));
        TextDisplay text = PlayUi.AddText(cell, string.Empty, TextSize);
        text.Alignment = TextAlignment.MiddleLeft;
        text.Color = color;
        PlayText.SetTerm(text, term);
    }
}
