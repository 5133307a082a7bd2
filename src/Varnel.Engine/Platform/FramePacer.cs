using System.Diagnostics;

namespace Varnel.Engine.Platform;

/// <summary>The clock a <see cref="FramePacer"/> keeps its schedule on, and the two ways it can wait.</summary>
public interface IPacerClock
{
    /// <summary>Seconds since any fixed moment; never goes back.</summary>
    double Now { get; }

    /// <summary>Gives up the processor for about <paramref name="seconds"/>; may wake late.</summary>
    void Sleep(double seconds);

    /// <summary>Waits a very short moment (a few microseconds) without sleeping.</summary>
    void Spin();
}

/// <summary>
/// Holds frames to a target rate on a fixed schedule: frame n is due at the schedule's start plus n periods, so a frame
/// that is ready late goes on at once and the frames after it keep their times; only a frame more than a whole period
/// late starts the schedule again from now (catching up would show a burst of frames). It sleeps until shortly before a
/// frame is due and spins the rest, since a sleep can wake late. The window waits here with the frame drawn and shows
/// it right after, so the frames are shown a period apart, whatever drawing each of them cost.
/// </summary>
/// <remarks>
/// Main thread only. How late sleeps wake is learnt as the run goes: the margin left for spinning follows the latest
/// sleeps that woke later than asked.
/// </remarks>
public sealed class FramePacer
{
    /// <summary>The least time left to spin before a frame is due.</summary>
    public const double MinSpinSeconds = 0.0005;

    /// <summary>The most time left to spin before a frame is due, however late sleeps wake.</summary>
    public const double MaxSpinSeconds = 0.004;

    // Each frame the learnt margin shrinks by this factor, so one late wake-up does not cost spinning for long.
    private const double MarginDecay = 0.98;

    private readonly IPacerClock m_Clock;
    private int m_TargetFps;
    private bool m_Scheduled;
    private double m_Due;
    private double m_SpinMargin = 2 * MinSpinSeconds;

    /// <param name="clock">Where time and waiting come from; the system clock when null.</param>
    public FramePacer(IPacerClock? clock = null) => m_Clock = clock ?? new SystemPacerClock();

    /// <summary>Frames per second to hold to; 0 or less means uncapped. A new rate starts a new schedule.</summary>
    public int TargetFps
    {
        get => m_TargetFps;
        set
        {
            int fps = Math.Max(0, value);
            if (fps != m_TargetFps)
            {
                m_TargetFps = fps;
                m_Scheduled = false;
            }
        }
    }

    /// <summary>The time the pacer now leaves for spinning before a frame is due.</summary>
    public double SpinMargin => m_SpinMargin;

    /// <summary>
    /// Waits until the next frame is due (returns at once when uncapped, on the first capped frame, and when the frame
    /// is late); call it once per frame, with the frame ready to be shown.
    /// </summary>
    /// <returns>The seconds spent waiting.</returns>
    public double WaitUntilDue()
    {
        if (m_TargetFps <= 0)
        {
            return 0;
        }

        double period = 1.0 / m_TargetFps;
        double start = m_Clock.Now;
        if (!m_Scheduled)
        {
            m_Scheduled = true;
            m_Due = start;
            return 0;
        }

        m_Due += period;
        if (start - m_Due > period)
        {
            // More than a whole frame behind: the missed frames are dropped, not made up in a burst.
            m_Due = start;
        }

        WaitUntilDue(start);
        return m_Clock.Now - start;
    }

    private void WaitUntilDue(double now)
    {
        m_SpinMargin = Math.Max(MinSpinSeconds, m_SpinMargin * MarginDecay);
        double sleep = m_Due - now - m_SpinMargin;
        if (sleep > 0)
        {
            m_Clock.Sleep(sleep);
            double woke = m_Clock.Now;
            double late = woke - (now + sleep);
            m_SpinMargin = Math.Clamp(Math.Max(m_SpinMargin, late + MinSpinSeconds), MinSpinSeconds, MaxSpinSeconds);
            now = woke;
        }

        while (now < m_Due)
        {
            m_Clock.Spin();
            now = m_Clock.Now;
        }
    }

    /// <summary>The system's high-resolution clock, sleeping the thread and busy-waiting while it spins.</summary>
    private sealed class SystemPacerClock : IPacerClock
    {
        public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

        public void Sleep(double seconds)
        {
            // Whole milliseconds, rounded down: the spin after it covers the rest.
            int milliseconds = (int)(seconds * 1000);
            if (milliseconds > 0)
            {
                Thread.Sleep(milliseconds);
            }
        }

        // No yielding: the frame is drawn, so the renderer's threads are idle, and the simulation's passes that may still
        // run have their own threads; a yield can hand this processor to another process for a whole time slice.
        public void Spin() => Thread.SpinWait(64);
    }
}
