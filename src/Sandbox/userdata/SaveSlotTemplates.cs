using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Screens;

namespace Varnel.SaveSlots;

/// <summary>
/// The templates of the save prompt ("Screens/SaveDialogScreen"), the slot screen ("Screens/SaveSlotsScreen") and one
/// slot card ("SaveSlots/SaveSlotButton"), in the menus' look: rounded panels over the blurred screen below.
/// </summary>
/// <remarks>Main thread only. Sizes are canvas units of the 1080 × 1920 reference; the slot panel fits in 1000 × 1000.</remarks>
public static class SaveSlotTemplates
{
    public const string SaveSlotsScreenAddress = "Screens/SaveSlotsScreen";
    public const string SaveDialogScreenAddress = "Screens/SaveDialogScreen";
    public const string SaveSlotButtonAddress = "SaveSlots/SaveSlotButton";

    private static readonly Vec2 s_PanelSize = new(1000f, 1000f);

    public static void Register(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ObjectTemplate card = templates.Register(SaveSlotButtonAddress, BuildSlotButton);
        templates.Register(SaveSlotsScreenAddress, root => BuildSlotsScreen(root, card));
        templates.Register(SaveDialogScreenAddress, BuildSaveDialog);
    }

    private static void BuildSaveDialog(SceneObject root) => BuildQuestion(root.AddComponent<SaveDialogScreen>(), "SaveDialog");

    /// <summary>
    /// A question panel over the blurred screen below: the terms "<paramref name="terms"/>_Title", "_Text", "_Yes"
    /// and "_No" give its title, message and buttons.
    /// </summary>
    public static void BuildQuestion(QuestionScreen screen, string terms)
    {
        SceneObject root = screen.SceneObject;
        root.Transform.StretchToParent();
        SceneObject panel = ScreenTemplates.Dialog(root, screen, new Vec2(860f, 560f), terms + "_Title");
        SceneObject text = UiKit.Centred(panel, "Message", new Vec2(ScreenTemplates.ColumnWidth, 140f), new Vec2(0f, 50f));
        UiKit.Label(text, terms + "_Text", UiKit.BodyText, Palette.TextDim);
        SceneObject yes = UiKit.Centred(panel, "YesButton", new Vec2(360f, UiKit.ButtonHeight), new Vec2(-195f, -150f));
        screen.YesButton = UiKit.WideButton(yes, terms + "_Yes", Icons.Load, Palette.Accent, Palette.AccentText);
        SceneObject no = UiKit.Centred(panel, "NoButton", new Vec2(360f, UiKit.ButtonHeight), new Vec2(195f, -150f));
        screen.NoButton = UiKit.WideButton(no, terms + "_No", Icons.Close, Palette.PanelRaised, Palette.Text);
    }

    private static void BuildSlotsScreen(SceneObject root, ObjectTemplate card)
    {
        root.Transform.StretchToParent();
        SaveSlotsScreen screen = root.AddComponent<SaveSlotsScreen>();
        SceneObject panel = ScreenTemplates.Dialog(root, screen, s_PanelSize, "SaveSlots_SaveTitle");
        screen.Title = panel.FindChild("Title")?.GetComponent<LocalizedLabel>();
        screen.Content = UiKit.Anchored(panel, "Content", Vec2.Zero, Vec2.One, new Vec2(30f, 250f), new Vec2(-30f, -160f));
        screen.SlotButtonTemplate = card;
        SceneObject status = UiKit.Anchored(panel, "Status", Vec2.Zero, new Vec2(1f, 0f), new Vec2(40f, 180f), new Vec2(-40f, 245f));
        screen.Status = TextLine(status, 36f, Palette.Danger);
        screen.SaveButton = ActionButton(panel, "SaveButton", "SaveSlots_Save");
        screen.LoadButton = ActionButton(panel, "LoadButton", "SaveSlots_Load");
    }

    private static Button ActionButton(SceneObject panel, string name, string term)
    {
        SceneObject button = UiKit.Place(panel, name, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(440f, UiKit.ButtonHeight), new Vec2(0f, 48f));
        return UiKit.WideButton(button, term, Icons.Load, Palette.Accent, Palette.AccentText);
    }

    /// <summary>A card: the highlight ring behind a rounded face that holds the picture well, the picture and the name.</summary>
    private static void BuildSlotButton(SceneObject root)
    {
        root.Transform.SizeDelta = new Vec2(300f, 300f);
        SaveSlotButton card = root.AddComponent<SaveSlotButton>();
        SceneObject highlight = UiKit.Fill(root, "Highlight");
        UiKit.Rounded(highlight, Palette.Accent, UiKit.ButtonRadius + 6f).RaycastTarget = false;
        highlight.SetActive(false);
        card.SelectImage = highlight;

        SceneObject face = UiKit.Fill(root, "Face", 8f);
        RoundedBox faceBox = UiKit.Rounded(face, Palette.PanelRaised, UiKit.ButtonRadius);
        SceneObject well = UiKit.Anchored(face, "PictureWell", new Vec2(0f, 0.24f), Vec2.One, new Vec2(14f, 0f), new Vec2(-14f, -14f));
        RoundedBox wellBox = UiKit.Rounded(well, Palette.Backdrop, 16f);
        wellBox.RaycastTarget = false;
        Image picture = UiKit.Fill(well, "Picture", 6f).AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        card.Image = picture;
        card.DamageText = TextLine(UiKit.Fill(well, "Damage", 12f), 30f, Palette.Danger);
        card.DamageText.SceneObject.SetActive(false);
        card.SlotName = TextLine(UiKit.Anchored(face, "Name", Vec2.Zero, new Vec2(1f, 0.24f), new Vec2(10f, 0f), new Vec2(-10f, 0f)), 38f, Palette.Text);
        // Made last so that everything on the face, the labels too, dims with it while the card cannot be pressed.
        card.Button = UiKit.Clickable(face, faceBox, wellBox, picture, card.DamageText.Text!, card.SlotName.Text!);
    }

    /// <summary>A text the code writes (no fixed term), through a <see cref="TextHelper"/>.</summary>
    private static TextHelper TextLine(SceneObject target, float size, RgbaF color)
    {
        TextDisplay text = target.AddComponent<TextDisplay>();
        text.FontSize = size;
        text.Color = color;
        text.RaycastTarget = false;
        TextHelper helper = target.AddComponent<TextHelper>();
        helper.Text = text;
        return helper;
    }
}
