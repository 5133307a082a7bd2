using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;

namespace Varnel.Play;

/// <summary>Builds the play screens' UI pieces in the game's look: dark panels, rounded-feel flat buttons, light text.</summary>
/// <remarks>Main thread only; used by the screen and overlay templates.</remarks>
public static class PlayUi
{
    public static readonly RgbaF Background = new(0.07f, 0.08f, 0.12f, 1f);
    public static readonly RgbaF Panel = new(0.13f, 0.15f, 0.21f, 0.96f);
    public static readonly RgbaF ButtonFace = new(0.22f, 0.25f, 0.34f, 1f);
    public static readonly RgbaF Accent = new(0.95f, 0.62f, 0.18f, 1f);
    public static readonly RgbaF Selected = new(0.36f, 0.78f, 0.96f, 1f);
    public static readonly RgbaF TextColor = new(0.94f, 0.95f, 0.98f, 1f);

    public static SceneObject Label(SceneObject parent, string name, string text, Rect rect, float size)
    {
        SceneObject label = UiKit.Centred(parent, name, rect.Size, rect.Center);
        AddText(label, text, size);
        return label;
    }

    /// <summary>A text display in the play screens' look showing <paramref name="text"/> as it is.</summary>
    public static TextDisplay AddText(SceneObject target, string text, float size)
    {
        TextDisplay display = target.AddComponent<TextDisplay>();
        display.FontSize = size;
        display.Color = TextColor;
        display.RaycastTarget = false;
        PlayText.SetText(display, text);
        return display;
    }

    /// <summary>A flat button with a centred label showing <paramref name="text"/> as it is.</summary>
    public static Button Button(SceneObject parent, string name, string text, Rect rect, RgbaF face)
    {
        SceneObject box = UiKit.Centred(parent, name, rect.Size, rect.Center);
        return MakeTextButton(box, text, face, Math.Min(48f, rect.Height * 0.42f));
    }

    /// <summary>
    /// Makes <paramref name="box"/> a button with a face colour and a label child called "Label" that shows the
    /// localisation term <paramref name="term"/> in the current language (nothing when it is empty).
    /// </summary>
    public static Button MakeButton(SceneObject box, string term, RgbaF faceColor, float textSize)
    {
        (Button button, TextDisplay label) = MakeFace(box, faceColor, textSize);
        if (term.Length > 0)
        {
            PlayText.SetTerm(label, term);
        }

        return button;
    }

    /// <summary>As <see cref="MakeButton"/> with a label that shows <paramref name="text"/> as it is (a sign, say).</summary>
    public static Button MakeTextButton(SceneObject box, string text, RgbaF faceColor, float textSize)
    {
        (Button button, TextDisplay label) = MakeFace(box, faceColor, textSize);
        PlayText.SetText(label, text);
        return button;
    }

    private static (Button Button, TextDisplay Label) MakeFace(SceneObject box, RgbaF faceColor, float textSize)
    {
        Image face = UiKit.Solid(box, faceColor);
        TextDisplay label = AddText(UiKit.Fill(box, "Label"), string.Empty, textSize);
        return (UiKit.Clickable(box, face, label), label);
    }
}
