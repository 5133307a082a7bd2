/*
 * Covers the geometry behind the transform animator first, as plain function calls, and then the
 * animator itself inside a small engine host. The constructor fixes the frame length, builds a
 * centred stage and runs one frame. A test then creates an animator with Animate, which leaves its
 * object inactive, sets its channels and actions, and calls Enable before it runs frames. With a
 * linear one-second loop and quarter-second frames, the first frame puts a channel at 0.25, and
 * most expected poses follow from that number.
 */
using Varnel.Animation;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Game;
using Varnel.Tests.Engine;
using Shapes = Varnel.Animation.PositionSettings.Shapes;

namespace Varnel.Tests.Animation;

/// <summary>The shape helpers and the transform animator, stepped by the per-frame hub on a quarter-second clock.</summary>
public sealed class TransformAnimatorTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in a float, so many poses can be compared without a tolerance.
    /// </summary>
    private const float Step = 0.25f;
    private readonly EngineTestHost m_Engine = new();
    private readonly SceneObject m_Root;

    public TransformAnimatorTests()
    {
        // The fixed step must be in place before any frame runs, as the progress expected by the
        // tests is counted in whole steps.
        m_Engine.Backend.Window.FixedStep = Step;

        // A stage centred on the canvas, so that its children's local positions are measured from its centre.
        m_Root = new SceneObject("Stage", m_Engine.CreateCanvas().SceneObject);
        // Both anchors sit on one point, so the stage does not stretch with the canvas.
        m_Root.Transform.AnchorMin = m_Root.Transform.AnchorMax = new Vec2(0.5f, 0.5f);

        // The engine's first frame has no length; the animators in these tests start on a clock already ticking.
        m_Engine.Host.RunFrame();
    }

    /// <summary>A shape, its start and range, the channel value, and the point expected.</summary>
    public static TheoryData<Shapes, Vec2, Vec2, float, Vec2> ShapePoints => new()
    {
        { Shapes.Range, Vec2.Zero, new Vec2(2f, 0f), 0f, new Vec2(-2f, 0f) },
        { Shapes.Range, Vec2.Zero, new Vec2(2f, 0f), 0.5f, new Vec2(-0.5f, 0f) },
        { Shapes.Range, Vec2.Zero, new Vec2(2f, 0f), 1f, new Vec2(1f, 0f) },
        { Shapes.Circle, new Vec2(10f, 0f), new Vec2(4f, 2f), 0f, new Vec2(10f, 1f) },
        { Shapes.Circle, new Vec2(10f, 0f), new Vec2(4f, 2f), 0.25f, new Vec2(12f, 0f) },
        { Shapes.Rectangle, Vec2.Zero, new Vec2(2f, 1f), 0f, new Vec2(-1f, 0.5f) },
        { Shapes.Rectangle, Vec2.Zero, new Vec2(2f, 1f), 0.5f, new Vec2(1f, -0.5f) },
        { Shapes.RectangleUniform, Vec2.Zero, new Vec2(2f, 1f), 0.25f, new Vec2(1f, 0.5f) },
        { Shapes.RectangleUniform, Vec2.Zero, new Vec2(2f, 1f), 0.625f, new Vec2(0f, -0.5f) },
    };

    /// <summary>
    /// One test slows the clock to 0.3. The scale is restored first, while the host still exists to
    /// be asked for its time.
    /// </summary>
    public void Dispose()
    {
        m_Engine.Host.Time.TimeScale = 1f;
        m_Engine.Dispose();
    }

    [Fact]
    public void The_shape_helpers_wrap_whole_multiples_to_the_end_and_walk_the_perimeter()
    {
        // A whole multiple gives the divisor and not zero, so a progress of exactly 1 stays at the
        // end of a shape instead of jumping to its start; only zero itself gives 0.
        Assert.Equal(1f, MathHelper.Modulo(2f, 1f));
        Assert.Equal(0f, MathHelper.Modulo(0f, 1f));
        Assert.Equal(0.5f, MathHelper.Modulo(2.5f, 1f));
        // The walk starts at the top left corner and goes clockwise. Half of the 2 by 1
        // rectangle's perimeter of 6 is 3: 2 to the right and 1 down.
        Assert.Equal(new Vec2(2f, -1f), MathHelper.GetRectPosition(2f, 1f, 0.5f));
        Vec2 circle = MathHelper.GetCirclePosition(1f, 1f, 0.25f);
        Assert.Equal(1f, circle.X, 3);
        Assert.Equal(0f, circle.Y, 2);
        // Four parts share half of the whole, 0.5 / 4 = 0.125 each, and the three gaps between
        // them share the other half. A single part has no gap and takes everything.
        Assert.Equal(new MathHelper.Spliting(0.125f, 0.5f / 3f), MathHelper.GetDistribution(4, 0.5f));
        Assert.Equal(new MathHelper.Spliting(1f, 0f), MathHelper.GetDistribution(1, 0.5f));

        Vec3[] path = [Vec3.Zero, new(1f, 0f, 0f), new(1f, 1f, 0f)];
        Assert.Equal(2f, MathHelper.GetLineLength(path));
        // The path is 2 long, so 0.75 lies 1.5 along it, half way up its second leg. Past the end,
        // 1.25 either wraps to 0.25 when the flag is true, or runs on 0.5 beyond the last point in
        // the same direction when it is false.
        Assert.Equal(new Vec3(1f, 0.5f, 0f), MathHelper.GetLinePosition(path, 0.75f, false, -1f));
        Assert.Equal(new Vec3(0.5f, 0f, 0f), MathHelper.GetLinePosition(path, 1.25f, true, -1f));
        Assert.Equal(new Vec3(1f, 1.5f, 0f), MathHelper.GetLinePosition(path, 1.25f, false, -1f));
        // An empty path gives the origin and a single point gives itself, so neither needs a leg
        // to measure.
        Assert.Equal(Vec3.Zero, MathHelper.GetLinePosition([], 0.5f, true, -1f));
        Assert.Equal(new Vec3(3f, 4f, 0f), MathHelper.GetLinePosition([new(3f, 4f, 0f)], 0.5f, true, -1f));
        Assert.Equal(90f, MathHelper.AngleDirectionFromPosition(Vec3.Zero, new Vec3(0f, 2f, 0f)), 3);
    }

    /// <summary>
    /// The rows show two ways round a rectangle. Rectangle measures by perimeter, so 0.5 is the
    /// opposite corner. RectangleUniform gives each side a quarter whatever its length, so 0.25
    /// ends the top side and 0.625 is the middle of the bottom one. For Circle the range is the
    /// full width and height: a width of 4 around x = 10 reaches 12.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapePoints))]
    public void Each_shape_puts_the_channel_value_on_its_outline(Shapes shape, Vec2 start, Vec2 range, float t, Vec2 expected)
    {
        var settings = new PositionSettings { Shape = shape, StartPosition = start, Range = range };

        Vec2 point = TransformAnimatorUltimate.ShapePoint(settings, t);

        Assert.Equal(expected.X, point.X, 2);
        Assert.Equal(expected.Y, point.Y, 2);
    }

    [Fact]
    public void Two_points_two_markers_and_a_path_give_their_points_and_missing_markers_give_the_origin()
    {
        var settings = new PositionSettings { Shape = Shapes.Position, StartPoint = new Vec2(0f, 0f), EndPoint = new Vec2(10f, 20f) };
        Assert.Equal(new Vec2(5f, 10f), TransformAnimatorUltimate.ShapePoint(settings, 0.5f));

        settings.Shape = Shapes.PositionByTransform;
        // The shape is asked for before any marker is set, which must give the origin rather than
        // throw.
        Assert.Equal(Vec2.Zero, TransformAnimatorUltimate.ShapePoint(settings, 0.5f));
        settings.StartTransform = Marker(new Vec2(-10f, 0f));
        settings.EndTransform = Marker(new Vec2(30f, 8f));
        // Three quarters of the way from (-10, 0) to (30, 8) is -10 + 0.75 * 40 = 20 and 0.75 * 8
        // = 6.
        Assert.Equal(new Vec2(20f, 6f), TransformAnimatorUltimate.ShapePoint(settings, 0.75f));

        settings.Shape = Shapes.Path;
        settings.PathSettings.Path = [Vec3.Zero, new(1f, 0f, 0f), new(1f, 1f, 0f)];
        Assert.Equal(new Vec2(1f, 0.5f), TransformAnimatorUltimate.ShapePoint(settings, 0.75f));
    }

    [Fact]
    public void Rotation_runs_full_turns_or_an_angle_range_and_writes_the_world_angle()
    {
        SceneObject parent = Centred("Parent");
        // The parent's own 30 degrees separate world from local rotation: a world angle of -90
        // needs a local one of -120.
        parent.Transform.LocalRotation = 30f;
        TransformAnimatorUltimate turn = Animate(Centred("Turn", parent));
        turn.Rotation = true;
        TransformAnimatorUltimate swing = Animate(Centred("Swing"));
        swing.Rotation = true;
        swing.RotationSettings.AngleSettings = true;
        swing.RotationSettings.AngleShift = 10f;
        Enable(turn, swing);

        m_Engine.Host.RunFrame();

        Assert.Equal(-90f, turn.Transform.WorldRotation, 3);
        Assert.Equal(-120f, turn.Transform.LocalRotation, 3);
        // A quarter of the default angle range adds 45 degrees to the shift of 10. The other
        // animator makes full turns clockwise, so a quarter of the loop is -90.
        Assert.Equal(55f, swing.Transform.WorldRotation, 3);
    }

    /// <summary>
    /// The depth axis follows along even in the single-axis modes: it takes the X value in mode X
    /// and the Y value in modes Y and Separately. The axis a mode leaves out keeps its starting
    /// scale, 3 for Y or 2 for X.
    /// </summary>
    [Theory]
    [InlineData(ScaleSettings.ScaleMode.Together, 1.5f, 1.5f, 1.5f)]
    [InlineData(ScaleSettings.ScaleMode.X, 1.5f, 3f, 1.5f)]
    [InlineData(ScaleSettings.ScaleMode.Y, 2f, 2.5f, 2.5f)]
    [InlineData(ScaleSettings.ScaleMode.Separately, 1.5f, 2.5f, 2.5f)]
    public void Scale_writes_the_axes_its_mode_names(ScaleSettings.ScaleMode mode, float x, float y, float z)
    {
        TransformAnimatorUltimate animator = Animate(Centred("Scaled"));
        animator.Transform.LocalScale = new Vec3(2f, 3f, 1f);
        animator.Scale = true;
        animator.ScaleSettings.Mode = mode;
        animator.ScaleSettings.ScaleRange = new Vec2(1f, 2f);
        animator.ScaleSettings.ScaleRangeX = new Vec2(1f, 2f);
        animator.ScaleSettings.ScaleRangeY = new Vec2(2f, 3f);
        // Halving the loop makes one frame reach 0.5, the middle of each range: 1.5 for 1 to 2 and
        // 2.5 for 2 to 3.
        animator.GlobalTimeSettings.Duration = 0.5f;
        Enable(animator);

        m_Engine.Host.RunFrame();

        Assert.Equal(new Vec3(x, y, z), animator.Transform.LocalScale);
    }

    [Fact]
    public void Position_writes_only_the_axes_of_its_move_mode_at_depth_zero()
    {
        TransformAnimatorUltimate animator = Animate(Centred("Mover"));
        animator.Transform.LocalPosition = new Vec3(5f, 7f, 3f);
        animator.Position = true;
        animator.PositionSettings.Shape = Shapes.Position;
        animator.PositionSettings.EndPoint = new Vec2(100f, 200f);
        animator.PositionSettings.MoveMode = PositionSettings.MoveModes.X;
        Enable(animator);

        m_Engine.Host.RunFrame();

        // The motion stands at (25, 50) after a quarter of the way. Mode X takes the 25, leaves Y
        // at 7, and the depth of 3 is still overwritten with 0.
        Assert.Equal(new Vec3(25f, 7f, 0f), animator.Transform.LocalPosition);
    }

    [Fact]
    public void The_turn_along_the_motion_waits_for_the_minimal_distance_and_flips_when_heading_left()
    {
        TransformAnimatorUltimate animator = Animate(Centred("Grain"));
        animator.Position = true;
        animator.PositionSettings.Shape = Shapes.Position;
        animator.PositionSettings.EndPoint = new Vec2(-1.2f, 0f);
        animator.PositionSettings.RotationByDirection = true;
        animator.PositionSettings.RotationSetting.FlipScaleY = true;
        animator.GlobalTimeSettings.Loops = 1;
        Enable(animator);

        // A quarter of the way is 0.3 units: not far enough to turn.
        m_Engine.Host.RunFrame();
        Assert.Equal(0f, animator.Transform.WorldRotation);
        // The remembered position stays put until a turn happens, so short steps add up: the next
        // frame is measured over 0.6 from the origin, not over the 0.3 since the last frame.
        Assert.Equal(Vec3.Zero, animator.LastPositionHelper);

        m_Engine.Host.RunFrame();
        Assert.Equal(180f, animator.Transform.WorldRotation, 3);
        // A heading of 180 degrees would show the object upside down; the negative Y scale turns
        // it upright again.
        Assert.Equal(-1f, animator.Transform.LocalScale.Y);
        Assert.Equal(new Vec3(-0.6f, 0f, 0f), animator.LastPositionHelper);
    }

    [Fact]
    public void Timing_actions_run_once_each_on_their_events_and_only_while_their_channel_is_on()
    {
        TransformAnimatorUltimate animator = Animate(Centred("Actor"));
        animator.Scale = true;
        // The range from 1 to 1 keeps the scale still. The channel is switched on only because the
        // actions made by the helper are tied to it.
        animator.ScaleSettings.ScaleRange = new Vec2(1f, 1f);
        animator.GlobalTimeSettings.Loops = 2;
        animator.GlobalTimeSettings.FirstDelay = 0.25f;
        var seen = new List<string>();
        animator.Actions.Add(Action(TransformAction.Events.StartDelayFirstTime, new Vec2(1f, 0f)));
        animator.Actions.Add(Action(TransformAction.Events.Start, new Vec2(2f, 0f)));
        animator.Actions.Add(Action(TransformAction.Events.End, new Vec2(3f, 0f)));
        animator.Actions.Add(new TransformAction { Event = TransformAction.Events.Start, Target = TransformAction.Targets.Position, ActionType = TransformAction.ActionTypes.Position, Position = new Vec2(99f, 0f) });
        Enable(animator);

        // The first delay starts in the enable routine's own update.
        Assert.Equal(1f, animator.Transform.LocalPosition.X);
        animator.GlobalTimeSettings.Action += type => seen.Add(type + "@" + animator.Transform.LocalPosition.X);
        // Sixteen frames are 4 s, well past the delay and both loops. The End action belongs to
        // the completion and not to each loop's end, which is why the ProcessEnd entries still
        // show 2 and only the last entry shows 3.
        m_Engine.Host.RunFrames(16);

        // The callbacks registered first (the actions) run before the recorder, so each entry shows the pose the
        // event's action has just set; the position-channel action never runs, as that channel is off.
        Assert.Equal(["ProgressStart@2", "ProcessEnd@2", "ProgressStart@2", "ProcessEnd@2", "ProgressCompleted@3"], seen);
    }

    [Fact]
    public void Actions_on_one_event_run_in_reverse_order_and_a_renderer_action_ignores_missing_kinds()
    {
        SceneObject target = Centred("Posed");
        Image image = target.AddComponent<Image>();
        TransformAnimatorUltimate animator = Animate(target);
        animator.Scale = true;
        animator.Actions.Add(Action(TransformAction.Events.Enable, new Vec2(1f, 0f)));
        animator.Actions.Add(Action(TransformAction.Events.Enable, new Vec2(2f, 0f)));
        animator.Actions.Add(new TransformAction { Event = TransformAction.Events.Enable, Target = TransformAction.Targets.Scale, ActionType = TransformAction.ActionTypes.Renderer, Active = false });
        Enable(animator);

        // No frame has run yet, so the actions must happen during activation itself. The position
        // is 1, from the action added first, because that one runs last.
        Assert.Equal(1f, target.Transform.LocalPosition.X);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void On_play_mode_waits_for_play_and_disabling_keeps_the_pose_and_leaves_the_hub()
    {
        TransformAnimatorUltimate animator = Animate(Centred("Waiting"));
        animator.Position = true;
        animator.PositionSettings.Shape = Shapes.Position;
        animator.PositionSettings.EndPoint = new Vec2(100f, 0f);
        animator.GlobalTimeSettings.Mode = TimeControler.PlayMode.OnPlay;
        animator.Actions.Add(new TransformAction { Event = TransformAction.Events.OnPlay, ActionType = TransformAction.ActionTypes.Scale, Scale = new Vec2(2f, 2f) });
        Enable(animator);
        // The hub's count is shared, so the test compares against this reading instead of a fixed
        // number. The animator is already counted here, although it has not been played.
        int registered = FastUpdate.Count;

        // Stopped: the first update completes at the start, and the end value holds from then on.
        m_Engine.Host.RunFrames(3);
        Assert.Equal(100f, animator.Transform.LocalPosition.X);

        animator.Play();
        // One frame after Play the motion is a quarter of the way, so playing starts from the
        // beginning and not from the held end value. The OnPlay action has set the scale by then.
        m_Engine.Host.RunFrame();
        Assert.Equal(25f, animator.Transform.LocalPosition.X);
        Assert.Equal(2f, animator.Transform.LocalScale.X);

        animator.Enabled = false;
        m_Engine.Host.RunFrames(2);
        Assert.Equal(25f, animator.Transform.LocalPosition.X);
        Assert.False(animator.IsRegistered);
        Assert.Equal(registered - 1, FastUpdate.Count);

        // Enabling twice in a row must add one registration only, or the animator would be updated
        // twice in a frame.
        animator.Enabled = true;
        animator.Enabled = true;
        Assert.Equal(registered, FastUpdate.Count);
    }

    /// <summary>
    /// Two frames are 0.5 s of real time, half of the way to 100. At a scale of 0.3 they count as
    /// 0.15 s, which moves the other animator to 15.
    /// </summary>
    [Fact]
    public void Unscaled_motion_keeps_real_time_while_the_game_runs_at_0_3()
    {
        TransformAnimatorUltimate menu = Mover("Menu", unscaled: true);
        TransformAnimatorUltimate game = Mover("Game", unscaled: false);
        m_Engine.Host.Time.TimeScale = 0.3f;

        m_Engine.Host.RunFrames(2);

        Assert.Equal(50f, menu.Transform.LocalPosition.X, 3);
        Assert.Equal(15f, game.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The position serves as a marker: each action gets its own X, which the test reads back to
    /// see which one ran last. A test using these must switch the Scale channel on, or they do not
    /// run.
    /// </summary>
    private static TransformAction Action(TransformAction.Events when, Vec2 position) => new()
    {
        Event = when,
        Target = TransformAction.Targets.Scale,
        ActionType = TransformAction.ActionTypes.Position,
        Position = position,
    };

    private TransformAnimatorUltimate Mover(string name, bool unscaled)
    {
        TransformAnimatorUltimate animator = Animate(Centred(name));
        animator.UnscaledTime = unscaled;
        animator.Position = true;
        animator.PositionSettings.Shape = Shapes.Position;
        animator.PositionSettings.EndPoint = new Vec2(100f, 0f);
        Enable(animator);
        return animator;
    }

    /// <summary>An animator with a linear one-second loop, left disabled until the test has set it up.</summary>
    private static TransformAnimatorUltimate Animate(SceneObject target)
    {
        // The object is made inactive before the component is added, so that activation, with its
        // Enable actions and first update, waits until the settings are complete.
        target.SetActive(false);
        TransformAnimatorUltimate animator = target.AddComponent<TransformAnimatorUltimate>();
        animator.GlobalTimeSettings.EaseFunction = TimeControler.EaseFunctions.Linear;
        return animator;
    }

    /// <summary>
    /// Setting the object active is what starts an animator, so settings and actions should be in
    /// place before this call.
    /// </summary>
    private static void Enable(params TransformAnimatorUltimate[] animators)
    {
        foreach (TransformAnimatorUltimate animator in animators)
        {
            animator.SceneObject.SetActive(true);
        }
    }

    private SceneObject Centred(string name, SceneObject? parent = null)
    {
        var box = new SceneObject(name, parent ?? m_Root);
        // Anchored to the centre of its parent, a box has its local position measured from there,
        // so the expected points need no offset for the canvas size.
        box.Transform.AnchorMin = box.Transform.AnchorMax = new Vec2(0.5f, 0.5f);
        return box;
    }

    private RectTransform Marker(Vec2 at)
    {
        SceneObject marker = Centred("Marker");
        marker.Transform.AnchoredPosition = at;
        return marker.Transform;
    }
}
