/*
 * Builds the developer menu's object trees in code and fills in the references that its components
 * work through. Register is the entry point and hands each template to the one that contains it:
 * button to group, group to menu. BuildMenu sets up an InstaCodesScreenView, which creates a group
 * block per key group when shown, and BuildGroup gives each block's KeyGroupHolder the button
 * template. Menu and action buttons get their look from Face, so a change there reaches both.
 */
using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;

namespace Varnel.Debugging;

/// <summary>
/// The developer menu's templates: the menu ("Screens/DebugScreen"), one group block ("Debug/KeyGroup") and one
/// action button ("Debug/KeyActionButton"). A dark panel over a shade, the groups in a scroll area, and a bottom row
/// of top, bottom and back buttons above the log line.
/// </summary>
public static class DebugTemplates
{
    public const string DebugScreenAddress = "Screens/DebugScreen";
    public const string KeyGroupAddress = "Debug/KeyGroup";
    public const string KeyActionButtonAddress = "Debug/KeyActionButton";

    /// <summary>The panel's size; it fits the smallest canvas (1000 units each way).</summary>
    public static readonly Vec2 PanelSize = new(1000f, 1000f);

    /// <summary>
    /// Three cells and two 20-unit gaps make 3 × 300 + 2 × 20 = 940, the width of a group block;
    /// change these numbers together.
    /// </summary>
    private static readonly Vec2 s_Cell = new(300f, 96f);

    public static void Register(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        // Innermost first: the group's builder captures the button template and the menu's builder
        // captures the group template.
        ObjectTemplate button = templates.Register(KeyActionButtonAddress, BuildButton);
        ObjectTemplate group = templates.Register(KeyGroupAddress, root => BuildGroup(root, button));
        templates.Register(DebugScreenAddress, root => BuildMenu(root, group));
    }

    /// <summary>
    /// The view skips references that are null, so an assignment left out here raises no error;
    /// that button, scroll or log line just stops working.
    /// </summary>
    private static void BuildMenu(SceneObject root, ObjectTemplate group)
    {
        root.Transform.StretchToParent();
        InstaCodesScreenView menu = root.AddComponent<InstaCodesScreenView>();
        menu.GroupTemplate = group;
        Image shade = UiKit.Solid(UiKit.Fill(root, "Shade"), Palette.FromHex(0x000000, 0.6f));
        // The shade covers the whole root and takes pointer hits, which keeps them from what lies
        // beneath the menu.
        shade.RaycastTarget = true;
        MenuMotion.FadeIn(shade, 0.6f);

        SceneObject panel = UiKit.Centred(root, "Panel", PanelSize, Vec2.Zero);
        UiKit.Rounded(panel, Palette.Panel, UiKit.PanelRadius);
        MenuMotion.PopIn(panel);
        // The view begins this motion just before it deactivates the menu, and ends it at the next
        // show.
        menu.CloseMotion = MenuMotion.CloseEcho(root, shade.SceneObject, panel);
        SceneObject title = UiKit.Place(panel, "Title", new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(700f, 100f), new Vec2(0f, -20f));
        UiKit.Label(title, "Options_Developer", UiKit.TitleText, Palette.Text);
        SceneObject close = UiKit.Place(panel, "CloseButton", Vec2.One, Vec2.One, new Vec2(88f, 88f), new Vec2(-24f, -26f));
        menu.CloseButton = UiKit.IconButton(close, Icons.Close, Palette.PanelRaised, Palette.Text);

        // The insets leave 1000 − 60 = 940 by 1000 − 210 − 130 = 660 units, between the title and
        // the bottom row.
        SceneObject viewport = UiKit.Anchored(panel, "Viewport", Vec2.Zero, Vec2.One, new Vec2(30f, 210f), new Vec2(-30f, -130f));
        viewport.AddComponent<RectMask>();
        ScrollRect scroll = viewport.AddComponent<ScrollRect>();
        var content = new SceneObject("Groups", viewport);
        content.Transform.SizeDelta = new Vec2(940f, 0f);
        // Height starts at 0 and is fitted to the blocks. The view looks for this LayoutGroup on
        // GroupContent itself, so both must stay on one object.
        content.AddComponent(new LayoutGroup { Spacing = new Vec2(0f, 24f), FitContent = true });
        scroll.Content = content.Transform;
        menu.ScrollRect = scroll;
        menu.GroupContent = content.Transform;

        // Offsets of 320 with 300-wide buttons leave 20-unit gaps and span −470 to 470, the
        // viewport's width.
        menu.TopButton = BottomButton(panel, "TopButton", "Top", -320f);
        menu.DownButton = BottomButton(panel, "DownButton", "Bottom", 0f);
        menu.BackButton = BottomButton(panel, "BackButton", "Back", 320f);
        SceneObject log = UiKit.Place(panel, "Log", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(940f, 56f), new Vec2(0f, 16f));
        TextDisplay logText = log.AddComponent<TextDisplay>();
        logText.FontSize = 34f;
        logText.Color = Palette.Accent;
        logText.RaycastTarget = false;
        menu.LogText = log.AddComponent<TextHelper>();
    }

    /// <summary>
    /// The row occupies 90 to 190 units above the panel's bottom edge, over the log line (16 to 72)
    /// and under the viewport (from 210).
    /// </summary>
    private static Button BottomButton(SceneObject panel, string name, string label, float x)
    {
        SceneObject box = UiKit.Place(panel, name, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(300f, 100f), new Vec2(x, 90f));
        return Face(box, label, Palette.PanelRaised);
    }

    private static void BuildGroup(SceneObject root, ObjectTemplate button)
    {
        root.Transform.SizeDelta = new Vec2(940f, 200f);
        KeyGroupHolder holder = root.AddComponent<KeyGroupHolder>();
        holder.KeyActionButtonTemplate = button;
        root.AddComponent(new LayoutGroup { Spacing = new Vec2(0f, 12f), FitContent = true });
        var heading = new SceneObject("GroupName", root);
        heading.Transform.SizeDelta = new Vec2(940f, 64f);
        TextDisplay name = heading.AddComponent<TextDisplay>();
        name.FontSize = 44f;
        name.Color = Palette.TextDim;
        name.Alignment = TextAlignment.MiddleLeft;
        name.RaycastTarget = false;
        holder.GroupName = heading.AddComponent<TextHelper>();
        var buttons = new SceneObject("Content", root);
        buttons.Transform.SizeDelta = new Vec2(940f, 0f);
        // Rows are 96 high with 16 between, so four actions take two rows and 2 × 96 + 16 = 208
        // units.
        buttons.AddComponent(new LayoutGroup { Direction = LayoutDirection.Grid, CellSize = s_Cell, Spacing = new Vec2(20f, 16f), Columns = 3, CenterGrid = false, FitContent = true });
        holder.Content = buttons.Transform;
    }

    private static void BuildButton(SceneObject root)
    {
        root.Transform.SizeDelta = s_Cell;
        KeyActionButton button = root.AddComponent<KeyActionButton>();
        button.Button = Face(root, string.Empty, Palette.Outline);
        // Face must run first, as it creates the child named "Label"; renaming it there makes this
        // lookup fail.
        button.Text = root.FindChild("Label")!.GetComponent<TextHelper>();
    }

    /// <summary>A rounded button with a plain (not localised) label, as the developer menu's texts are fixed.</summary>
    private static Button Face(SceneObject box, string label, RgbaF fill)
    {
        RoundedBox face = UiKit.Rounded(box, fill, 24f);
        Button button = UiKit.Clickable(box, face);
        SceneObject text = UiKit.Fill(box, "Label", 6f);
        TextDisplay display = text.AddComponent<TextDisplay>();
        display.FontSize = 34f;
        display.Color = Palette.Text;
        // The label lies over the face, so it lets pointer hits through to the button.
        display.RaycastTarget = false;
        text.AddComponent<TextHelper>().SetText(label);
        return button;
    }
}
