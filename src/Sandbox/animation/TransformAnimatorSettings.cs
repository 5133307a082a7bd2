using Varnel.Engine.UI;

namespace Varnel.Animation;

/// <summary>The settings every channel of a <see cref="TransformAnimatorUltimate"/> shares: its owner and its own timing.</summary>
public abstract class Settings
{
    /// <summary>The animator the channel belongs to, set by <see cref="Init"/>.</summary>
    public TransformAnimatorUltimate? TransformAnimator { get; private set; }

    /// <summary>The channel follows its own <see cref="TimeSettings"/> instead of the animator's global controller.</summary>
    public bool AdvancedTiming { get; set; }

    /// <summary>The channel's own controller, used with <see cref="AdvancedTiming"/>.</summary>
    public TimeControler TimeSettings { get; set; } = new();

    /// <summary>Binds the channel to its animator.</summary>
    public virtual void Init(TransformAnimatorUltimate transformAnimatorUltimate) => TransformAnimator = transformAnimatorUltimate;
}

/// <summary>The rotation channel: full turns, or an angle range.</summary>
public sealed class RotationSettings : Settings
{
    /// <summary>Use <see cref="AngleRange"/> instead of full turns.</summary>
    public bool AngleSettings { get; set; }

    /// <summary>Degrees at value 0 and at value 1.</summary>
    public Vec2 AngleRange { get; set; } = new(90f, -90f);

    /// <summary>Degrees added to both ends of <see cref="AngleRange"/>.</summary>
    public float AngleShift { get; set; }

    /// <summary>Full turns run clockwise (0 to −360) instead of counter-clockwise.</summary>
    public bool ReverseRotation { get; set; } = true;

    /// <summary>Write the local rotation instead of the world rotation.</summary>
    public bool UseLocalSpace { get; set; }
}

/// <summary>The scale channel: both axes together, one axis, or each axis over its own range.</summary>
public sealed class ScaleSettings : Settings
{
    /// <summary>Which axes the channel scales.</summary>
    public enum ScaleMode
    {
        Together = 0,
        X = 1,
        Y = 2,
        Separately = 3,
    }

    public ScaleMode Mode { get; set; } = ScaleMode.Together;

    /// <summary>Scale at value 0 and at value 1, with <see cref="ScaleMode.Together"/>.</summary>
    public Vec2 ScaleRange { get; set; } = new(1f, 1.25f);

    public Vec2 ScaleRangeX { get; set; } = new(1f, 1.25f);

    public Vec2 ScaleRangeY { get; set; } = new(1.25f, 1f);
}

/// <summary>The position channel: a point on a shape per value, the axes written, and turning along the motion.</summary>
public sealed class PositionSettings : Settings
{
    /// <summary>Which axes of the local position are written.</summary>
    public enum MoveModes
    {
        Both = 0,
        X = 1,
        Y = 2,
        Off = 3,
    }

    /// <summary>The path the value moves along.</summary>
    public enum Shapes
    {
        /// <summary>An ellipse round <see cref="StartPosition"/> whose diameters are <see cref="Range"/>, from the top clockwise.</summary>
        Circle = 1,

        /// <summary>A rectangle of <see cref="Range"/> centred on <see cref="StartPosition"/> at constant speed.</summary>
        Rectangle = 2,

        /// <summary>The same rectangle with a quarter of the time per side.</summary>
        RectangleUniform = 3,

        /// <summary>Per axis from <see cref="StartPosition"/> − <see cref="Range"/> to <see cref="StartPosition"/> + <see cref="Range"/> / 2.</summary>
        Range = 4,

        /// <summary>From <see cref="StartPoint"/> to <see cref="EndPoint"/>.</summary>
        Position = 5,

        /// <summary>Between the local positions of two marker objects.</summary>
        PositionByTransform = 6,

        /// <summary>Along the polyline of <see cref="PathSettings"/>.</summary>
        Path = 7,
    }

    public MoveModes MoveMode { get; set; } = MoveModes.Both;

    /// <summary>Turn the target along its motion.</summary>
    public bool RotationByDirection { get; set; }

    /// <summary>Settings of the turn along the motion.</summary>
    public RotationByDirectioan RotationSetting { get; set; } = new();

    public Shapes Shape { get; set; } = Shapes.Range;

    /// <summary>Centre or start of the shape, in the target's parent space.</summary>
    public Vec2 StartPosition { get; set; }

    /// <summary>Size of the shape.</summary>
    public Vec2 Range { get; set; }

    /// <summary>Start of <see cref="Shapes.Position"/>.</summary>
    public Vec2 StartPoint { get; set; }

    /// <summary>End of <see cref="Shapes.Position"/>.</summary>
    public Vec2 EndPoint { get; set; }

    /// <summary>Marker at value 0 for <see cref="Shapes.PositionByTransform"/>.</summary>
    public RectTransform? StartTransform { get; set; }

    /// <summary>Marker at value 1 for <see cref="Shapes.PositionByTransform"/>.</summary>
    public RectTransform? EndTransform { get; set; }

    /// <summary>The polyline for <see cref="Shapes.Path"/>.</summary>
    public PathEditor PathSettings { get; set; } = new();

    public override void Init(TransformAnimatorUltimate transformAnimatorUltimate)
    {
        base.Init(transformAnimatorUltimate);
        PathSettings.Init(transformAnimatorUltimate);
    }

    /// <summary>How the target turns along its motion.</summary>
    public sealed class RotationByDirectioan
    {
        /// <summary>Distance the target must move from the last remembered position before it turns.</summary>
        public float MinimalDistance { get; set; } = 0.35f;

        /// <summary>Mirror the target vertically while it moves leftwards, so that it is never upside down.</summary>
        public bool FlipScaleY { get; set; }

        /// <summary>Mirror the other way round.</summary>
        public bool InverseFlip { get; set; }
    }

    /// <summary>A polyline of points and whether progress past its end wraps around.</summary>
    public sealed class PathEditor
    {
        /// <summary>The points, in the target's parent space.</summary>
        public Vec3[] Path { get; set; } = [];

        /// <summary>Progress past the end wraps round to the start.</summary>
        public bool ContinueToStart { get; set; } = true;

        /// <summary>The number of points, −1 until <see cref="Init"/>.</summary>
        public int PathCount { get; private set; } = -1;

        public TransformAnimatorUltimate? TransformAnimator { get; private set; }

        public void Init(TransformAnimatorUltimate transformAnimator)
        {
            TransformAnimator = transformAnimator;
            PathCount = Path.Length;
        }
    }
}
