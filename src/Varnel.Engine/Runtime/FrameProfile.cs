using System.Globalization;
using System.Text;

namespace Varnel.Engine.Runtime;

/// <summary>
/// How long the named phases of every frame took, with the garbage collections each frame saw, kept for the whole
/// run: tells a slow frame's cause (the simulation, the UI, presenting) from the frame time alone.
/// </summary>
/// <remarks>
/// Main thread only. A phase is registered once by name (<see cref="Phase"/>) and then timed by slot; a phase may be
/// timed several times in one frame and its times add up. Recording a frame allocates nothing beyond the growth of
/// the run's lists. The frame time is the time between two <see cref="EndFrame"/> calls, as the frame statistics
/// count it, so it includes what no phase covers (the frame-rate cap's wait, for one).
/// </remarks>
public sealed class FrameProfile
{
    /// <summary>The most phases one profile keeps.</summary>
    public const int MaxPhases = 32;

    private const int GcColumns = 3;
    private const int Columns = MaxPhases + 1 + GcColumns;

    private readonly List<string> m_Names = [];
    private readonly List<bool> m_Inner = [];
    private readonly double[] m_Current = new double[MaxPhases];
    private readonly List<double> m_Rows = new(Columns * 4096);
    private readonly int[] m_LastCollections = new int[GcColumns];
    private readonly TimeProvider m_Clock;
    private long m_LastEnd;

    /// <param name="clock">Where the times come from; the system's high-resolution clock when null.</param>
    public FrameProfile(TimeProvider? clock = null)
    {
        m_Clock = clock ?? TimeProvider.System;
        for (int g = 0; g < GcColumns; g++)
        {
            m_LastCollections[g] = GC.CollectionCount(g);
        }
    }

    /// <summary>Frames recorded so far (the first <see cref="EndFrame"/> only starts the clock).</summary>
    public int Count => m_Rows.Count / Columns;

    /// <summary>
    /// The slot of the phase called <paramref name="name"/>, registering it on first use. An inner phase is timed
    /// inside one of the frame loop's steps or on another thread alongside them (the simulation's passes during
    /// presenting), so it is not one of the steps that add up to the frame.
    /// </summary>
    public int Phase(string name, bool inner = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int slot = m_Names.IndexOf(name);
        if (slot >= 0)
        {
            return slot;
        }

        if (m_Names.Count == MaxPhases)
        {
            throw new InvalidOperationException($"A frame profile keeps at most {MaxPhases} phases; '{name}' is one too many.");
        }

        m_Names.Add(name);
        m_Inner.Add(inner);
        return m_Names.Count - 1;
    }

    /// <summary>A timestamp of the profile's clock, to start a mark for <see cref="AddSince"/>.</summary>
    public long Now => m_Clock.GetTimestamp();

    /// <summary>Adds <paramref name="milliseconds"/> to a phase of the frame now running.</summary>
    public void Add(int slot, double milliseconds) => m_Current[slot] += milliseconds;

    /// <summary>Adds the time since <paramref name="mark"/> to a phase and moves the mark to now.</summary>
    public void AddSince(int slot, ref long mark)
    {
        long now = m_Clock.GetTimestamp();
        m_Current[slot] += m_Clock.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
    }

    /// <summary>Ends the frame: keeps its phases, its length and the collections of each generation since the last frame.</summary>
    public void EndFrame()
    {
        long now = m_Clock.GetTimestamp();
        if (m_LastEnd != 0)
        {
            for (int i = 0; i < MaxPhases; i++)
            {
                m_Rows.Add(m_Current[i]);
            }

            m_Rows.Add(m_Clock.GetElapsedTime(m_LastEnd, now).TotalMilliseconds);
            for (int g = 0; g < GcColumns; g++)
            {
                int count = GC.CollectionCount(g);
                m_Rows.Add(count - m_LastCollections[g]);
                m_LastCollections[g] = count;
            }
        }

        Array.Clear(m_Current);
        m_LastEnd = now;
    }

    /// <summary>
    /// One table over the frames from <paramref name="firstFrame"/> on (counted from 1): per phase its median, 99th
    /// percentile and mean over all those frames, and its mean over the slowest hundredth of them, so that what grows
    /// in a slow frame stands out; then the collections per generation, overall and in the slowest frames; then each
    /// of the slowest frames with its four longest phases; then, over the slowest tenth, how often each step of the
    /// frame (not counting inner phases) was the longest one: what the frames at the 90th percentile and beyond wait for.
    /// </summary>
    public string Summarise(int firstFrame)
    {
        int first = Math.Max(0, firstFrame - 1);
        int frames = Count - first;
        if (frames <= 0)
        {
            return "Frame phases: no frames were measured.";
        }

        int[] slowest = SlowestFrames(first, frames);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Frame phases over frames {first + 1}-{Count} ({frames} frames; slowest {slowest.Length}), ms:");
        text.AppendLine().Append(CultureInfo.InvariantCulture, $"  {"phase",-22} {"p50",8} {"p99",8} {"mean",8} {"slow mean",10}");
        for (int slot = 0; slot <= m_Names.Count; slot++)
        {
            int column = slot == m_Names.Count ? MaxPhases : slot;
            string name = slot == m_Names.Count ? "whole frame" : m_Names[slot];
            double[] values = Column(column, first, frames);
            double[] sorted = [.. values.Order()];
            text.AppendLine().Append(CultureInfo.InvariantCulture,
                $"  {name,-22} {Percentile(sorted, 50),8:F3} {Percentile(sorted, 99),8:F3} {values.Average(),8:F3} {slowest.Average(f => Cell(f, column)),10:F3}");
        }

        for (int g = 0; g < GcColumns; g++)
        {
            int column = MaxPhases + 1 + g;
            double total = Column(column, first, frames).Sum();
            double inSlow = slowest.Sum(f => Cell(f, column));
            text.AppendLine().Append(CultureInfo.InvariantCulture, $"  gen{g} collections: {total:F0} in all, {inSlow:F0} in the slowest frames");
        }

        foreach (int frame in slowest)
        {
            text.AppendLine().Append(CultureInfo.InvariantCulture, $"  frame {frame + 1}: {Cell(frame, MaxPhases):F1} ms;");
            foreach (int slot in Enumerable.Range(0, m_Names.Count).OrderByDescending(s => Cell(frame, s)).Take(4))
            {
                text.Append(CultureInfo.InvariantCulture, $" {m_Names[slot]} {Cell(frame, slot):F1}");
            }
        }

        AppendLongestSteps(text, first, frames);
        return text.ToString();
    }

    /// <summary>Over the slowest tenth of the frames (at least one): how many had each step as their longest.</summary>
    private void AppendLongestSteps(StringBuilder text, int first, int frames)
    {
        int[] steps = [.. Enumerable.Range(0, m_Names.Count).Where(slot => !m_Inner[slot])];
        if (steps.Length == 0)
        {
            return;
        }

        int[] slowTenth = [.. Enumerable.Range(first, frames).OrderByDescending(f => Cell(f, MaxPhases)).Take(Math.Max(1, frames / 10))];
        var longest = slowTenth.GroupBy(frame => steps.MaxBy(slot => Cell(frame, slot)))
            .OrderByDescending(group => group.Count()).ThenBy(group => group.Key);
        text.AppendLine().Append(CultureInfo.InvariantCulture,
            $"  slowest tenth ({slowTenth.Length} frames, {slowTenth.Min(f => Cell(f, MaxPhases)):F1} ms and longer), longest step:");
        foreach (IGrouping<int, int> group in longest)
        {
            text.Append(CultureInfo.InvariantCulture, $" {m_Names[group.Key]} {group.Count()}");
        }
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    private static double Percentile(double[] sorted, double percent)
    {
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private double Cell(int frame, int column) => m_Rows[(frame * Columns) + column];

    private double[] Column(int column, int first, int frames)
    {
        var values = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            values[i] = Cell(first + i, column);
        }

        return values;
    }

    /// <summary>The slowest hundredth of the frames (at least one), by whole-frame time.</summary>
    private int[] SlowestFrames(int first, int frames) =>
        [.. Enumerable.Range(first, frames).OrderByDescending(f => Cell(f, MaxPhases)).Take(Math.Max(1, frames / 100))];
}
