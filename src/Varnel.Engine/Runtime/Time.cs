namespace Varnel.Engine.Runtime;

/// <summary>
/// Frame time: scaled and unscaled delta, time scale, real time since start-up and frame count. The frame loop
/// advances it once per frame from the backend's clock.
/// </summary>
/// <remarks>Main thread only. Values are constant during a frame.</remarks>
public sealed class Time
{
    /// <summary>Longest frame delta passed on; a stall (debugger, window drag) must not fling the simulation.</summary>
    public const double MaximumDelta = 0.25;

    private double m_LastClock = double.NaN;
    private float m_TimeScale = 1f;

    /// <summary>Seconds of the last frame multiplied by <see cref="TimeScale"/>.</summary>
    public float DeltaTime => (float)DeltaTimeExact;

    /// <summary>Seconds of the last frame, unaffected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime => (float)UnscaledDeltaTimeExact;

    /// <summary><see cref="DeltaTime"/> in double precision, for accumulating timers without drift.</summary>
    public double DeltaTimeExact { get; private set; }

    /// <summary><see cref="UnscaledDeltaTime"/> in double precision.</summary>
    public double UnscaledDeltaTimeExact { get; private set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since start-up (the backend's clock).</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames begun since start-up; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier of <see cref="DeltaTime"/>; 0 pauses scaled time. Negative or non-finite values are refused.</summary>
    /// <remarks>
    /// Only the engine writes it: the game asks <see cref="GameSpeed"/> (the host's one owner of the scale) for the
    /// speeds it wants, so that no part of the game can undo another's.
    /// </remarks>
    public float TimeScale
    {
        get => m_TimeScale;
        internal set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite value of 0 or more");
            }

            m_TimeScale = value;
        }
    }

    /// <summary>The frame-rate cap asked of the backend; 0 or less means uncapped.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether presenting waits for the display's vertical sync.</summary>
    public bool Vsync { get; set; }

    /// <summary>Starts a new frame at the backend clock reading <paramref name="clockSeconds"/>.</summary>
    internal void BeginFrame(double clockSeconds)
    {
        double delta = double.IsNaN(m_LastClock) ? 0.0 : Math.Clamp(clockSeconds - m_LastClock, 0.0, MaximumDelta);
        m_LastClock = clockSeconds;
        UnscaledDeltaTimeExact = delta;
        DeltaTimeExact = delta * m_TimeScale;
        TimeSinceStart += DeltaTimeExact;
        RealtimeSinceStartup = clockSeconds;
        FrameCount++;
    }
}
