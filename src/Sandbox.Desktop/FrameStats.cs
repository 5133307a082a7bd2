using System.Diagnostics;
using System.Globalization;

namespace Varnel.Desktop;

/// <summary>
/// Collects the time from one presented frame to the next, how much of it the frame cap spent waiting, and the main
/// thread's allocations, and summarises them as percentiles, a mean frame rate and bytes allocated per frame.
/// </summary>
/// <remarks>
/// A frame's time runs from the end of one present to the end of the next: what a player sees as the frame interval.
/// With a frame cap it includes the cap's wait, so the summary also gives the times without it (the work the frames
/// cost).
/// </remarks>
public sealed class FrameStats
{
    private readonly List<double> m_Milliseconds = new(4096);
    private readonly List<double> m_WaitMilliseconds = new(4096);
    private readonly List<long> m_AllocatedBytes = new(4096);
    private long m_LastTimestamp;
    private long m_LastAllocated;
    private double m_PendingWait;

    /// <summary>The frame cap the frames ran at, in frames per second; 0 or less when uncapped.</summary>
    public int CapFps { get; set; }

    /// <summary>Marks the end of a frame's present on the main thread; the first call only starts the clock.</summary>
    public void MarkFrameEnd()
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (m_LastTimestamp != 0)
        {
            m_Milliseconds.Add(Stopwatch.GetElapsedTime(m_LastTimestamp, now).TotalMilliseconds);
            m_WaitMilliseconds.Add(m_PendingWait);
            m_AllocatedBytes.Add(allocated - m_LastAllocated);
        }

        m_LastTimestamp = now;
        m_LastAllocated = allocated;
        m_PendingWait = 0;
    }

    /// <summary>Adds the frame cap's wait to the frame now running (the wait comes before the frame is shown).</summary>
    public void AddCapWait(double milliseconds) => m_PendingWait += milliseconds;

    /// <summary>Adds one measured frame, of which <paramref name="capWaitMilliseconds"/> waited for the cap; for tests.</summary>
    public void Add(double milliseconds, double capWaitMilliseconds = 0)
    {
        m_Milliseconds.Add(milliseconds);
        m_WaitMilliseconds.Add(capWaitMilliseconds);
    }

    public int Count => m_Milliseconds.Count;

    /// <summary>
    /// The figures, on two lines: the frame times, then what they measure and, with a cap, the times without its
    /// wait. The first frames (a tenth, at most ten) are left out: they compile shaders and fill caches and would hide
    /// the steady frame time. Given <paramref name="firstFrame"/> (counted from 1), the frames before it are left out
    /// instead.
    /// </summary>
    public string Summarise(int? firstFrame = null)
    {
        int warmUp = firstFrame is int first ? Math.Clamp(first - 1, 0, m_Milliseconds.Count) : Math.Min(10, m_Milliseconds.Count / 10);
        double[] frames = [.. m_Milliseconds.Skip(warmUp)];
        if (frames.Length == 0)
        {
            return "Frame stats: no frames were measured.";
        }

        double[] work = [.. m_Milliseconds.Zip(m_WaitMilliseconds, (frame, wait) => frame - wait).Skip(warmUp)];
        double waited = m_WaitMilliseconds.Skip(warmUp).Sum();
        Array.Sort(frames);
        Array.Sort(work);
        double total = frames.Sum();
        string allocations = m_AllocatedBytes.Count > warmUp
            ? string.Create(CultureInfo.InvariantCulture, $", {m_AllocatedBytes.Skip(warmUp).Average():F0} B allocated per frame")
            : string.Empty;
        string measured = CapFps > 0
            ? string.Create(CultureInfo.InvariantCulture,
                $"  (time from one presented frame to the next, with the frame cap of {CapFps} per second and its wait; " +
                $"without the wait: p50 {Percentile(work, 50):F3} ms, p90 {Percentile(work, 90):F3} ms, p99 {Percentile(work, 99):F3} ms, " +
                $"the wait {waited / frames.Length:F3} ms per frame)")
            : "  (time from one presented frame to the next, uncapped)";
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame stats: {frames.Length} frames (first {warmUp} left out), p50 {Percentile(frames, 50):F3} ms, " +
            $"p90 {Percentile(frames, 90):F3} ms, p99 {Percentile(frames, 99):F3} ms, mean {frames.Length * 1000.0 / total:F1} FPS{allocations}") +
            Environment.NewLine + measured;
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double percent)
    {
        ArgumentOutOfRangeException.ThrowIfZero(sorted.Length);
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
