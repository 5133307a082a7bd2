using Varnel.Engine.UI;

namespace Varnel.Animation;

/// <summary>
/// Authored motion of one object: its rotation, scale and position follow time controllers, the position along a
/// shape (circle, rectangle, range, two points, two markers, a polyline), optionally turning along the motion, and
/// authored <see cref="TransformAction"/>s run on the timing events. Templates configure it; game code never drives it.
/// </summary>
/// <remarks>
/// Main thread only; stepped by <see cref="Game.FastUpdate"/> while enabled. Enabling restarts the controllers as
/// their play modes say and writes the first pose at once, so the first frame drawn is already in place. Disabling
/// leaves the pose where it is. The per-frame path allocates nothing.
/// </remarks>
public sealed class TransformAnimatorUltimate : UpdateInEditorCore, IResetTimers
{
    /// <summary>The marker of "no position remembered yet" for the turn along the motion.</summary>
    public static readonly Vec3 NoSetVector = new(-9876541f, 123456792f, -987654336f);

    private Action? m_ActionEnable;
    private Action? m_ActionOnPlay;
    private Vec3 m_LastPositionHelper = NoSetVector;
    private bool m_Created;

    /// <summary>The object moved; this object's own transform when not set.</summary>
    public RectTransform? Target { get; set; }

    /// <summary>The controller of every channel without its own timing.</summary>
    public TimeControler GlobalTimeSettings { get; set; } = new();

    /// <summary>The position channel is on.</summary>
    public bool Position { get; set; }

    public PositionSettings PositionSettings { get; set; } = new();

    /// <summary>The rotation channel is on.</summary>
    public bool Rotation { get; set; }

    public RotationSettings RotationSettings { get; set; } = new();

    /// <summary>The scale channel is on.</summary>
    public bool Scale { get; set; }

    public ScaleSettings ScaleSettings { get; set; } = new();

    /// <summary>The authored actions; on one event the later entries run first.</summary>
    public List<TransformAction> Actions { get; } = [];

    /// <summary>The last position used for the turn along the motion.</summary>
    public Vec3 LastPositionHelper => m_LastPositionHelper;

    /// <summary>Starts the switched-on channels' controllers (rotation, position, scale), then the play actions.</summary>
    public void Play()
    {
        bool any = false;
        if (Rotation)
        {
            ControllerOf(RotationSettings).ProcessPlay();
            any = true;
        }

        if (Position)
        {
            ControllerOf(PositionSettings).ProcessPlay();
            any = true;
        }

        if (Scale)
        {
            ControllerOf(ScaleSettings).ProcessPlay();
            any = true;
        }

        if (any)
        {
            m_ActionOnPlay?.Invoke();
        }
    }

    /// <summary>Stops the switched-on channels' controllers (rotation, position, scale).</summary>
    public void Stop()
    {
        if (Rotation)
        {
            ControllerOf(RotationSettings).Stop();
        }

        if (Position)
        {
            ControllerOf(PositionSettings).Stop();
        }

        if (Scale)
        {
            ControllerOf(ScaleSettings).Stop();
        }
    }

    /// <summary>Runs the enable routine again: every controller restarts and the first pose is written.</summary>
    public void ResetTimers() => EnableRoutine();

    /// <summary>Restarts the scale channel's own controller.</summary>
    public void ResetScaleTime() => ScaleSettings.TimeSettings.Reset(false, false);

    public void AddActionEnabled(Action action) => m_ActionEnable += action;

    public void AddActionOnPlay(Action action) => m_ActionOnPlay += action;

    /// <summary>Adds a timing callback to the global controller, or with a target channel to that channel's controller.</summary>
    public void AddActionAnimation(TransformAction.Targets? targets, Action<BasicT.ActionTypes> action)
    {
        TimeControler controller = targets switch
        {
            TransformAction.Targets.Position => PositionSettings.TimeSettings,
            TransformAction.Targets.Rotation => RotationSettings.TimeSettings,
            TransformAction.Targets.Scale => ScaleSettings.TimeSettings,
            _ => GlobalTimeSettings,
        };
        if (!TransformAction.IsActionRegistred(controller.Action, action))
        {
            controller.Action += action;
        }
    }

    /// <summary>Clears every registered action and binds the authored ones again, from the last to the first.</summary>
    public void RegisterActions()
    {
        ResetAllActions();
        for (int i = Actions.Count - 1; i >= 0; i--)
        {
            Actions[i].RegisterAnimator(this);
        }
    }

    /// <summary>Forgets the enable and play actions and the timing callbacks of all four controllers.</summary>
    public void ResetAllActions()
    {
        m_ActionEnable = null;
        m_ActionOnPlay = null;
        GlobalTimeSettings.Action = null;
        PositionSettings.TimeSettings.Action = null;
        RotationSettings.TimeSettings.Action = null;
        ScaleSettings.TimeSettings.Action = null;
    }

    /// <summary>Whether the channel that <paramref name="target"/> names is switched on.</summary>
    public bool IsChannelOn(TransformAction.Targets target) => target switch
    {
        TransformAction.Targets.Rotation => Rotation,
        TransformAction.Targets.Scale => Scale,
        _ => Position,
    };

    public override void OnUpdate()
    {
        float dt = GetDeltaTime();
        float g = GlobalTimeSettings.Update(dt);
        RectTransform? target = Target;
        if (Rotation && ChannelValue(RotationSettings, g, dt, out float r) && target != null)
        {
            ApplyRotation(target, r);
        }

        if (Scale && ChannelValue(ScaleSettings, g, dt, out float s) && target != null)
        {
            ApplyScale(target, s);
        }

        if (Position && target != null)
        {
            UpdatePosition(target, g, dt);
        }
    }

    protected override void OnEnable()
    {
        if (!m_Created)
        {
            // The creation step runs at the first enabling: templates add the actions after adding the component.
            m_Created = true;
            Target ??= Transform;
            RegisterActions();
        }

        EnableRoutine();
    }

    /// <summary>The controller a channel follows: its own with advanced timing, else the global one.</summary>
    private TimeControler ControllerOf(Settings settings) => settings.AdvancedTiming ? settings.TimeSettings : GlobalTimeSettings;

    /// <summary>The channel's value this frame; false when its own controller is between loops (skip the channel).</summary>
    private static bool ChannelValue(Settings settings, float global, float dt, out float value)
    {
        if (!settings.AdvancedTiming)
        {
            value = global;
            return true;
        }

        value = settings.TimeSettings.Update(dt);
        return settings.TimeSettings.IsLoopingProgressing();
    }

    private void EnableRoutine()
    {
        RegisterForFrames();
        PositionSettings.Init(this);
        RotationSettings.Init(this);
        ScaleSettings.Init(this);
        GlobalTimeSettings.ProcessPlay();
        PositionSettings.TimeSettings.ProcessPlay();
        ScaleSettings.TimeSettings.ProcessPlay();
        RotationSettings.TimeSettings.ProcessPlay();
        m_ActionEnable?.Invoke();
        if (GlobalTimeSettings.Mode == TimeControler.PlayMode.OnPlay)
        {
            Stop();
        }
        else
        {
            OnUpdate();
        }
    }

    private void ApplyRotation(RectTransform target, float t)
    {
        RotationSettings settings = RotationSettings;
        float angle = settings.AngleSettings
            ? Lerp(settings.AngleRange.X + settings.AngleShift, settings.AngleRange.Y + settings.AngleShift, t)
            : Lerp(0f, settings.ReverseRotation ? -360f : 360f, t);
        if (settings.UseLocalSpace)
        {
            target.LocalRotation = angle;
        }
        else
        {
            SetWorldRotation(target, angle);
        }
    }

    private void ApplyScale(RectTransform target, float t)
    {
        ScaleSettings settings = ScaleSettings;
        Vec3 current = target.LocalScale;
        switch (settings.Mode)
        {
            case ScaleSettings.ScaleMode.Together:
                float s = Lerp(settings.ScaleRange.X, settings.ScaleRange.Y, t);
                target.LocalScale = new Vec3(s, s, s);
                break;
            case ScaleSettings.ScaleMode.X:
                float sx = Lerp(settings.ScaleRangeX.X, settings.ScaleRangeX.Y, t);
                target.LocalScale = new Vec3(sx, current.Y, sx);
                break;
            case ScaleSettings.ScaleMode.Y:
                float sy = Lerp(settings.ScaleRangeY.X, settings.ScaleRangeY.Y, t);
                target.LocalScale = new Vec3(current.X, sy, sy);
                break;
            default:
                float x = Lerp(settings.ScaleRangeX.X, settings.ScaleRangeX.Y, t);
                float y = Lerp(settings.ScaleRangeY.X, settings.ScaleRangeY.Y, t);
                target.LocalScale = new Vec3(x, y, y);
                break;
        }
    }

    private void UpdatePosition(RectTransform target, float global, float dt)
    {
        PositionSettings settings = PositionSettings;
        bool write = ChannelValue(settings, global, dt, out float t);
        if (m_LastPositionHelper == NoSetVector)
        {
            m_LastPositionHelper = target.LocalPosition;
        }

        if (write)
        {
            Vec2 p = ShapePoint(settings, t);
            Vec3 current = target.LocalPosition;
            switch (settings.MoveMode)
            {
                case PositionSettings.MoveModes.Both:
                    target.LocalPosition = new Vec3(p.X, p.Y, 0f);
                    break;
                case PositionSettings.MoveModes.X:
                    target.LocalPosition = new Vec3(p.X, current.Y, 0f);
                    break;
                case PositionSettings.MoveModes.Y:
                    target.LocalPosition = new Vec3(current.X, p.Y, 0f);
                    break;
            }
        }

        if (settings.RotationByDirection)
        {
            TurnAlongMotion(target, settings.RotationSetting);
        }
    }

    /// <summary>The point of the shape at channel value <paramref name="t"/>; every interpolation is unclamped.</summary>
    public static Vec2 ShapePoint(PositionSettings settings, float t)
    {
        Vec2 s = settings.StartPosition;
        Vec2 r = settings.Range;
        Vec2 centreCorner = new(-r.X / 2f, r.Y / 2f);
        switch (settings.Shape)
        {
            case PositionSettings.Shapes.Circle:
                return MathHelper.GetCirclePosition(r.X / 2f, r.Y / 2f, t) + s;
            case PositionSettings.Shapes.Rectangle:
                return MathHelper.GetRectPosition(r.X, r.Y, t) + s + centreCorner;
            case PositionSettings.Shapes.RectangleUniform:
                return MathHelper.GetRectPositionUniform(r.X, r.Y, t) + s + centreCorner;
            case PositionSettings.Shapes.Position:
                return settings.StartPoint + ((settings.EndPoint - settings.StartPoint) * t);
            case PositionSettings.Shapes.PositionByTransform:
                if (settings.StartTransform == null || settings.EndTransform == null)
                {
                    return Vec2.Zero;
                }

                Vec3 a = settings.StartTransform.LocalPosition;
                Vec3 b = settings.EndTransform.LocalPosition;
                return new Vec2(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t));
            case PositionSettings.Shapes.Path:
                Vec3 point = MathHelper.GetLinePosition(settings.PathSettings.Path, t, settings.PathSettings.ContinueToStart, -1f);
                return new Vec2(point.X, point.Y);
            default:
                // A whole range below the start and half a range above it.
                return new Vec2(Lerp(s.X - r.X, s.X + (r.X / 2f), t), Lerp(s.Y - r.Y, s.Y + (r.Y / 2f), t));
        }
    }

    private void TurnAlongMotion(RectTransform target, PositionSettings.RotationByDirectioan turn)
    {
        Vec3 position = target.LocalPosition;
        float dx = position.X - m_LastPositionHelper.X;
        float dy = position.Y - m_LastPositionHelper.Y;
        if (MathF.Sqrt((dx * dx) + (dy * dy)) < turn.MinimalDistance)
        {
            return;
        }

        float angle = MathHelper.AngleDirectionFromPosition(m_LastPositionHelper, position);
        SetWorldRotation(target, angle);
        if (turn.FlipScaleY)
        {
            // The z part of the world rotation as a unit quaternion: the sine of half the turn.
            float z = MathF.Sin(target.WorldRotation / MathHelper.RadToDeg / 2f);
            float sign = z > 0f ? -1f : 1f;
            if (turn.InverseFlip)
            {
                sign = -sign;
            }

            Vec3 scale = target.LocalScale;
            target.LocalScale = new Vec3(scale.X, sign * MathF.Abs(scale.Y), scale.Z);
        }

        m_LastPositionHelper = position;
    }

    /// <summary>Turns <paramref name="target"/> so that its world rotation is <paramref name="degrees"/>.</summary>
    internal static void SetWorldRotation(RectTransform target, float degrees)
    {
        float parent = target.ParentTransform?.WorldRotation ?? 0f;
        target.LocalRotation = degrees - parent;
    }

    private static float Lerp(float from, float to, float t) => from + ((to - from) * t);
}
