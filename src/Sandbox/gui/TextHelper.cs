using System.Globalization;
using Varnel.Engine.Animation;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Framework.Core;

namespace Varnel.Gui;

/// <summary>
/// Writes every label of the game into the text display on its object, formats counters with a prefix and a suffix,
/// and animates a number towards a new value.
/// </summary>
/// <remarks>
/// Main thread only. The target is found on the same object when the component is created, and again on the first
/// write when there was none. Number animations run in real time: they start at a speed of one over the game's time
/// scale, so a slowed game still counts at full speed, and with <see cref="UnScaledTime"/> they keep that up when the
/// time scale changes while they run.
/// </remarks>
public sealed class TextHelper : Component
{
    private const string NumberFormat = "{0}{1:#,##0}{2}";
    private const string DecimalFormat = "{0}{1:0.###}{2}";

    private string m_Prefix = string.Empty;
    private string m_Suffix = string.Empty;
    private float m_Timeout = 1f;
    private Tween? m_LastTweener;

    /// <summary>The plain UI text this helper writes into.</summary>
    public TextDisplay? Text { get; set; }

    /// <summary>Called after the text of the target changed.</summary>
    public Action? OnSetText { get; set; }

    /// <summary>Dispatched when a number animation completes.</summary>
    public Signal SIGNAL_ANIMATION_TEXT_COMPLETED { get; } = new();

    /// <summary>The last number shown.</summary>
    public long CurrentNumber { get; private set; }

    /// <summary>Show an empty text instead of 0.</summary>
    public bool ClearZero { get; set; }

    /// <summary>Keep number animations in real time also when the game's time scale changes while they run.</summary>
    public bool UnScaledTime { get; set; }

    /// <summary>Throttle the text updates of a running number animation to one per <see cref="UpdateDuration"/>.</summary>
    public bool OverrideDurationUpdate { get; set; }

    public float UpdateDuration { get; set; }

    public bool IsInitialized() => Text is { IsDestroyed: false };

    /// <summary>The helper that writes into <paramref name="display"/>: the one on its object, added when there is none.</summary>
    public static TextHelper For(TextDisplay display)
    {
        ArgumentNullException.ThrowIfNull(display);
        return display.GetComponent<TextHelper>() ?? display.SceneObject.AddComponent<TextHelper>();
    }

    /// <summary>Looks a target up on the same object when none is set.</summary>
    public void TryToInitialize() => Text ??= GetComponent<TextDisplay>();

    public void SetPrefix(string prefix) => m_Prefix = prefix ?? string.Empty;

    public void SetSuffix(string suffix) => m_Suffix = suffix ?? string.Empty;

    /// <summary>Writes <paramref name="text"/> when it differs from what is shown.</summary>
    public void SetText(string text)
    {
        if (!IsInitialized())
        {
            TryToInitialize();
        }

        text ??= string.Empty;
        if (Text == null || Text.Text == text)
        {
            return;
        }

        Text.Text = text;
        OnSetText?.Invoke();
    }

    /// <summary>Writes prefix, the number grouped by thousands, suffix; or nothing for 0 with <see cref="ClearZero"/>.</summary>
    public void SetNumber(long number)
    {
        CurrentNumber = number;
        SetText(number == 0 && ClearZero ? string.Empty : FormatNumber(number));
    }

    /// <summary>Writes the number rounded to <paramref name="maxPrecision"/> decimals (halves to even), at most three shown.</summary>
    public void SetText(float number, int maxPrecision)
    {
        decimal value = Math.Round((decimal)number, Math.Clamp(maxPrecision, 0, 28), MidpointRounding.ToEven);
        SetText(string.Format(CultureInfo.CurrentCulture, DecimalFormat, m_Prefix, value, m_Suffix));
    }

    /// <summary>Counts the shown number linearly to <paramref name="number"/> over <paramref name="animationTime"/> seconds.</summary>
    public void SetNumberWithAnimation(long number, float animationTime, float delay = 0f, Action<long>? onTickCompleted = null, Action? onFinished = null)
    {
        StopTweeen();
        if (animationTime <= 0f || number == CurrentNumber)
        {
            SetNumber(number);
            onFinished?.Invoke();
            return;
        }

        long from = CurrentNumber;
        long shown = from;
        m_LastTweener = StartTween(from, number, animationTime, delay, value =>
        {
            long rounded = (long)Math.Round(value);
            if (rounded != shown)
            {
                shown = rounded;
                CurrentNumber = rounded;
                onTickCompleted?.Invoke(rounded);
            }

            ThrottledUpdate(rounded, completed: false);
        }, () =>
        {
            ThrottledUpdate(number, completed: true);
            SetNumber(number);
            onFinished?.Invoke();
        });
    }

    /// <summary>As <see cref="SetNumberWithAnimation"/> for a decimal value written with <see cref="SetText(float, int)"/>.</summary>
    public void SetNumberWithAnimationFloat(float fromNumber, float toNumber, int maxPrecision, float animationTime, float delay = 0f,
        Action<float>? onTickCompleted = null, Action? onFinished = null)
    {
        StopTweeen();
        if (animationTime <= 0f)
        {
            SetText(toNumber, maxPrecision);
            onFinished?.Invoke();
            return;
        }

        m_LastTweener = StartTween(fromNumber, toNumber, animationTime, delay, value =>
        {
            onTickCompleted?.Invoke(value);
            SetText(value, maxPrecision);
        }, () =>
        {
            SetText(toNumber, maxPrecision);
            onFinished?.Invoke();
        });
    }

    /// <summary>Stops the running number animation.</summary>
    public void StopTweeen()
    {
        m_LastTweener?.Stop();
        m_LastTweener = null;
    }

    protected override void OnCreate() => TryToInitialize();

    protected override void OnDestroy() => StopTweeen();

    private string FormatNumber(long number) => string.Format(CultureInfo.CurrentCulture, NumberFormat, m_Prefix, number, m_Suffix);

    private Tween? StartTween(float from, float to, float seconds, float delay, Action<float> step, Action done)
    {
        TweenRunner? tweens = EngineHost.Current?.Tweens;
        if (tweens == null)
        {
            step(to);
            done();
            return null;
        }

        tweens.StopAll(this);
        Tween tween = tweens.Float(from, to, seconds, step, Ease.Linear, this).SetDelay(delay).OnComplete(done);
        RunInRealTime(tween);
        return tween;
    }

    /// <summary>Makes the tween's game-time clock run as real time: one over the time scale, or the real clock at 0.</summary>
    private static void RunInRealTime(Tween tween)
    {
        float scale = EngineHost.Current?.Time.TimeScale ?? 1f;
        tween.UnscaledTime = scale <= 0f;
        tween.Speed = scale > 0f ? 1f / scale : 1f;
    }

    private void ThrottledUpdate(long value, bool completed)
    {
        if (ClearZero && value == 0)
        {
            SetText(string.Empty);
            return;
        }

        if (UpdateDuration != 0f && OverrideDurationUpdate)
        {
            m_Timeout -= EngineHost.Current?.Time.UnscaledDeltaTime ?? 0f;
            if (m_Timeout > 0f && !completed)
            {
                return;
            }

            m_Timeout = UpdateDuration;
        }

        SetText(FormatNumber(value));
        if (completed)
        {
            SIGNAL_ANIMATION_TEXT_COMPLETED.Dispatch();
        }

        if (UnScaledTime && m_LastTweener != null)
        {
            RunInRealTime(m_LastTweener);
        }
    }
}
