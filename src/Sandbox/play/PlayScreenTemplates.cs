/*
 * Builds the object trees of the play screen, the material menu and its button in code and
 * registers their builders with a template registry under fixed addresses. The registry gets a
 * builder per address, which receives the root object of an instance and adds children and
 * components to it. The builders place things with anchors and offsets, make faces and labels
 * through UiKit and PlayUi, and assign the results to the fields of the screen or widget component
 * that drives them. Nothing is kept here between calls, so an instance's state lives in its
 * components. The material button has to be registered before the menu, whose builder uses its
 * template.
 */
using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Recovery;
using Varnel.Rewind;

namespace Varnel.Play;

/// <summary>
/// The object templates of the play screen ("Screens/SimulationScreen"), the material menu
/// ("Screens/MaterialMenuScreen") and a menu button ("Play/MaterialButton"). Layouts are anchored, so they follow
/// portrait and landscape windows.
/// </summary>
/// <remarks>Main thread only. The screens are built into a scaled UI canvas with a 1080 × 1920 reference.</remarks>
public static class PlayScreenTemplates
{
    /// <summary>
    /// These strings are the keys under which Register files the templates, so a lookup must use
    /// the same text. As constants they are copied into assemblies compiled against this one, which
    /// need a rebuild after a change.
    /// </summary>
    public const string SimulationScreenAddress = "Screens/SimulationScreen";
    public const string MaterialMenuScreenAddress = "Screens/MaterialMenuScreen";
    public const string MaterialButtonAddress = "Play/MaterialButton";

    /// <summary>Height of the play screen's control bar in canvas units.</summary>
    public const float BarHeight = 240f;

    /// <summary>Registers every template of the play area: bombs, effects, the play screen, the menu and its button.</summary>
    public static void RegisterAll(TemplateRegistry registry)
    {
        // Bombs and effects have their own registration. A caller that has already registered them
        // calls Register alone; calling both methods would hand the registry the same three screen
        // addresses twice.
        BombTemplates.Register(registry);
        EffectTemplates.Register(registry);
        Register(registry);
    }

    /// <summary>
    /// Registers the three templates built in this class. The button comes first because its
    /// returned template is captured by the menu's builder, which makes the eraser from it and
    /// passes it on to the menu screen.
    /// </summary>
    public static void Register(TemplateRegistry registry)
    {
        ObjectTemplate button = registry.Register(MaterialButtonAddress, BuildMaterialButton);
        registry.Register(SimulationScreenAddress, BuildSimulationScreen);
        registry.Register(MaterialMenuScreenAddress, root => BuildMaterialMenu(root, button));
    }

    /// <summary>
    /// Builds the play screen from the back forwards: background, sandbox view, then the control
    /// bar along the top edge. The SimulationScreen component is added early so that the later
    /// steps can fill its fields as the parts come into being.
    /// </summary>
    private static void BuildSimulationScreen(SceneObject root)
    {
        root.Transform.StretchToParent();
        SimulationScreen screen = root.AddComponent<SimulationScreen>();
        // On the screen's own object, so that at shut-down it writes before the canvas below releases the grid.
        root.AddComponent<CreationRecovery>();
        UiKit.Solid(root, PlayUi.Background);

        // Fills the screen below the bar with a margin of 12 units. On a root of 1080 × 1920 that
        // leaves 1056 × 1656: 1920 less 12 at the bottom and 240 + 12 at the top. A change of
        // BarHeight moves this edge and the bar together.
        SceneObject view = UiKit.Anchored(root, "Canvas", Vec2.Zero, Vec2.One, new Vec2(12f, 12f), new Vec2(-12f, -BarHeight - 12f));
        Image canvasImage = view.AddComponent<Image>();
        SandboxCanvas canvas = view.AddComponent<SandboxCanvas>();
        canvas.Image = canvasImage;
        screen.SandboxCanvas = canvas;
        RewindTimeline.Build(view);

        SceneObject bar = UiKit.Anchored(root, "Bar", new Vec2(0f, 1f), Vec2.One, new Vec2(0f, -BarHeight), Vec2.Zero);
        UiKit.Solid(bar, PlayUi.Panel);
        SceneObject top = Row(bar, "Top", 0.5f, 1f);
        SceneObject bottom = Row(bar, "Bottom", 0f, 0.5f);

        // The top row's cells share their borders at 0.14, 0.58, 0.72 and 0.86 of the width, and
        // the bottom row's at 0.33, 0.66 and 0.84. Widening one cell means moving its neighbour's
        // border as well, or the two overlap.
        screen.MenuButton = PlayUi.MakeButton(Cell(top, "MenuButton", 0f, 0.14f), "Play_Menu", PlayUi.ButtonFace, 40f);
        screen.MaterialMenuButton = BuildToolButton(Cell(top, "MaterialMenuButton", 0.14f, 0.58f));
        SceneObject pauseBox = Cell(top, "PauseButton", 0.58f, 0.72f);
        UiKit.Solid(pauseBox, PlayUi.ButtonFace);
        screen.PauseButton = pauseBox.AddComponent<Button>();
        UiKit.ClickSound(pauseBox);
        // The glow is built before the icon, so the icon, a later sibling, is drawn over it.
        screen.PausedGlow = BuildPausedGlow(pauseBox);
        SceneObject pauseIcon = UiKit.Anchored(pauseBox, "Icon", new Vec2(0.5f, 0.45f), new Vec2(0.5f, 0.45f), new Vec2(-24f, -24f), new Vec2(24f, 24f));
        screen.PauseImage = pauseIcon.AddComponent<Image>();
        // The icon lies over the button's face; without this it would catch the pointer in the
        // middle of the button.
        screen.PauseImage.RaycastTarget = false;
        screen.PauseText = TextIn(pauseBox, "Label", Vec2.Zero, new Vec2(1f, 0.3f), Vec2.Zero, Vec2.Zero, 26f);
        screen.PlaySprite = PlayArt.PauseGlyph;
        screen.PauseSprite = PlayArt.PlayGlyph;
        screen.ModeButton = BuildModeButton(Cell(top, "ModeButton", 0.72f, 0.86f));
        screen.OptionsButton = PlayUi.MakeButton(Cell(top, "OptionsButton", 0.86f, 1f), "Play_Options", PlayUi.ButtonFace, 36f);

        // Screen and keys refer to each other, and the keys also hold the two brush steppers, so
        // both links are set here once the components exist.
        PlayKeys keys = root.AddComponent<PlayKeys>();
        keys.Screen = screen;
        keys.BrushSize = BuildStepper<BrushSizeSwitchWidget>(Cell(bottom, "BrushSize", 0f, 0.33f), "Play_BrushSize");
        keys.BrushIntensity = BuildStepper<BrushIntensitySwitchWidget>(Cell(bottom, "BrushIntensity", 0.33f, 0.66f), "Play_BrushIntensity");
        BuildRefillTimer(Cell(bottom, "FreeRefillTimer", 0.66f, 0.84f));
        BuildGravityIndicator(Cell(bottom, "GravityIndicator", 0.84f, 1f));
        // A square of 72 units, 12 in from the top right corner of the sandbox view rather than of
        // the bar, so it lies over the picture.
        screen.HelpButton = PlayUi.MakeTextButton(UiKit.Anchored(view, "HelpButton", Vec2.One, Vec2.One, new Vec2(-84f, -84f), new Vec2(-12f, -12f)), "?", PlayUi.ButtonFace, 44f);
        screen.Keys = keys;
        // Comes last: the help is built with the keys after their steppers are set, and as a late
        // child of the root it is drawn over the view and the bar.
        keys.Help = PlayHelp.Build(root, keys);
    }

    /// <summary>A soft accent disc behind the pause icon that swells and breathes while the game is paused.</summary>
    private static SceneObject BuildPausedGlow(SceneObject pauseBox)
    {
        SceneObject glow = UiKit.Anchored(pauseBox, "PausedGlow", new Vec2(0.5f, 0.45f), new Vec2(0.5f, 0.45f), new Vec2(-44f, -44f), new Vec2(44f, 44f));
        Image disc = glow.AddComponent<Image>();
        disc.Texture = PlayArt.SoftDot;
        disc.Color = PlayUi.Accent;
        disc.RaycastTarget = false;
        MenuMotion.Pulse(glow, 1.3f, 1.2f);
        MenuMotion.Breathe(disc, 0.25f, 0.7f, 1.2f);
        // Starts hidden; the screen holds the object through PausedGlow and can switch it on.
        glow.SetActive(false);
        return glow;
    }

    /// <summary>
    /// A band of the bar between two fractions of its height, inset by 8 units at the sides and 6
    /// above and below. The upper half of a 240 unit bar is 120 high, which leaves a row of 108.
    /// </summary>
    private static SceneObject Row(SceneObject bar, string name, float bottom, float top) =>
        UiKit.Anchored(bar, name, new Vec2(0f, bottom), new Vec2(1f, top), new Vec2(8f, 6f), new Vec2(-8f, -6f));

    /// <summary>
    /// A column between two fractions of the row's width. The inset of 6 on both sides leaves a gap
    /// of 12 between neighbours: on a 1064 unit row, 0 to 0.14 gives about 149 − 12 = 137.
    /// </summary>
    private static SceneObject Cell(SceneObject row, string name, float left, float right) =>
        UiKit.Anchored(row, name, new Vec2(left, 0f), new Vec2(right, 1f), new Vec2(6f, 0f), new Vec2(-6f, 0f));

    /// <summary>
    /// Lays out the current tool from left to right: icon from 8 to 92, texts from 100 to 150 short
    /// of the right edge, and the refill button in the last 140. The empty term leaves the face's
    /// own label blank, as the name and count have labels of their own.
    /// </summary>
    private static MaterialMenuButton BuildToolButton(SceneObject box)
    {
        Button button = PlayUi.MakeButton(box, string.Empty, PlayUi.ButtonFace, 36f);
        MaterialMenuButton tool = box.AddComponent<MaterialMenuButton>();
        tool.Button = button;
        (tool.MaterialSprite, tool.MaterialSpriteOverlay) = Icon(UiKit.Anchored(box, "Icon", Vec2.Zero, new Vec2(0f, 1f), new Vec2(8f, 8f), new Vec2(92f, -8f)));
        // The face image is found through the button, on whose object MakeButton put it; the
        // null-forgiving mark relies on that.
        tool.DynamicMaterials.AddRange([tool.MaterialSprite, tool.MaterialSpriteOverlay, button.GetComponent<Image>()!]);
        tool.MaterialName = TextIn(box, "Name", new Vec2(0f, 0.5f), Vec2.One, new Vec2(100f, 0f), new Vec2(-150f, 0f), 40f);
        // A long name (German "Geschmolzenes Metall") takes two lines in a narrow window: smaller, not over the edge.
        tool.MaterialName.ShrinkToFit = true;
        tool.MaterialName.MinFontSize = 18f;
        // The count and the "unlimited" label take the same place, so just one of them may be
        // active at a time; PlayText.ShowPointsLabel switches such a pair.
        tool.PointsCount = TextIn(box, "Points", Vec2.Zero, new Vec2(1f, 0.5f), new Vec2(100f, 0f), new Vec2(-150f, 0f), 34f);
        tool.PointsCountUnlimited = TextIn(box, "Unlimited", Vec2.Zero, new Vec2(1f, 0.5f), new Vec2(100f, 0f), new Vec2(-150f, 0f), 34f);
        SceneObject refill = UiKit.Anchored(box, "AdsRefillButton", new Vec2(1f, 0f), Vec2.One, new Vec2(-140f, 8f), new Vec2(-8f, -8f));
        AdsRefillButton ads = refill.AddComponent<AdsRefillButton>();
        ads.AlwaysVisible = false;
        ads.Button = PlayUi.MakeButton(refill, "Play_Refill", PlayUi.Accent, 30f);
        tool.AdsRefillButton = ads;
        return tool;
    }

    /// <summary>A tool icon with its overlay image on top, neither catching the pointer.</summary>
    private static (Image Icon, Image Overlay) Icon(SceneObject box)
    {
        Image icon = box.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // The overlay fills the icon's box and both keep their aspect, so two pictures of the same
        // proportions cover each other exactly.
        Image overlay = UiKit.Fill(box, "Overlay").AddComponent<Image>();
        overlay.RaycastTarget = false;
        overlay.PreserveAspect = true;
        return (icon, overlay);
    }

    /// <summary>
    /// Adds a child with an empty text that ignores the pointer. AddText writes through
    /// PlayText.SetText, which clears a localisation term, so callers set a term after this call.
    /// </summary>
    private static TextDisplay TextIn(SceneObject parent, string name, Vec2 min, Vec2 max, Vec2 offsetMin, Vec2 offsetMax, float size) =>
        PlayUi.AddText(UiKit.Anchored(parent, name, min, max, offsetMin, offsetMax), string.Empty, size);

    private static ModeButton BuildModeButton(SceneObject box)
    {
        Button button = PlayUi.MakeButton(box, string.Empty, PlayUi.ButtonFace, 30f);
        ModeButton mode = box.AddComponent<ModeButton>();
        mode.Button = button;
        mode.DynamicMaterial = button.GetComponent<Image>();
        SceneObject icon = UiKit.Anchored(box, "Icon", new Vec2(0.5f, 0.45f), new Vec2(0.5f, 0.45f), new Vec2(-24f, -24f), new Vec2(24f, 24f));
        mode.Icon = icon.AddComponent<Image>();
        mode.Icon.RaycastTarget = false;
        mode.NormalModeIcon = PlayArt.NormalGlyph;
        mode.ThermalModeIcon = PlayArt.ThermalGlyph;
        mode.ModeName = TextIn(box, "Name", Vec2.Zero, new Vec2(1f, 0.3f), Vec2.Zero, Vec2.Zero, 26f);
        return mode;
    }

    /// <summary>
    /// Shares one layout between the brush size and intensity widgets; the type argument picks the
    /// component. The minus and plus buttons take 22 % of the width at either end, and title, value
    /// and level strip share the middle.
    /// </summary>
    private static T BuildStepper<T>(SceneObject box, string title) where T : SizeSwitchWidget, new()
    {
        UiKit.Solid(box, PlayUi.ButtonFace);
        T stepper = box.AddComponent<T>();
        stepper.LeftButton = PlayUi.MakeTextButton(UiKit.Anchored(box, "Less", Vec2.Zero, new Vec2(0.22f, 1f), new Vec2(4f, 4f), new Vec2(-2f, -4f)), "-", PlayUi.Panel, 48f);
        stepper.RightButton = PlayUi.MakeTextButton(UiKit.Anchored(box, "More", new Vec2(0.78f, 0f), Vec2.One, new Vec2(2f, 4f), new Vec2(-4f, -4f)), "+", PlayUi.Panel, 48f);
        // The title needs no field on the widget: SetTerm leaves a localised label on it that
        // follows language changes. The value text is handed over because the widget has to
        // rewrite it.
        PlayText.SetTerm(TextIn(box, "Title", new Vec2(0.22f, 0.5f), new Vec2(0.78f, 1f), Vec2.Zero, Vec2.Zero, 28f), title);
        stepper.CurrentValueText = TextIn(box, "Value", new Vec2(0.22f, 0.15f), new Vec2(0.78f, 0.6f), Vec2.Zero, Vec2.Zero, 36f);
        SceneObject bar = UiKit.Anchored(box, "Bar", new Vec2(0.24f, 0f), new Vec2(0.76f, 0.14f), new Vec2(0f, 4f), new Vec2(0f, 0f));
        Image fill = UiKit.Solid(bar, PlayUi.Selected);
        // The Filled type allows a part of the strip to be drawn, so it can serve as a level
        // display.
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        stepper.Sprites = fill;
        return stepper;
    }

    private static void BuildRefillTimer(SceneObject box)
    {
        FreeRefillTimer timer = box.AddComponent<FreeRefillTimer>();
        PlayText.SetTerm(TextIn(box, "Title", new Vec2(0f, 0.5f), Vec2.One, Vec2.Zero, Vec2.Zero, 24f), "Play_FreeRefill");
        timer.TimerText = TextIn(box, "Time", Vec2.Zero, new Vec2(1f, 0.5f), Vec2.Zero, Vec2.Zero, 30f);
    }

    /// <summary>The tilt dial: a labelled round face with a centre mark, the gravity pointer and the reading dot.</summary>
    private static void BuildGravityIndicator(SceneObject box)
    {
        UiKit.Solid(box, PlayUi.ButtonFace).RaycastTarget = false;
        TextDisplay title = TextIn(box, "Title", new Vec2(0f, 0.64f), Vec2.One, new Vec2(4f, 0f), new Vec2(-4f, -2f), 24f);
        // Shrinking without wrapping keeps a long translation on one line, so it does not run down
        // into the dial.
        title.ShrinkToFit = true;
        title.WordWrap = false;
        PlayText.SetTerm(title, "Play_Tilt");
        // The dial is 64 units across and sits just under the title: in a cell 108 high its centre
        // is at about 37, so it spans roughly 5 to 69, where the title's band begins.
        SceneObject dial = UiKit.Anchored(box, "Dial", new Vec2(0.5f, 0.34f), new Vec2(0.5f, 0.34f), new Vec2(-32f, -32f), new Vec2(32f, 32f));
        // A corner radius of half the side turns the square into a circle: 32 for the 64 unit
        // dial, 4 for the 8 unit centre mark.
        UiKit.Rounded(dial, PlayUi.Panel, 32f).RaycastTarget = false;
        SceneObject centre = UiKit.Centred(dial, "Centre", new Vec2(8f, 8f), Vec2.Zero);
        UiKit.Rounded(centre, PlayUi.TextColor, 4f).RaycastTarget = false;
        GravityIndicator indicator = dial.AddComponent<GravityIndicator>();
        indicator.Radius = 24f;
        indicator.GravityPointer = Dot(dial, "Gravity", 24f, PlayUi.Accent);
        // Created after the gravity pointer and smaller, 16 against 24, so it stays visible on top
        // when the two coincide.
        indicator.ReadingDot = Dot(dial, "Reading", 16f, PlayUi.Selected);
    }

    private static SceneObject Dot(SceneObject parent, string name, float size, RgbaF color)
    {
        SceneObject dot = UiKit.Centred(parent, name, new Vec2(size, size), Vec2.Zero);
        Image image = dot.AddComponent<Image>();
        image.Texture = PlayArt.SoftDot;
        image.Color = color;
        image.RaycastTarget = false;
        return dot;
    }

    /// <summary>
    /// Stacks the menu in three bands: title, search and close button in the top 124 units, the
    /// content in between, eraser and clear button in the lowest 150. The content's offsets repeat
    /// those heights, so a taller header or footer needs them changed too.
    /// </summary>
    private static void BuildMaterialMenu(SceneObject root, ObjectTemplate buttonTemplate)
    {
        root.Transform.StretchToParent();
        MaterialMenuScreen menu = root.AddComponent<MaterialMenuScreen>();
        UiKit.Solid(root, PlayUi.Background);
        TextDisplay title = TextIn(root, "Title", new Vec2(0f, 1f), new Vec2(0.36f, 1f), new Vec2(24f, -110f), new Vec2(0f, -10f), 56f);
        title.Alignment = TextAlignment.MiddleLeft;
        PlayText.SetTerm(title, "MaterialMenu_Title");
        menu.Search = BuildSearchField(UiKit.Anchored(root, "Search", new Vec2(0.36f, 1f), Vec2.One, new Vec2(12f, -102f), new Vec2(-250f, -22f)));
        Button close = PlayUi.MakeButton(UiKit.Anchored(root, "CloseButton", Vec2.One, Vec2.One, new Vec2(-230f, -110f), new Vec2(-20f, -16f)), "MaterialMenu_Back", PlayUi.ButtonFace, 40f);
        menu.CloseButton = close;
        menu.Content = UiKit.Anchored(root, "Content", Vec2.Zero, Vec2.One, new Vec2(16f, 150f), new Vec2(-16f, -124f));
        menu.MaterialButtonTemplate = buttonTemplate;
        TextDisplay noMatch = TextIn(menu.Content, "NoMatch", new Vec2(0f, 0.6f), Vec2.One, Vec2.Zero, Vec2.Zero, 44f);
        PlayText.SetTerm(noMatch, "MaterialMenu_NoMatch");
        menu.NoMatch = noMatch.SceneObject;
        // Hidden until the menu has a search without a result to report.
        menu.NoMatch.SetActive(false);

        // The eraser is an ordinary instance of the button template, so a change to
        // BuildMaterialButton shows here as well.
        SceneObject eraser = buttonTemplate.Instantiate(root);
        eraser.Name = "EraserButton";
        RectTransform t = eraser.Transform;
        // Replaces the template's fixed 150 × 150 size with the left half of the footer. At a
        // width of 1080 it runs from 20 to 530, 120 high; the clear button mirrors it from 550 to
        // 1060.
        t.AnchorMin = Vec2.Zero;
        t.AnchorMax = new Vec2(0.5f, 0f);
        t.OffsetMin = new Vec2(20f, 16f);
        t.OffsetMax = new Vec2(-10f, 136f);
        menu.EraserButton = eraser.GetComponent<MaterialButton>();

        SceneObject clear = UiKit.Anchored(root, "ClearAllButton", new Vec2(0.5f, 0f), new Vec2(1f, 0f), new Vec2(10f, 16f), new Vec2(-20f, 136f));
        ClearAllButton clearAll = clear.AddComponent<ClearAllButton>();
        clearAll.Button = PlayUi.MakeButton(clear, "MaterialMenu_ClearAll", PlayUi.Accent, 44f);
        menu.ClearAllButton = clearAll;
    }

    /// <summary>A rounded, slightly sunk field with a magnifier sign and the typed text left-aligned after it.</summary>
    private static SearchField BuildSearchField(SceneObject box)
    {
        UiKit.Rounded(box, new RgbaF(0.04f, 0.05f, 0.08f, 1f), 18f).RaycastTarget = false;
        SearchField field = box.AddComponent<SearchField>();
        field.HintTerm = "MaterialMenu_Search";
        TextDisplay sign = TextIn(box, "Sign", Vec2.Zero, new Vec2(0f, 1f), new Vec2(10f, 0f), new Vec2(64f, 0f), 40f);
        // The sign is a right arrow, written as plain text so that no language change replaces it.
        // Its box ends at 64 and the typed text starts at 72.
        PlayText.SetText(sign, "\u2192");
        sign.Color = PlayUi.Accent;
        field.Label = TextIn(box, "Text", Vec2.Zero, Vec2.One, new Vec2(72f, 0f), new Vec2(-16f, 0f), 40f);
        field.Label.Alignment = TextAlignment.MiddleLeft;
        // Keeps the typed text on one line, as the field has no room for a second.
        field.Label.WordWrap = false;
        return field;
    }

    /// <summary>
    /// Builds the button used for the menu's materials and its eraser. Bands are fractions of the
    /// height, so they keep their order when an instance is resized, while the marker strips stay 8
    /// units high.
    /// </summary>
    private static void BuildMaterialButton(SceneObject root)
    {
        // The default size, which an owner may override after instantiating, as the eraser does.
        root.Transform.SizeDelta = new Vec2(150f, 150f);
        Button face = PlayUi.MakeButton(root, string.Empty, PlayUi.ButtonFace, 24f);
        MaterialButton button = root.AddComponent<MaterialButton>();
        button.Button = face;
        SceneObject selected = UiKit.Anchored(root, "Selected", Vec2.Zero, new Vec2(1f, 0f), Vec2.Zero, new Vec2(0f, 8f));
        UiKit.Solid(selected, PlayUi.Selected).RaycastTarget = false;
        // Both markers start inactive, so a fresh button shows neither selection nor search match
        // until its component turns one on.
        selected.SetActive(false);
        button.Selected = selected;
        SceneObject first = UiKit.Anchored(root, "FirstMatch", new Vec2(0f, 1f), Vec2.One, new Vec2(0f, -8f), Vec2.Zero);
        UiKit.Solid(first, PlayUi.Accent).RaycastTarget = false;
        first.SetActive(false);
        button.FirstMatch = first;
        // Name on top, icon in the middle, count at the bottom, each in its own band: a bomb's fuse or a two-line
        // name never reaches into its neighbour.
        (button.MaterialSprite, button.MaterialSpriteOverlay) = Icon(UiKit.Anchored(root, "Icon", new Vec2(0.5f, 0.24f), new Vec2(0.5f, 0.66f), new Vec2(-36f, 1f), new Vec2(36f, -1f)));
        button.DynamicMaterials.AddRange([button.MaterialSprite, button.MaterialSpriteOverlay, face.GetComponent<Image>()!]);
        button.MaterialName = TextIn(root, "Name", new Vec2(0f, 0.68f), Vec2.One, new Vec2(4f, 0f), new Vec2(-4f, -3f), 26f);
        button.MaterialName.ShrinkToFit = true;
        button.MaterialName.MinFontSize = 17f;
        // The lower offset of 8 keeps the count clear of the selection strip below it. At 150
        // units high the text has 8 to 33, and the icon's band starts at 36.
        button.PointsCount = TextIn(root, "Points", Vec2.Zero, new Vec2(1f, 0.22f), new Vec2(4f, 8f), new Vec2(-4f, 0f), 24f);
        button.PointsCountUnlimited = TextIn(root, "Unlimited", Vec2.Zero, new Vec2(1f, 0.22f), new Vec2(4f, 8f), new Vec2(-4f, 0f), 24f);
    }
}
