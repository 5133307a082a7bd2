namespace Varnel.Animation;

/// <summary>
/// Turns frame time into one value per frame: loops of <see cref="Duration"/> seconds after a first delay, with a
/// delay after each loop, repeated runs of loops, a play mode that says how a play restarts it, a built-in ease or an
/// authored curve, and a <see cref="TimeDimension"/> that reshapes the result.
/// </summary>
/// <remarks>
/// Main thread only; stepped by its owner's per-frame update. Nothing allocates per frame. A controller is idle until
/// a play resets it; completion is reported once, on the frame it happens, and from then on the value is the end
/// value <c>GetT(1)</c>.
/// </remarks>
public sealed class TimeControler
{
    /// <summary>The shortest loop, in seconds; shorter durations are raised to it.</summary>
    public const float MINIMAL_DURATION = 0.0001f;

    private const float EndTolerance = 0.00001f;

    private readonly SequenceT m_SequenceT = new();
    private float m_OverridedTByFunction;
    private bool m_Completed;
    private float m_OriginalT;
    private bool m_StartTimeSet;

    /// <summary>How a play (enabling the owner, or <see cref="Play"/>) restarts the timing.</summary>
    public enum PlayMode
    {
        /// <summary>Every play restarts it.</summary>
        FromBegin = 0,

        /// <summary>Only the first play restarts it; later plays continue where it stood.</summary>
        FromBeginOnce = 1,

        /// <summary>Every play restarts it with a random share of the first delay, or at a random point without one.</summary>
        RandomInTime = 2,

        /// <summary><see cref="RandomInTime"/>, for the first play only.</summary>
        RandomInTimeOnce = 3,

        /// <summary>Enabling stops it; only <see cref="Play"/> starts it.</summary>
        OnPlay = 4,
    }

    /// <summary>The built-in eases; the input is clamped to 0..1 first.</summary>
    public enum EaseFunctions
    {
        Linear = 0,
        QuaterSin = 1,
        HalfSin = 2,
        Sin = 3,
        OutQuint = 4,
        OutElastic = 5,
        InOutCubic = 6,
        InCubic = 7,
        Digital = 8,
    }

    /// <summary>Called once, when the whole timing completes.</summary>
    public Action? TIMING_COMPETED { get; set; }

    /// <summary>Called whenever a play restarts the timing.</summary>
    public Action? RESET_FROM_ENABLE { get; set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds before the first loop.</summary>
    public float FirstDelay { get; set; }

    /// <summary>Seconds after each loop.</summary>
    public float Delay { get; set; }

    /// <summary>Loops per run; −1 without end.</summary>
    public int Loops { get; set; } = -1;

    /// <summary>Seconds between runs.</summary>
    public float SequenceLoopDelay { get; set; }

    /// <summary>Further runs after the first; −1 without end.</summary>
    public int SequenceLoops { get; set; }

    /// <summary>How a play restarts the timing.</summary>
    public PlayMode Mode { get; set; } = PlayMode.FromBegin;

    /// <summary>Use <see cref="EaseCurve"/> instead of <see cref="EaseFunction"/>.</summary>
    public bool CustomEase { get; set; }

    /// <summary>An authoring flag only; it changes nothing at run time.</summary>
    public bool OverrideDuration { get; set; }

    public AnimationCurve EaseCurve { get; set; } = AnimationCurve.EaseInOut();

    public EaseFunctions EaseFunction { get; set; } = EaseFunctions.QuaterSin;

    public TimeDimension TDimension { get; set; } = new();

    /// <summary>The timing events of the current run.</summary>
    public Action<BasicT.ActionTypes>? Action
    {
        get => m_SequenceT.GetBasicT().Action;
        set => m_SequenceT.GetBasicT().Action = value;
    }

    /// <summary>The value the last update gave.</summary>
    public float Value => m_OverridedTByFunction;

    /// <summary>The raw progress the last update read.</summary>
    public float OriginalT => m_OriginalT;

    /// <summary>The counters behind the timing.</summary>
    public SequenceT Sequence => m_SequenceT;

    /// <summary>Advances by <paramref name="delta"/> seconds and returns the value for this frame.</summary>
    public float Update(float delta)
    {
        if (Duration < MINIMAL_DURATION)
        {
            Duration = MINIMAL_DURATION;
        }

        float raw = m_SequenceT.Update(delta / Duration, delta);
        m_OriginalT = raw;
        bool done = m_SequenceT.IsCompleted();
        float value;
        if (m_Completed)
        {
            value = GetT(1f);
        }
        else
        {
            value = GetT(raw);
            if (done)
            {
                TIMING_COMPETED?.Invoke();
            }

            m_Completed = done;
        }

        m_OverridedTByFunction = value;
        return value;
    }

    /// <summary>Restarts the timing as <see cref="Mode"/> says.</summary>
    public void ProcessPlay()
    {
        switch (Mode)
        {
            case PlayMode.FromBeginOnce when m_StartTimeSet:
            case PlayMode.RandomInTimeOnce when m_StartTimeSet:
                return;
            case PlayMode.RandomInTime:
            case PlayMode.RandomInTimeOnce:
                Reset(FirstDelay != 0f, FirstDelay == 0f);
                break;
            default:
                Reset(false, false);
                break;
        }

        m_StartTimeSet = true;
        RESET_FROM_ENABLE?.Invoke();
    }

    /// <summary>The same as <see cref="ProcessPlay"/>.</summary>
    public void Play() => ProcessPlay();

    /// <summary>Ends the timing: the next update completes it at progress 0, and later ones give the end value.</summary>
    public void Stop()
    {
        m_Completed = false;
        m_StartTimeSet = false;
        m_SequenceT.SetSettings(0, Delay, FirstDelay, SequenceLoops, SequenceLoopDelay, false, false);
    }

    /// <summary>Sets the counters up from the settings; the flags shorten the first delay or start at a random point.</summary>
    public void Reset(bool randomFirstDelay, bool randomDelay)
    {
        m_Completed = false;
        m_StartTimeSet = false;
        m_SequenceT.SetSettings(Loops, Delay, FirstDelay, SequenceLoops, SequenceLoopDelay, randomFirstDelay, randomDelay);
    }

    public bool IsCompleted() => m_Completed;

    /// <summary>A loop is under way: false during the first delay, the pause after a loop and after completion.</summary>
    public bool IsLoopingProgressing() => m_SequenceT.IsProgressing();

    /// <summary>The value for raw progress <paramref name="t"/>: split, yo-yo, ease, range, shift and end value.</summary>
    public float GetT(float t)
    {
        TimeDimension d = TDimension;
        if (d.TSplit > 1)
        {
            t = d.TSplitEaseCurve.Evaluate(t);
        }

        float u = t;
        float a = t;
        if (d.YoyoEmulation)
        {
            u = 2f * t;
            a = u <= 1f ? u : MathHelper.Modulo(u, 1f);
        }

        float s = 1f;
        float k = 1f;
        if (d.TSplit >= 2)
        {
            float p = MathHelper.GetDistribution(d.TSplit, d.TSplitPercentDelay).ProgressDistribution;
            s = 1f / d.TSplit;
            k = MathF.Truncate((a - EndTolerance) / s);
            a = MathF.Min(MathHelper.Modulo(a, s) / p, 1f);
        }

        float c = CustomEase ? EaseCurve.Evaluate(a) : GetTByFunction(a, EaseFunction);
        float f = d.TSplit > 1 ? (s * c) + (s * k) : c;
        float g = d.YoyoEmulation && u > 1f ? 1f - f : f;
        float result;
        if (d.TShift != 0f)
        {
            float lo = MathF.Min(d.TRange.X, d.TRange.Y);
            float w = MathF.Abs(d.TRange.X - d.TRange.Y);
            float e = MathHelper.Modulo((w * d.TShift) + (g * w), w);
            result = d.TRange.Y < d.TRange.X ? 1f - (lo + e) : lo + e;
        }
        else
        {
            result = d.TRange.X + ((d.TRange.Y - d.TRange.X) * g);
        }

        if (MathHelper.EqualsInTolerance(t, 1f, EndTolerance))
        {
            return d.TEndValue switch
            {
                TimeDimension.TimeEndValue.Custom => d.TEndValueCustom,
                TimeDimension.TimeEndValue.Start => d.TShift == 0f ? d.TRange.X : result,
                _ => result,
            };
        }

        return result;
    }

    /// <summary>A built-in ease at <paramref name="t"/>, clamped to 0..1 first.</summary>
    public static float GetTByFunction(float t, EaseFunctions easeFunction)
    {
        float x = Math.Clamp(t, 0f, 1f);
        switch (easeFunction)
        {
            case EaseFunctions.Linear:
                return x;
            case EaseFunctions.QuaterSin:
                return MathF.Sin(1.57079f * x);
            case EaseFunctions.HalfSin:
                return MathF.Sin(3.1415f * x);
            case EaseFunctions.Sin:
                return (MathF.Cos(6.283f * ((x + 0.5f) % 1f)) + 1f) * 0.5f;
            case EaseFunctions.OutQuint:
                return 1f + MathF.Pow(x - 1f, 5f);
            case EaseFunctions.OutElastic:
                return 1f + (MathF.Pow(2f, -10f * x) * MathF.Sin((x - 0.0875f) * 6.2831855f / 0.35f));
            case EaseFunctions.InOutCubic:
                return x < 0.5f ? 8f * x * x * x * x : 1f - (8f * MathF.Pow(x - 1f, 4f));
            case EaseFunctions.InCubic:
                return x * x * x;
            default:
                return x < 0.5f ? 1f : 0f;
        }
    }
}
