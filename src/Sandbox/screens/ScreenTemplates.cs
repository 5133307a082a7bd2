using Varnel.Animation;
using Varnel.Audio;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Play;

namespace Varnel.Screens;

/// <summary>
/// The screen templates of the menus, registered under the addresses that the screen settings name. Every screen
/// uses the same look: the slate backdrop with sand dunes, a centred column of rounded controls, and for prompts a
/// rounded panel over the blurred screen below.
/// </summary>
/// <remarks>
/// Layouts use the canvas's 1080 × 1920 reference scaled to match width and height equally, so every window from
/// 540 × 960 portrait to 1920 × 1080 landscape has at least 1080 canvas units each way; all content fits in 1000.
/// </remarks>
public static class ScreenTemplates
{
    public const string LoadingScreenAddress = "Screens/LoadingScreen";
    public const string MainMenuScreenAddress = "Screens/MainMenuScreen";
    public const string OptionsScreenAddress = "Screens/OptionsScreen";
    public const string ExitScreenAddress = "Screens/ExitScreen";
    public const string RateUsScreenAddress = "Screens/RateUsScreen";

    /// <summary>The width of the menus' column of controls.</summary>
    internal const float ColumnWidth = 760f;

    /// <summary>The options panel's height with the developer button shown; its content hangs from the panel's top.</summary>
    internal const float OptionsPanelHeight = 1030f;

    /// <summary>The options panel's height without the developer button: the same margin below the last row.</summary>
    internal const float OptionsPanelCompactHeight = 925f;

    private const float OptionsPanelWidth = 860f;

    /// <summary>How far off their places the main menu's entries start: beyond the widest canvas's edge.</summary>
    private const float EntranceDistance = 1500f;

    public static void Register(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        templates.Register(LoadingScreenAddress, BuildLoadingScreen);
        templates.Register(MainMenuScreenAddress, BuildMainMenu);
        templates.Register(OptionsScreenAddress, BuildOptions);
        templates.Register(ExitScreenAddress, BuildExitPrompt);
        templates.Register(RateUsScreenAddress, BuildRateUsPrompt);
    }

    private static void BuildLoadingScreen(SceneObject root)
    {
        root.Transform.StretchToParent();
        LoadingScreen screen = root.AddComponent<LoadingScreen>();
        Backdrop(root);
        MenuMotion.Drift(Title(root, 220f), new Vec2(0f, 24f), 2.4f, PositionSettings.MoveModes.Y);
        Spinner(root, new Vec2(0f, 60f));
        SceneObject track = UiKit.Centred(root, "ProgressTrack", new Vec2(ColumnWidth, 36f), new Vec2(0f, -60f));
        UiKit.Rounded(track, Palette.PanelRaised, 18f).RaycastTarget = false;
        SceneObject fill = UiKit.Place(track, "ProgressFill", new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(0f, 36f), Vec2.Zero);
        UiKit.Rounded(fill, Palette.Accent, 18f).RaycastTarget = false;
        ProgressBarWidget bar = track.AddComponent<ProgressBarWidget>();
        bar.BarType = ProgressBarWidget.Type.Resize;
        bar.Sizing = ProgressBarWidget.FillSizing.Parent;
        bar.TargetTransform = fill.Transform;
        bar.FillAmount = 0f;
        screen.ProgressBarWidget = bar;
        SceneObject caption = UiKit.Centred(root, "Caption", new Vec2(ColumnWidth, 60f), new Vec2(0f, -140f));
        MenuMotion.Breathe(UiKit.Label(caption, "Loading_Text", UiKit.BodyText, Palette.TextDim), 0.35f, 1f, 1.6f);
    }

    private static void BuildMainMenu(SceneObject root)
    {
        root.Transform.StretchToParent();
        MainMenuScreen screen = root.AddComponent<MainMenuScreen>();
        Backdrop(root);
        Grains(root);
        Entrance(Title(root, 360f), new Vec2(0f, 520f), 0f);
        SceneObject subtitle = UiKit.Centred(root, "Subtitle", new Vec2(ColumnWidth + 200f, 60f), new Vec2(0f, 250f));
        UiKit.Label(subtitle, "Menu_Subtitle", 40f, Palette.TextDim);
        Entrance(subtitle, new Vec2(0f, 520f), 0.06f);
        screen.SandboxSimulationButton = MenuButton(root, "NewCreationButton", "Menu_NewCreation", Icons.Play, 100f, Palette.Accent, Palette.AccentText);
        screen.LoadSimulationButton = MenuButton(root, "LoadCreationButton", "Menu_LoadCreation", Icons.Load, -48f, Palette.PanelRaised, Palette.Text);
        screen.OptionsButton = MenuButton(root, "OptionsButton", "Menu_Options", Icons.Gear, -196f, Palette.PanelRaised, Palette.Text);
        screen.ExitButton = MenuButton(root, "ExitButton", "Menu_Exit", Icons.Power, -344f, Palette.PanelRaised, Palette.Text);
        Button[] column = [screen.SandboxSimulationButton, screen.LoadSimulationButton, screen.OptionsButton, screen.ExitButton];
        for (int i = 0; i < column.Length; i++)
        {
            // Alternate sides, one after another, so the column assembles itself.
            float side = i % 2 == 0 ? -1f : 1f;
            Entrance(column[i].SceneObject, new Vec2(side * EntranceDistance, 0f), 0.1f + (0.06f * i));
        }

        VersionLabel(root);
        SoundButtonIn(root);
    }

    /// <summary>The round music switch in the main menu's top-right corner, under the version.</summary>
    private static void SoundButtonIn(SceneObject root)
    {
        SceneObject corner = UiKit.Place(root, "SoundButton", Vec2.One, Vec2.One, new Vec2(110f, 110f), new Vec2(-40f, -90f));
        SoundButton widget = corner.AddComponent<SoundButton>();
        widget.Button = UiKit.IconButton(corner, Icons.Music, Palette.PanelRaised, Palette.Text);
        widget.Image = corner.FindChild("Icon")?.GetComponent<Image>();
        widget.PlaySprite = Icons.Music;
        widget.MuteSprite = Icons.MusicOff;
    }

    /// <summary>The build's version, small in the top-right corner, so that a player can quote it in a report.</summary>
    private static void VersionLabel(SceneObject root)
    {
        SceneObject corner = UiKit.Place(root, "Version", new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(360f, 50f), new Vec2(-28f, -24f));
        TextDisplay text = corner.AddComponent<TextDisplay>();
        text.Text = "v" + AppVersion.Text;
        text.FontSize = 30f;
        text.Color = Palette.TextDim;
        text.Alignment = TextAlignment.MiddleRight;
        text.RaycastTarget = false;
    }

    /// <summary>
    /// The main menu's entrance, played the first time the menu shows in a scene (not again after every popup over it).
    /// </summary>
    private static void Entrance(SceneObject target, Vec2 offset, float delay) =>
        MenuMotion.SlideIn(target, offset, delay).GlobalTimeSettings.Mode = TimeControler.PlayMode.FromBeginOnce;

    private static void BuildOptions(SceneObject root)
    {
        root.Transform.StretchToParent();
        OptionsScreen screen = root.AddComponent<OptionsScreen>();
        // Rows hang from the panel's top (their y is the centre's distance below it), so the panel can end a margin
        // below whichever control is last: the language row, or the developer button when it shows.
        SceneObject panel = Dialog(root, screen, new Vec2(OptionsPanelWidth, OptionsPanelHeight), "Options_Title");
        (screen.MusicButton, screen.MusicToggleButton) = OptionRow(panel, "MusicRow", "Options_Music", Icons.Music, -225f);
        (screen.SoundsButton, screen.SoundsToggleButton) = OptionRow(panel, "SoundsRow", "Options_Sounds", Icons.Speaker, -345f);
        (screen.NeverSleepButton, screen.NeverSleepToggleButton) = OptionRow(panel, "NeverSleepRow", "Options_NeverSleep", Icons.Moon, -465f);
        (screen.GyroButton, screen.GyroToggleButton) = OptionRow(panel, "GyroRow", "Options_Gyro", Icons.Tilt, -585f);
        (screen.CanvasDetailButton, screen.CanvasDetailLabel) = ChoiceRow(panel, "CanvasDetailRow", "Options_CanvasDetail", Icons.Grid, -705f);
        screen.LanguageDropdown = LanguageRow(panel, -825f);
        SceneObject debug = FromTop(panel, "DebugButton", new Vec2(ColumnWidth, 90f), -945f);
        screen.DebugButton = UiKit.WideButton(debug, "Options_Developer", Icons.Wrench, Palette.Outline, Palette.Text);
    }

    private static void BuildExitPrompt(SceneObject root)
    {
        root.Transform.StretchToParent();
        ExitScreen screen = root.AddComponent<ExitScreen>();
        SceneObject panel = Dialog(root, screen, new Vec2(860f, 560f), "Exit_Title");
        SceneObject text = UiKit.Centred(panel, "Message", new Vec2(ColumnWidth, 120f), new Vec2(0f, 60f));
        UiKit.Label(text, "Exit_Text", UiKit.BodyText, Palette.TextDim);
        SceneObject ok = UiKit.Centred(panel, "OkButton", new Vec2(360f, UiKit.ButtonHeight), new Vec2(-195f, -150f));
        screen.OkButton = UiKit.WideButton(ok, "Exit_Quit", Icons.Power, Palette.Danger, Palette.Text);
        SceneObject cancel = UiKit.Centred(panel, "CancelButton", new Vec2(360f, UiKit.ButtonHeight), new Vec2(195f, -150f));
        UiKit.WideButton(cancel, "Exit_Cancel", Icons.Close, Palette.PanelRaised, Palette.Text);
        screen.CloseButton = cancel.GetComponent<Button>();
    }

    /// <summary>The rate-us prompt: a line of invitation, five stars, and the rate and later buttons.</summary>
    private static void BuildRateUsPrompt(SceneObject root)
    {
        root.Transform.StretchToParent();
        Engagement.RateUsScreen screen = root.AddComponent<Engagement.RateUsScreen>();
        SceneObject panel = Dialog(root, screen, new Vec2(900f, 760f), "RateUs_Title");
        SceneObject text = UiKit.Centred(panel, "Message", new Vec2(ColumnWidth, 120f), new Vec2(0f, 170f));
        UiKit.Label(text, "RateUs_Text", UiKit.BodyText, Palette.TextDim);
        screen.EnabledStar = Icons.Star;
        screen.DisabledStar = Icons.StarOutline;
        screen.EnabledColor = Palette.Accent;
        screen.DisabledColor = Palette.TextDim;
        for (int i = 0; i < screen.StarButtons.Length; i++)
        {
            SceneObject star = UiKit.Centred(panel, "Star" + (i + 1) + "Button", new Vec2(130f, 130f), new Vec2((i - 2) * 150f, 20f));
            UiKit.Rounded(star, Palette.FromHex(0x000000, 0f), 65f);
            screen.StarButtons[i] = UiKit.Clickable(star, star.GetComponent<RoundedBox>()!);
            screen.StarImages[i] = UiKit.Icon(UiKit.Fill(star, "Star", 6f), Icons.StarOutline, Palette.TextDim);
        }

        SceneObject later = UiKit.Centred(panel, "LaterButton", new Vec2(360f, UiKit.ButtonHeight), new Vec2(-195f, -200f));
        screen.LaterButton = UiKit.WideButton(later, "RateUs_Later", Icons.Moon, Palette.PanelRaised, Palette.Text);
        SceneObject rate = UiKit.Centred(panel, "RateButton", new Vec2(360f, UiKit.ButtonHeight), new Vec2(195f, -200f));
        screen.RateButton = UiKit.WideButton(rate, "RateUs_Rate", Icons.Star, Palette.Accent, Palette.AccentText);
    }

    /// <summary>
    /// The slate night sky, warming towards a dusky glow at the horizon, over three rows of rolling dunes: darker and
    /// taller far away, brighter and lower in front, each with a lit crest.
    /// </summary>
    private static void Backdrop(SceneObject root)
    {
        Image sky = UiKit.Solid(UiKit.Fill(root, "Backdrop"), RgbaF.White);
        sky.Texture = Backdrops.Sky;
        sky.RaycastTarget = true;
        Dune(root, "DuneBack", 1, 300f, Palette.FromHex(0x6B5330));
        Dune(root, "DuneMiddle", 2, 220f, Palette.FromHex(0xB5853A));
        Dune(root, "DuneFront", 3, 140f, Palette.Accent);
    }

    /// <summary>
    /// A row of dunes along the bottom edge, wider than the screen. The dunes stand still: the blown grains carry the
    /// menu's motion, and a shaped ridge swaying sideways would read as the ground wobbling.
    /// </summary>
    private static void Dune(SceneObject root, string name, int seed, float height, RgbaF color)
    {
        // A fixed width wider than any window (1920 units at most) keeps the hills' shape in portrait and landscape.
        SceneObject dune = UiKit.Place(root, name, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(2600f, height), Vec2.Zero);
        Image image = UiKit.Solid(UiKit.Fill(dune, "Shape"), color);
        image.Sprite = Backdrops.Dunes(seed);
        image.RaycastTarget = false;
    }

    /// <summary>Grains of sand blown over the dunes along a wavy line, behind the menu's column, each turning with its way.</summary>
    private static void Grains(SceneObject root)
    {
        // Just above the back dune's crest in the shortest canvas (540 units below the centre), clear of the sky.
        Vec3[] path = [new(-1200f, -300f, 0f), new(-600f, -265f, 0f), new(0f, -320f, 0f), new(600f, -275f, 0f), new(1200f, -305f, 0f)];
        for (int i = 0; i < 4; i++)
        {
            SceneObject grain = UiKit.Centred(root, "Grain" + i, new Vec2(34f - (i * 4f), 14f), new Vec2(-1200f, -300f));
            UiKit.Rounded(grain, i % 2 == 0 ? Palette.Accent : Palette.FromHex(0xB5853A), 7f).RaycastTarget = false;
            MenuMotion.Wander(grain, path, 9f + (i * 2.5f));
        }
    }

    /// <summary>A dot running round a small circle, turning along its way: the loading screen's sign of life.</summary>
    private static void Spinner(SceneObject root, Vec2 centre)
    {
        SceneObject dot = UiKit.Centred(root, "Spinner", new Vec2(36f, 20f), centre);
        UiKit.Rounded(dot, Palette.Accent, 10f).RaycastTarget = false;
        MenuMotion.Orbit(dot, centre, new Vec2(90f, 90f), 1.1f);
    }

    private static SceneObject Title(SceneObject root, float y)
    {
        SceneObject title = UiKit.Centred(root, "Title", new Vec2(ColumnWidth + 200f, 160f), new Vec2(0f, y));
        UiKit.Label(title, "Game_Title", 128f, Palette.Accent);
        return title;
    }

    /// <summary>A prompt's rounded panel with its title and a round close button, over the blurred screen below.</summary>
    internal static SceneObject Dialog(SceneObject root, ScreenView screen, Vec2 size, string titleTerm)
    {
        screen.ScreenBackgroundRenderer.EnableRenderBackground = true;
        screen.ScreenBackgroundRenderer.Color = Palette.BlurTint;
        screen.UseInputBlocker = true;
        SceneObject shade = UiKit.Fill(root, "Shade");
        MenuMotion.FadeIn(UiKit.Solid(shade, Palette.FromHex(0x000000, 0.25f)), 0.25f);
        SceneObject panel = UiKit.Centred(root, "Panel", size, Vec2.Zero);
        UiKit.Rounded(panel, Palette.Panel, UiKit.PanelRadius);
        MenuMotion.PopIn(panel);
        screen.CloseMotion = MenuMotion.CloseEcho(root, shade, panel);

        // The title keeps clear of the close button on both sides (so it stays centred) and shrinks when long.
        SceneObject title = UiKit.Place(panel, "Title", new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(size.X - 344f, 120f), new Vec2(0f, -30f));
        TextDisplay titleText = UiKit.Label(title, titleTerm, UiKit.TitleText, Palette.Text);
        titleText.WordWrap = false;
        titleText.ShrinkToFit = true;
        titleText.MinFontSize = 40f;
        SceneObject close = UiKit.Place(panel, "CloseButton", new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(96f, 96f), new Vec2(-32f, -42f));
        screen.CloseButton = UiKit.IconButton(close, Icons.Close, Palette.PanelRaised, Palette.Text);
        return panel;
    }

    private static Button MenuButton(SceneObject root, string name, string term, Engine.Graphics.Sprite icon, float y, RgbaF fill, RgbaF ink)
    {
        SceneObject button = UiKit.Centred(root, name, new Vec2(ColumnWidth, UiKit.ButtonHeight), new Vec2(0f, y));
        return UiKit.WideButton(button, term, icon, fill, ink);
    }

    /// <summary>A panel row whose centre sits <paramref name="y"/> (negative) below the panel's top edge.</summary>
    private static SceneObject FromTop(SceneObject panel, string name, Vec2 size, float y) =>
        UiKit.Place(panel, name, new Vec2(0.5f, 1f), new Vec2(0.5f, 0.5f), size, new Vec2(0f, y));

    /// <summary>A row that toggles when pressed anywhere: icon, label and a switch on the right.</summary>
    private static (Button Row, ToggleButton Switch) OptionRow(SceneObject panel, string name, string term, Engine.Graphics.Sprite icon, float y)
    {
        (SceneObject row, Button button) = PressableRow(panel, name, term, icon, y, labelEndInset: 180f);
        SceneObject toggle = UiKit.Place(row, "Switch", new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(128f, 68f), new Vec2(-28f, 0f));
        return (button, UiKit.Switch(toggle));
    }

    /// <summary>A row that steps to the next choice when pressed anywhere: icon, label and the choice's name on the right.</summary>
    private static (Button Row, LocalizedLabel Choice) ChoiceRow(SceneObject panel, string name, string term, Engine.Graphics.Sprite icon, float y)
    {
        (SceneObject row, Button button) = PressableRow(panel, name, term, icon, y, labelEndInset: 300f);
        SceneObject choice = UiKit.Place(row, "Choice", new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(280f, 100f), new Vec2(-28f, 0f));
        TextDisplay text = UiKit.Label(choice, CanvasDetail.Term(1), UiKit.BodyText, Palette.Accent, TextAlignment.MiddleRight);
        return (button, LocalizedLabel.For(text));
    }

    /// <summary>
    /// The part the option and choice rows share: a raised row pressed anywhere, its icon on the left and its label,
    /// which ends <paramref name="labelEndInset"/> before the row's right edge to leave room for what the caller adds.
    /// </summary>
    private static (SceneObject Row, Button Button) PressableRow(
        SceneObject panel, string name, string term, Engine.Graphics.Sprite icon, float y, float labelEndInset)
    {
        SceneObject row = FromTop(panel, name, new Vec2(ColumnWidth, 110f), y);
        Button button = UiKit.Clickable(row, UiKit.Rounded(row, Palette.PanelRaised, UiKit.ButtonRadius));
        UiKit.Icon(UiKit.Place(row, "Icon", new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(60f, 60f), new Vec2(32f, 0f)), icon, Palette.Accent);
        SceneObject label = UiKit.Anchored(row, "Label", Vec2.Zero, Vec2.One, new Vec2(120f, 0f), new Vec2(-labelEndInset, 0f));
        UiKit.Label(label, term, UiKit.BodyText, Palette.Text, TextAlignment.MiddleLeft);
        return (row, button);
    }

    private static Dropdown LanguageRow(SceneObject panel, float y)
    {
        SceneObject row = FromTop(panel, "LanguageRow", new Vec2(ColumnWidth, 110f), y);
        UiKit.Icon(UiKit.Place(row, "Icon", new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(60f, 60f), new Vec2(32f, 0f)), Icons.Globe, Palette.Water);
        SceneObject label = UiKit.Place(row, "Label", new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(300f, 110f), new Vec2(120f, 0f));
        UiKit.Label(label, "Options_Language", UiKit.BodyText, Palette.Text, TextAlignment.MiddleLeft);
        SceneObject box = UiKit.Place(row, "LanguageDropdown", new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(340f, 100f), Vec2.Zero);
        Dropdown dropdown = box.AddComponent<Dropdown>();
        RoundedBox face = UiKit.Rounded(box, Palette.Outline, UiKit.ButtonRadius);
        dropdown.TargetGraphic = face;
        dropdown.PressedColor = Palette.Pressed;
        dropdown.DisabledColor = Palette.Disabled;
        dropdown.ItemHeight = 96f;
        dropdown.ItemFontSize = 40f;
        dropdown.ListColor = Palette.PanelRaised;
        dropdown.ItemTextColor = Palette.Text;
        TextDisplay caption = UiKit.Fill(box, "Caption").AddComponent<TextDisplay>();
        caption.FontSize = 40f;
        caption.Color = Palette.Text;
        caption.RaycastTarget = false;
        dropdown.CaptionText = caption;
        return dropdown;
    }
}
