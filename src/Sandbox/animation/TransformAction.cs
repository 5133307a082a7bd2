using System.Diagnostics;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Animation;

/// <summary>
/// One authored action of a <see cref="TransformAnimatorUltimate"/>: on an event (enabled, first delay starting, loop
/// starting, completed, played) of one channel it sets a pose on the animator's object, switches its renderers, or
/// restarts, plays or stops other animators.
/// </summary>
/// <remarks>Main thread only. The timing callback is made once per action, so registering twice is detected.</remarks>
public sealed class TransformAction
{
    private readonly Action m_Process;
    private readonly Action<BasicT.ActionTypes> m_ProcessTiming;
    private TransformAnimatorUltimate? m_Animator;

    public TransformAction()
    {
        m_Process = ProcessActionIfPossible;
        m_ProcessTiming = ProcessActionIfPossible;
    }

    /// <summary>When the action runs.</summary>
    public enum Events
    {
        Enable = 0,
        StartDelayFirstTime = 1,
        Start = 2,
        End = 3,
        OnPlay = 4,
    }

    /// <summary>The channel the action belongs to; it runs only while that channel is on.</summary>
    public enum Targets
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
    }

    /// <summary>What the action does.</summary>
    public enum ActionTypes
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
        Renderer = 3,
        RendererWithChildrens = 4,
        ResetTimer = 5,
        ResetAllTimersChildren = 6,
        Play = 7,
        Stop = 8,
    }

    public Events Event { get; set; } = Events.Enable;

    public Targets Target { get; set; } = Targets.Position;

    public ActionTypes ActionType { get; set; } = ActionTypes.ResetTimer;

    /// <summary>Local position set by <see cref="ActionTypes.Position"/>.</summary>
    public Vec2 Position { get; set; }

    /// <summary>World rotation in degrees set by <see cref="ActionTypes.Rotation"/>.</summary>
    public float Rotation { get; set; }

    /// <summary>Local scale set by <see cref="ActionTypes.Scale"/>.</summary>
    public Vec2 Scale { get; set; }

    public TransformAnimatorUltimate?[] AnimatorToReset { get; set; } = [];

    public TransformAnimatorUltimate?[] AnimatorsPlay { get; set; } = [];

    public TransformAnimatorUltimate?[] AnimatorsStop { get; set; } = [];

    /// <summary>The root whose animators <see cref="ActionTypes.ResetAllTimersChildren"/> restarts.</summary>
    public SceneObject? AnimatorsToReset { get; set; }

    /// <summary>On or off, for the renderer actions.</summary>
    public bool Active { get; set; } = true;

    /// <summary>The animator that owns the action, set at registration.</summary>
    public TransformAnimatorUltimate? Animator => m_Animator;

    /// <summary>True when the multicast <paramref name="source"/> already contains <paramref name="callBack"/>.</summary>
    public static bool IsActionRegistred(Delegate? source, Delegate callBack)
    {
        if (source == null)
        {
            return false;
        }

        foreach (Delegate part in source.GetInvocationList())
        {
            if (part.Equals(callBack))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Binds the action to its owner's events: enabling, playing, or the timing of the global and its own channel's controller.</summary>
    public void RegisterAnimator(TransformAnimatorUltimate animator)
    {
        m_Animator = animator;
        switch (Event)
        {
            case Events.Enable:
                animator.AddActionEnabled(m_Process);
                break;
            case Events.OnPlay:
                animator.AddActionOnPlay(m_Process);
                break;
            default:
                animator.AddActionAnimation(null, m_ProcessTiming);
                animator.AddActionAnimation(Target, m_ProcessTiming);
                break;
        }
    }

    /// <summary>Runs the action when its channel is on.</summary>
    public void ProcessActionIfPossible()
    {
        if (IsSettingActivated())
        {
            ProcessAction();
        }
    }

    /// <summary>Runs the action when the timing event is its event and its channel is on.</summary>
    public void ProcessActionIfPossible(BasicT.ActionTypes type)
    {
        if (CanProcessCall(type))
        {
            ProcessAction();
        }
    }

    /// <summary>Whether the timing event maps to this action's event (the end of a loop maps to none) and its channel is on.</summary>
    public bool CanProcessCall(BasicT.ActionTypes type)
    {
        Events? mapped = type switch
        {
            BasicT.ActionTypes.FirstTimeDelayStart => Events.StartDelayFirstTime,
            BasicT.ActionTypes.ProgressStart => Events.Start,
            BasicT.ActionTypes.ProgressCompleted => Events.End,
            _ => null,
        };
        return mapped == Event && IsSettingActivated();
    }

    /// <summary>The owner's switch of this action's channel is on.</summary>
    public bool IsSettingActivated() => m_Animator?.IsChannelOn(Target) == true;

    /// <summary>Does what <see cref="ActionType"/> says, on the owner's own object.</summary>
    public void ProcessAction()
    {
        if (m_Animator == null)
        {
            return;
        }

        RectTransform own = m_Animator.Transform;
        switch (ActionType)
        {
            case ActionTypes.Position:
                own.LocalPosition = new Vec3(Position.X, Position.Y, 0f);
                break;
            case ActionTypes.Rotation:
                TransformAnimatorUltimate.SetWorldRotation(own, Rotation);
                break;
            case ActionTypes.Scale:
                own.LocalScale = new Vec3(Scale.X, Scale.Y, 0f);
                break;
            case ActionTypes.Renderer:
                EnableRenderer(Active);
                break;
            case ActionTypes.RendererWithChildrens:
                EnableAllRenderers(Active);
                break;
            case ActionTypes.ResetTimer:
                foreach (TransformAnimatorUltimate? animator in AnimatorToReset)
                {
                    animator?.ResetTimers();
                }

                break;
            case ActionTypes.ResetAllTimersChildren:
                ResetChildren();
                break;
            case ActionTypes.Play:
                foreach (TransformAnimatorUltimate? animator in AnimatorsPlay)
                {
                    animator?.Play();
                }

                break;
            case ActionTypes.Stop:
                foreach (TransformAnimatorUltimate? animator in AnimatorsStop)
                {
                    animator?.Stop();
                }

                break;
        }

        DevelopmentLog(ActionType);
    }

    /// <summary>The development build's trace of every action run; release builds leave it out (it would make a string per loop).</summary>
    [Conditional("DEBUG")]
    private static void DevelopmentLog(ActionTypes type) => Log.Info($"ProcessAction: {type}");

    /// <summary>Switches every graphic on the owner's own object (pictures and texts alike); missing kinds are ignored.</summary>
    public void EnableRenderer(bool active)
    {
        if (m_Animator == null)
        {
            return;
        }

        foreach (Component component in m_Animator.SceneObject.Components)
        {
            if (component is Graphic graphic)
            {
                graphic.Enabled = active;
            }
        }
    }

    /// <summary>Switches every graphic on the owner's object and its active descendants.</summary>
    public void EnableAllRenderers(bool active)
    {
        if (m_Animator == null)
        {
            return;
        }

        var graphics = new List<Graphic>();
        m_Animator.SceneObject.GetComponentsInChildren(graphics);
        foreach (Graphic graphic in graphics)
        {
            graphic.Enabled = active;
        }
    }

    private void ResetChildren()
    {
        if (AnimatorsToReset == null)
        {
            return;
        }

        var animators = new List<TransformAnimatorUltimate>();
        AnimatorsToReset.GetComponentsInChildren(animators);
        foreach (TransformAnimatorUltimate animator in animators)
        {
            animator.ResetTimers();
        }
    }
}
