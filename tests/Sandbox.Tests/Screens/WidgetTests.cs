/*
 * Checks GUI widgets on a test canvas: kit buttons, save slot cards, progress bars, switches and
 * the life cycle of the base widget. Colours are read from the draws of the headless renderer's
 * last frame, so a frame has to run after each change before they are compared. The other tests
 * read the widget's own state. Most bar tests start from FilledBar, and CountingWidget records how
 * often the life cycle hooks run.
 */
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Screens;
using Varnel.Tests.Engine;

namespace Varnel.Tests.Screens;

public sealed class WidgetTests : CanvasTest
{
    /// <summary>
    /// Steps, progress, expected fill. N steps leave N - 1 intervals, so 5 steps allow 0, 0.25,
    /// 0.5, 0.75 and 1. 0.3 × 4 = 1.2 rounds to 1 and shows 0.25; 0.625 × 4 = 2.5 is a half, goes
    /// to the even 2 and shows 0.5; with 3 steps, 0.25 × 2 = 0.5 goes to 0. With 0 or 1 step there
    /// is no interval to round to and the progress passes unchanged.
    /// </summary>
    public static TheoryData<int, float, float> SteppedFills => new()
    {
        { 5, 0.3f, 0.25f },
        { 5, 0.625f, 0.5f },
        { 5, 1f, 1f },
        { 0, 0.3f, 0.3f },
        { 1, 0.3f, 0.3f },
        { 3, 0.25f, 0f },
    };

    /// <summary>
    /// Progress and the index of the picture among four, null for none. The values follow progress
    /// × 4, rounded with halves to even, minus one: 0.375 gives 1.5, then 2, so index 1; 0.125
    /// gives 0.5, then 0, so no picture; 1 gives 4, so index 3.
    /// </summary>
    public static TheoryData<float, int?> SpriteFills => new()
    {
        { 0.1f, null },
        { 0.75f, 2 },
        { 0.125f, null },
        { 0.375f, 1 },
        { 1f, 3 },
    };

    [Fact]
    public void A_disabled_kit_button_dims_its_face_its_label_and_its_icon_but_keeps_its_face_apart_from_the_backdrop()
    {
        SceneObject box = EngineTestHost.Box(Canvas.SceneObject, "Load", 100f, 100f, 760f, 120f);
        Button button = UiKit.WideButton(box, "Menu_LoadCreation", Icons.Load, Palette.PanelRaised, Palette.Text);
        Engine.Host.RunFrame();
        (Rgba8 face, Rgba8 label, Rgba8 icon) enabled = Looks();

        button.Interactable = false;
        Engine.Host.RunFrame();
        (Rgba8 face, Rgba8 label, Rgba8 icon) disabled = Looks();

        // Red has to fall as well as alpha, so the label's colour itself gets darker and not just
        // more transparent.
        Assert.True(disabled.label.A < enabled.label.A * 0.8 && disabled.label.R < enabled.label.R * 0.7, $"label {disabled.label}");
        Assert.True(disabled.icon.A < enabled.icon.A * 0.8, $"icon {disabled.icon}");
        // The face needs to lose only some alpha and must keep at least 180 of 255, or the button
        // would fade into what lies behind it.
        Assert.True(disabled.face.A < enabled.face.A && disabled.face.A >= 180, $"face {disabled.face}");

        (Rgba8 Face, Rgba8 Label, Rgba8 Icon) Looks()
        {
            // Takes the first draw of each kind, so any rectangle, text or texture drawn before
            // the button's own would be measured instead.
            IReadOnlyList<HeadlessDraw> draws = Engine.Backend.Renderer.LastFrameDraws;
            return (draws.First(d => d.Kind == HeadlessDrawKind.RoundedRectangle).Color,
                draws.First(d => d.Kind == HeadlessDrawKind.Text).Color,
                draws.First(d => d.Kind == HeadlessDrawKind.Texture).Color);
        }
    }

    [Fact]
    public void A_disabled_save_slot_card_dims_its_name_and_damage_labels_with_its_face()
    {
        var templates = new TemplateRegistry();
        Varnel.SaveSlots.SaveSlotTemplates.Register(templates);
        Assert.True(templates.TryGet(Varnel.SaveSlots.SaveSlotTemplates.SaveSlotButtonAddress, out ObjectTemplate template));
        Varnel.SaveSlots.SaveSlotButton card = template.Instantiate(Canvas.SceneObject).GetComponent<Varnel.SaveSlots.SaveSlotButton>()!;
        card.SlotName!.Text!.Text = "Slot 3";
        card.DamageText!.Text!.Text = "Damaged";
        // Switched on by hand because an inactive label is not drawn, and First in Labels would
        // then throw.
        card.DamageText.SceneObject.SetActive(true);
        Engine.Host.RunFrame();
        (Rgba8 name, Rgba8 damage) enabled = Labels();

        card.Button!.Interactable = false;
        Engine.Host.RunFrame();
        (Rgba8 name, Rgba8 damage) disabled = Labels();

        Assert.True(disabled.name.A < enabled.name.A * 0.8 && disabled.name.R < enabled.name.R * 0.7, $"name {disabled.name}");
        Assert.True(disabled.damage.A < enabled.damage.A * 0.8, $"damage {disabled.damage}");

        (Rgba8 Name, Rgba8 Damage) Labels()
        {
            IReadOnlyList<HeadlessDraw> draws = Engine.Backend.Renderer.LastFrameDraws;
            // Both labels are text draws, so they are told apart by their words.
            return (draws.First(d => d.Kind == HeadlessDrawKind.Text && d.Text == "Slot 3").Color,
                draws.First(d => d.Kind == HeadlessDrawKind.Text && d.Text == "Damaged").Color);
        }
    }

    [Theory]
    [MemberData(nameof(SteppedFills))]
    public void A_stepped_bar_rounds_to_its_steps_with_halves_to_even(int steps, float progress, float shown)
    {
        (ProgressBarWidget bar, Image image) = FilledBar();
        bar.Steps = steps;

        bar.OnProgressChange(progress);

        Assert.Equal(shown, image.FillAmount, 5);
    }

    [Theory]
    [MemberData(nameof(SpriteFills))]
    public void A_picture_bar_shows_the_picture_of_its_step_or_nothing(float progress, int? picture)
    {
        (ProgressBarWidget bar, Image image) = FilledBar();
        Sprite[] sprites = [.. Enumerable.Range(0, 4).Select(i => Sprite.FromTexture(new Texture2D(2, 2, TextureFormat.Rgba8) { Name = "P" + i }))];
        bar.BarType = ProgressBarWidget.Type.Sprites;
        bar.Sprites = sprites;
        // Gives a known starting fill. A redraw needs a changed fill, and all progress values in
        // the table differ from zero.
        bar.FillAmount = 0f;

        bar.OnProgressChange(progress);

        Assert.Equal(picture is null ? null : sprites[picture.Value], image.Sprite);
        Assert.Equal(picture is null ? 0f : 1f, image.Color.A);
    }

    [Fact]
    public void The_fill_is_clamped_and_redraws_only_on_change()
    {
        (ProgressBarWidget bar, _) = FilledBar();
        bar.FillAmount = 1.7f;
        Assert.Equal(1f, bar.FillAmount);
        int redraws = bar.RedrawCount;

        // Clamped to 1, which the bar already holds after 1.7, so nothing changes and nothing is
        // redrawn.
        bar.FillAmount = 1.2f;

        Assert.Equal(redraws, bar.RedrawCount);
    }

    [Fact]
    public void A_bar_without_its_target_ignores_progress()
    {
        var bar = new SceneObject("Bar", Canvas.SceneObject).AddComponent<ProgressBarWidget>();
        // Resizing needs TargetTransform, which stays unset here: the progress is stored, but no
        // redraw is counted.
        bar.BarType = ProgressBarWidget.Type.Resize;

        bar.OnProgressChange(0.5f);

        Assert.Equal(0, bar.RedrawCount);
        Assert.Equal(0.5f, bar.FillAmount);
    }

    [Fact]
    public void A_resized_bar_follows_its_parent_or_fixed_widths()
    {
        SceneObject track = EngineTestHost.Box(Canvas.SceneObject, "Track", 0, 0, 400, 20);
        SceneObject fill = EngineTestHost.Box(track, "Fill", 0, 0, 0, 20);
        var bar = track.AddComponent<ProgressBarWidget>();
        bar.BarType = ProgressBarWidget.Type.Resize;
        bar.TargetTransform = fill.Transform;

        // A quarter of the 400 wide track is 100.
        bar.OnProgressChange(0.25f);
        Assert.Equal(100f, fill.Transform.Size.X, 3);

        bar.Sizing = ProgressBarWidget.FillSizing.Fixed;
        bar.MinWidth = 50f;
        bar.MaxWidth = 250f;
        // With fixed widths, a quarter gives 50 + 0.25 × (250 - 50) = 100, the same width as the
        // track gave.
        Assert.Equal(100f, fill.Transform.Size.X, 3);
    }

    [Fact]
    public void Steps_move_by_one_and_a_continuous_bar_by_a_tenth()
    {
        (ProgressBarWidget bar, _) = FilledBar();
        bar.FillAmount = 0f;
        bar.AddFill();
        Assert.Equal(0.1f, bar.FillAmount, 5);

        bar.Steps = 5;
        // Steps count from zero, so step 2 of 5 is 2 / 4 = 0.5.
        bar.CurrentStep = 2;
        Assert.Equal(0.5f, bar.FillAmount, 5);
        // With steps set, this moves a whole step from 2 to 3, and the two removals below lead
        // back to 1.
        bar.AddFill();
        Assert.Equal(3, bar.CurrentStep);
        bar.RemoveFill();
        bar.RemoveFill();
        Assert.Equal(1, bar.CurrentStep);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switch_puts_its_knob_at_the_marker_of_its_state_and_shifts_its_hue(bool state)
    {
        SceneObject root = EngineTestHost.Box(Canvas.SceneObject, "Switch", 100, 100, 128, 68);
        ToggleButton toggle = UiKit.Switch(root);
        // Read before SetState can shift the hue, so it serves as the colour of the on state.
        RgbaF onColour = toggle.DynamicMaterial!.Color;

        toggle.SetState(state, animationEnabled: false);

        // Mind the names: a true state puts the knob at PositionOff, a false one at PositionOn.
        Vec3 expected = (state ? toggle.PositionOff! : toggle.PositionOn!).LocalPosition;
        Assert.Equal(expected, toggle.Button!.LocalPosition);
        Assert.Equal(state ? 0f : ToggleButton.OffHue, toggle.Hue);
        Assert.Equal(state, toggle.DynamicMaterial.Color.Equals(onColour));
    }

    [Fact]
    public void An_animated_switch_slides_within_a_tenth_of_a_second()
    {
        SceneObject root = EngineTestHost.Box(Canvas.SceneObject, "Switch", 100, 100, 128, 68);
        ToggleButton toggle = UiKit.Switch(root);
        toggle.SetState(false, animationEnabled: false);

        toggle.SetState(true, animationEnabled: true);
        Engine.Host.RunFrame();
        // After one frame the knob is still on its way; twelve more must bring it exactly to the
        // marker.
        Assert.NotEqual(toggle.PositionOff!.LocalPosition, toggle.Button!.LocalPosition);
        Engine.Host.RunFrames(12);

        Assert.Equal(toggle.PositionOff.LocalPosition, toggle.Button.LocalPosition);
    }

    [Fact]
    public void A_widget_initialises_once_and_shows_inactive_when_it_may_not_show()
    {
        var widget = new SceneObject("Widget", Canvas.SceneObject).AddComponent<CountingWidget>();
        // Undoing a widget that was never initialised must not reach the hook.
        widget.DeInitialize();
        Assert.Equal(0, widget.DeInitialized);

        widget.Initialize(null!);
        widget.Initialize(null!);
        // From here CanShow refuses. Show still runs its hook once, but the object stays inactive.
        widget.Allowed = false;
        widget.Hide();
        widget.Show();

        Assert.Equal(1, widget.Initialized);
        Assert.Equal(1, widget.Shown);
        Assert.Equal(1, widget.Hidden);
        Assert.False(widget.SceneObject.ActiveSelf);
        // Destroying the object de-initialises the widget, which is the first call the hook
        // counts.
        SceneObject.Destroy(widget.SceneObject);
        Assert.Equal(1, widget.DeInitialized);
    }

    /// <summary>
    /// Builds a bar that fills an image on its own object. The image is of the Filled type, so
    /// FillAmount decides how much of it shows; BarType keeps its default, and tests of another
    /// kind set it themselves.
    /// </summary>
    private (ProgressBarWidget Bar, Image Image) FilledBar()
    {
        SceneObject target = EngineTestHost.Box(Canvas.SceneObject, "Fill", 0, 0, 100, 10);
        Image image = target.AddComponent<Image>();
        image.Type = ImageType.Filled;
        var bar = target.AddComponent<ProgressBarWidget>();
        bar.TargetImage = image;
        return (bar, image);
    }

    /// <summary>
    /// Each hook adds one to its own counter, so a repeated or skipped call shows up as a wrong
    /// number. Allowed is what CanShow answers.
    /// </summary>
    private sealed class CountingWidget : GuiWidget
    {
        public bool Allowed { get; set; } = true;

        public int Initialized { get; private set; }

        public int DeInitialized { get; private set; }

        public int Shown { get; private set; }

        public int Hidden { get; private set; }

        public override bool CanShow() => Allowed;

        protected override void OnInitialize() => Initialized++;

        protected override void OnDeInitialize() => DeInitialized++;

        protected override void OnShow() => Shown++;

        protected override void OnHide() => Hidden++;
    }
}
