using Varnel.Engine.Scenes;

namespace Varnel.Animation;

/// <summary>
/// The base of the value animators: one time controller, <see cref="GlobalTimeSettings"/>, stepped every frame, whose
/// value is handed to <see cref="UpdateProgress"/> together with whether the value rests.
/// </summary>
/// <remarks>
/// Main thread only. Enabling plays the controller and hands over 0; disabling hands over 0 with "at rest". With
/// <see cref="Optimalization"/> (on by default) a subclass is told when the value rests, so it can skip its work.
/// </remarks>
public abstract class TimeAnimatorEngine : UpdateInEditorCore, IResetTimers
{
    /// <summary>The controller that gives the value.</summary>
    public TimeControler GlobalTimeSettings { get; set; } = new();

    /// <summary>Tell the subclass when the value rests (completed, or between loops).</summary>
    public bool Optimalization { get; set; } = true;

    /// <summary>The value handed over last.</summary>
    public float ProgressValue { get; private set; }

    public override void OnUpdate()
    {
        TimeControler controller = GlobalTimeSettings;
        float value = controller.Update(GetDeltaTime());
        ProgressValue = value;
        bool turnOff = Optimalization && (controller.IsCompleted() || !controller.IsLoopingProgressing());
        UpdateProgress(value, turnOff);
    }

    /// <summary>Restarts the controller's counters.</summary>
    public void ResetAnimation() => GlobalTimeSettings.Reset(false, false);

    /// <summary>When active and enabled: the enable routine again, then <see cref="ResetAnimation"/>.</summary>
    public void ResetTimers()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        OnEnable();
        ResetAnimation();
    }

    /// <summary>Restarts every active resettable component in the whole tree of this object's topmost ancestor.</summary>
    public void ResetAllTimers()
    {
        var found = new List<IResetTimers>();
        SceneObject.Root.GetComponentsInChildren(found);
        foreach (IResetTimers timers in found)
        {
            if (timers.IsActiveAndEnabled)
            {
                timers.ResetTimers();
            }
        }
    }

    /// <summary>Applies the value; <paramref name="turnOff"/> says it rests and costly work may be skipped.</summary>
    protected virtual void UpdateProgress(float progressValue, bool turnOff)
    {
    }

    protected override void OnEnable()
    {
        GlobalTimeSettings.ProcessPlay();
        UpdateProgress(0f, false);
        RegisterForFrames();
    }

    protected override void OnDisable()
    {
        UpdateProgress(0f, true);
        UnregisterFromFrames();
    }
}
