using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Game;

namespace Varnel.Animation;

/// <summary>The list of the per-frame hub that <see cref="UpdateInEditorCore.OnUpdate"/> goes into.</summary>
public enum UpdateExecutionOrder
{
    OnBeforeUpdate = 0,
    OnUpdate = 1,
    OnAfterUpdate = 2,
}

/// <summary>A per-frame component whose timers can be restarted from outside (by animators' reset actions).</summary>
public interface IResetTimers
{
    /// <summary>Restarts the component's timing as enabling it would.</summary>
    void ResetTimers();

    /// <summary>Whether the component is enabled and its object active in the hierarchy.</summary>
    bool IsActiveAndEnabled { get; }
}

/// <summary>
/// The base of every per-frame component of the animation framework: while it is active and enabled it is registered
/// with <see cref="FastUpdate"/>, in the lists its overrides choose, and called from there once per frame.
/// </summary>
/// <remarks>
/// Main thread only. The callbacks are made once per component, so registering and the frames themselves allocate
/// nothing. Time is the game's scaled time unless <see cref="UnscaledTime"/> is set; menus set it, so that a slowed or
/// paused game does not slow their motion.
/// </remarks>
public abstract class UpdateInEditorCore : Component
{
    private readonly Action m_BeforeUpdate;
    private readonly Action m_Update;
    private readonly Action m_AfterUpdate;

    protected UpdateInEditorCore()
    {
        m_BeforeUpdate = OnBeforeUpdate;
        m_Update = OnUpdate;
        m_AfterUpdate = OnAfterUpdate;
    }

    /// <summary>Runs on real time instead of the game's scaled time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Whether the component is in one of the hub's lists now.</summary>
    public bool IsRegistered => FastUpdate.Contains(m_Update) || FastUpdate.Contains(m_BeforeUpdate) || FastUpdate.Contains(m_AfterUpdate);

    /// <summary>Whether <see cref="OnBeforeUpdate"/> is registered.</summary>
    protected virtual bool RegisterOnBeforeUpdate => false;

    /// <summary>Whether <see cref="OnUpdate"/> is registered.</summary>
    protected virtual bool RegisterOnUpdate => true;

    /// <summary>Whether <see cref="OnAfterUpdate"/> is registered.</summary>
    protected virtual bool RegisterOnAfterUpdate => false;

    /// <summary>The hub list <see cref="OnUpdate"/> goes into.</summary>
    protected virtual UpdateExecutionOrder OnUpdateExecutionOrder => UpdateExecutionOrder.OnUpdate;

    /// <summary>Seconds since start-up in this component's time.</summary>
    public virtual double GetTime()
    {
        Time? time = EngineHost.Current?.Time;
        return time == null ? 0 : UnscaledTime ? time.RealtimeSinceStartup : time.TimeSinceStart;
    }

    /// <summary>Seconds of the last frame in this component's time.</summary>
    public virtual float GetDeltaTime()
    {
        Time? time = EngineHost.Current?.Time;
        return time == null ? 0f : UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
    }

    public virtual void OnBeforeUpdate()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnAfterUpdate()
    {
    }

    /// <summary>Puts the callbacks into the hub's lists; each add first removes the same callback.</summary>
    protected void RegisterForFrames()
    {
        if (RegisterOnBeforeUpdate)
        {
            FastUpdate.AddOnBeforeUpdate(m_BeforeUpdate);
        }

        if (RegisterOnUpdate)
        {
            switch (OnUpdateExecutionOrder)
            {
                case UpdateExecutionOrder.OnBeforeUpdate:
                    FastUpdate.AddOnBeforeUpdate(m_Update);
                    break;
                case UpdateExecutionOrder.OnAfterUpdate:
                    FastUpdate.AddOnAfterUpdate(m_Update);
                    break;
                default:
                    FastUpdate.AddOnUpdate(m_Update);
                    break;
            }
        }

        if (RegisterOnAfterUpdate)
        {
            FastUpdate.AddOnAfterUpdate(m_AfterUpdate);
        }
    }

    /// <summary>Takes the callbacks out of every list of the hub.</summary>
    protected void UnregisterFromFrames()
    {
        FastUpdate.RemoveOnBeforeUpdate(m_BeforeUpdate);
        FastUpdate.RemoveOnAfterUpdate(m_AfterUpdate);
        FastUpdate.RemoveOnBeforeUpdate(m_Update);
        FastUpdate.RemoveOnUpdate(m_Update);
        FastUpdate.RemoveOnAfterUpdate(m_Update);
    }

    protected override void OnEnable() => RegisterForFrames();

    protected override void OnDisable() => UnregisterFromFrames();

    protected override void OnDestroy() => UnregisterFromFrames();
}
