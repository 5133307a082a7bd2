using Varnel.Engine.Diagnostics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.UI;

namespace Varnel.Engine.Animation;

/// <summary>Easing curves: map linear progress 0..1 to eased progress.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutBack,
    InSine,
    OutSine,
    InOutSine,
}

/// <summary>
/// One running tween: a value moved from a start to an end over a duration with an ease, after an optional delay.
/// Stoppable; <see cref="Speed"/> multiplies its clock; it runs in scaled time unless <see cref="UnscaledTime"/>.
/// </summary>
/// <remarks>Main thread only. Created by <see cref="TweenRunner"/>; stepped in the frame loop's routine step.</remarks>
public sealed class Tween
{
    private readonly Action<float> m_Apply;
    private float m_Elapsed;
    private float m_DelayLeft;

    internal Tween(object? target, float duration, Ease ease, Action<float> apply)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        Ease = ease;
        m_Apply = apply;
    }

    /// <summary>What the tween animates; <see cref="TweenRunner.StopAll"/> stops the tweens of one target.</summary>
    public object? Target { get; }

    /// <summary>Seconds from start to end, after the delay.</summary>
    public float Duration { get; }

    /// <summary>The curve applied to linear progress.</summary>
    public Ease Ease { get; }

    /// <summary>Multiplies the clock; 2 runs twice as fast.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>True until the tween completes or is stopped.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>True once the end value was reached (also by stopping with completion).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Linear progress 0..1.</summary>
    public float Progress => Duration <= 0f ? (IsCompleted ? 1f : 0f) : Math.Clamp(m_Elapsed / Duration, 0f, 1f);

    /// <summary>Raised after every step that changed the value.</summary>
    public event Action? Updated;

    /// <summary>Raised once when the tween reaches its end.</summary>
    public event Action? Completed;

    /// <summary>Waits <paramref name="seconds"/> (tween time) before moving.</summary>
    public Tween SetDelay(float seconds)
    {
        m_DelayLeft = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Sets <see cref="Speed"/> and returns the tween for chaining.</summary>
    public Tween SetSpeed(float speed)
    {
        Speed = speed;
        return this;
    }

    /// <summary>Sets <see cref="UnscaledTime"/> and returns the tween for chaining.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        UnscaledTime = unscaled;
        return this;
    }

    /// <summary>Adds a per-step callback and returns the tween for chaining.</summary>
    public Tween OnUpdate(Action callback)
    {
        Updated += callback;
        return this;
    }

    /// <summary>Adds a completion callback and returns the tween for chaining.</summary>
    public Tween OnComplete(Action callback)
    {
        Completed += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end value and completes.</summary>
    public void Stop(bool complete = false)
    {
        if (!IsPlaying)
        {
            return;
        }

        if (complete)
        {
            m_Elapsed = Duration;
            Apply(1f);
            Finish();
            return;
        }

        IsPlaying = false;
    }

    /// <summary>Evaluates an ease at linear progress <paramref name="t"/> (0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f),
            Ease.OutBack => 1f + (2.70158f * MathF.Pow(t - 1f, 3f)) + (1.70158f * MathF.Pow(t - 1f, 2f)),
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            _ => t,
        };
    }

    /// <summary>Advances by one frame; returns false once the tween is over.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsPlaying)
        {
            return false;
        }

        float delta = (UnscaledTime ? unscaledDelta : scaledDelta) * Speed;
        if (m_DelayLeft > 0f)
        {
            m_DelayLeft -= delta;
            if (m_DelayLeft > 0f)
            {
                return true;
            }

            delta = -m_DelayLeft;
            m_DelayLeft = 0f;
        }

        m_Elapsed += delta;
        Apply(Progress);
        if (Duration <= 0f || m_Elapsed >= Duration)
        {
            Finish();
            return false;
        }

        return true;
    }

    private void Apply(float linear)
    {
        m_Apply(Evaluate(Ease, linear));
        Updated?.Invoke();
    }

    private void Finish()
    {
        IsPlaying = false;
        IsCompleted = true;
        try
        {
            Completed?.Invoke();
        }
        catch (Exception exception)
        {
            Log.Error($"A tween's completion callback failed: {exception}");
        }
    }
}

/// <summary>
/// Starts and steps tweens: a local position, a float, or a colour over a duration with an ease.
/// </summary>
/// <remarks>Main thread only. A tween whose callback throws is logged and stopped.</remarks>
public sealed class TweenRunner
{
    private readonly List<Tween> m_Running = [];

    /// <summary>Tweens still running.</summary>
    public int RunningCount => m_Running.Count;

    /// <summary>Moves a transform's local position to <paramref name="to"/>.</summary>
    public Tween LocalPosition(RectTransform transform, Vec3 to, float duration, Ease ease = Ease.OutQuad)
    {
        Vec3 from = transform.LocalPosition;
        return Add(new Tween(transform, duration, ease, t =>
        {
            if (!transform.IsDestroyed)
            {
                transform.LocalPosition = Vec3.Lerp(from, to, t);
            }
        }));
    }

    /// <summary>Drives a float from <paramref name="from"/> to <paramref name="to"/> through <paramref name="setter"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear, object? target = null) =>
        Add(new Tween(target, duration, ease, t => setter(from + ((to - from) * t))));

    /// <summary>Fades a graphic's colour to <paramref name="to"/>.</summary>
    public Tween Color(Graphic graphic, RgbaF to, float duration, Ease ease = Ease.Linear)
    {
        RgbaF from = graphic.Color;
        return Add(new Tween(graphic, duration, ease, t =>
        {
            graphic.Color = new RgbaF(
                from.R + ((to.R - from.R) * t),
                from.G + ((to.G - from.G) * t),
                from.B + ((to.B - from.B) * t),
                from.A + ((to.A - from.A) * t));
        }));
    }

    /// <summary>Stops every tween of one target; with <paramref name="complete"/> they jump to their end first.</summary>
    public int StopAll(object target, bool complete = false)
    {
        int stopped = 0;
        foreach (Tween tween in m_Running.ToArray())
        {
            if (ReferenceEquals(tween.Target, target) && tween.IsPlaying)
            {
                tween.Stop(complete);
                stopped++;
            }
        }

        return stopped;
    }

    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        int count = m_Running.Count;
        for (int i = 0; i < count; i++)
        {
            Tween tween = m_Running[i];
            try
            {
                tween.Step(scaledDelta, unscaledDelta);
            }
            catch (Exception exception)
            {
                Log.Error($"A tween failed and was stopped: {exception}");
                tween.Stop();
            }
        }

        m_Running.RemoveAll(static tween => !tween.IsPlaying);
    }

    private Tween Add(Tween tween)
    {
        m_Running.Add(tween);
        return tween;
    }
}
