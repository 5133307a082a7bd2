using System.Diagnostics;
using System.Globalization;

namespace Varnel.Desktop;

/// <summary>
/// Collects the duration of every frame and the main thread's allocations, and summarises them as percentiles, a mean
/// frame rate and bytes allocated per frame.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> m_Milliseconds = new(4096);
    private readonly List<long> m_AllocatedBytes = new(4096);
    private long m_LastTimestamp;
    private long m_LastAllocated;

    /// <summary>Marks the end of a frame on the main thread; the first call only starts the clock.</summary>
    public void MarkFrameEnd()
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (m_LastTimestamp != 0)
        {
            m_Milliseconds.Add(Stopwatch.GetElapsedTime(m_LastTimestamp, now).TotalMilliseconds);
            m_AllocatedBytes.Add(allocated - m_LastAllocated);
        }

        m_LastTimestamp = now;
        m_LastAllocated = allocated;
    }

    /// <summary>Adds one measured frame; for tests and for callers with their own clock.</summary>
    public void Add(double milliseconds) => m_Milliseconds.Add(milliseconds);

    public int Count => m_Milliseconds.Count;

    /// <summary>
    /// One line of figures. The first frames (a tenth, at most ten) are left out: they compile shaders and fill caches
    /// and would hide the steady frame time. Given <paramref name="firstFrame"/> (counted from 1), the frames before it
    /// are left out instead.
    /// </summary>
    public string Summarise(int? firstFrame = null)
    {
        int warmUp = firstFrame is int first ? Math.Clamp(first - 1, 0, m_Milliseconds.Count) : Math.Min(10, m_Milliseconds.Count / 10);
        double[] frames = [.. m_Milliseconds.Skip(warmUp)];
        if (frames.Length == 0)
        {
            return "Frame stats: no frames were measured.";
        }

        Array.Sort(frames);
        double total = frames.Sum();
        string allocations = m_AllocatedBytes.Count > warmUp
            ? string.Create(CultureInfo.InvariantCulture, $", {m_AllocatedBytes.Skip(warmUp).Average():F0} B allocated per frame")
            : string.Empty;
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame stats: {frames.Length} frames (first {warmUp} left out), p50 {Percentile(frames, 50):F3} ms, " +
            $"p90 {Percentile(frames, 90):F3} ms, p99 {Percentile(frames, 99):F3} ms, mean {frames.Length * 1000.0 / total:F1} FPS{allocations}");
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double percent)
    {
        ArgumentOutOfRangeException.ThrowIfZero(sorted.Length);
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
