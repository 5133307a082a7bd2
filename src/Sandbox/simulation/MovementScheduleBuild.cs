using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// Builds the movement pass's slab schedule on a job worker from the sorted visiting order, while the frames run the
/// pass sequentially: a build takes tens of milliseconds on a large grid, too long to fit in a frame. Whoever writes the
/// sorted order (a new gravity) or releases it first disposes the build, which stops it within a few thousand visits
/// and waits for that, so the build always reads a whole, unchanging order.
/// </summary>
internal sealed class MovementScheduleBuild : IDisposable
{
    private readonly NativeBuffer<ParticleSort> m_Sorted;
    private readonly Int2 m_Size;
    private readonly Float2 m_Centre;
    private readonly Float2 m_Gravity;
    private readonly IReadOnlyList<(int Members, int VisitsPerSlab)> m_Sizes;
    private readonly int m_Grain;
    private readonly int m_LevelsPerSlab;
    private readonly CancellationTokenSource m_Cancel = new();
    private MovementSchedules? m_Result;
    private JobHandle m_Handle;
    private bool m_Ended;

    /// <param name="sorted">The visiting order with its sort keys.</param>
    /// <param name="size">The grid size.</param>
    /// <param name="centre">The point the order runs outward from, on both sides of gravity's line through it.</param>
    /// <param name="gravity">Gravity's direction.</param>
    /// <param name="radius">The schedule's radius.</param>
    /// <param name="sizes">For each member count a pass may be shared among (ascending), about how many visits a slab gets.</param>
    /// <param name="grain">How many visits a slab makes between publications of its progress.</param>
    /// <param name="levelsPerSlab">Levels per slab instead of what the sizes make of the order; 0 for that.</param>
    public MovementScheduleBuild(NativeBuffer<ParticleSort> sorted, Int2 size, Float2 centre, Float2 gravity, int radius, IReadOnlyList<(int Members, int VisitsPerSlab)> sizes, int grain, int levelsPerSlab = 0)
    {
        m_LevelsPerSlab = levelsPerSlab;
        m_Grain = grain;
        m_Sorted = sorted;
        m_Size = size;
        m_Centre = centre;
        m_Gravity = gravity;
        Radius = radius;
        m_Sizes = sizes;
    }

    public int Radius { get; }

    /// <summary>Whether the build has ended, so that <see cref="Take"/> will not wait.</summary>
    public bool IsDone => m_Handle.IsCompleted;

    /// <summary>Starts the build on <paramref name="jobs"/> (at once, on this thread, when they run inline).</summary>
    public void Start(JobSystem jobs) => m_Handle = jobs.Schedule(new BuildJob { Build = this });

    /// <summary>Waits for the build to end and hands over its schedules, once; null after a cancelled build.</summary>
    public MovementSchedules? Take()
    {
        if (!m_Ended)
        {
            m_Ended = true;
            m_Handle.Complete();
        }

        MovementSchedules? schedule = m_Result;
        m_Result = null;
        return schedule;
    }

    /// <summary>Stops the build, waits for it and releases whatever it built that nobody took.</summary>
    public void Dispose()
    {
        m_Cancel.Cancel();
        Take()?.Dispose();
        m_Cancel.Dispose();
    }

    /// <summary>
    /// What a slab schedule is built from for the visiting order <paramref name="sorted"/>: each visit's cell, its sort
    /// key, and which side of gravity's line through <paramref name="centre"/> it lies on (the order runs outward from
    /// that line on both sides).
    /// </summary>
    internal static (int[] Cells, float[] Keys, bool[] Sides) OrderOf(NativeBuffer<ParticleSort> sorted, Int2 size, Float2 centre, Float2 gravity)
    {
        int n = sorted.Length;
        var cells = new int[n];
        var keys = new float[n];
        var sides = new bool[n];
        for (int k = 0; k < n; k++)
        {
            Int2 at = sorted[k].Coordinates;
            cells[k] = (at.Y * size.X) + at.X;
            keys[k] = sorted[k].Distance;
            sides[k] = ((at.X + 0.5f - centre.X) * gravity.Y) - ((at.Y + 0.5f - centre.Y) * gravity.X) >= 0f;
        }

        return (cells, keys, sides);
    }

    /// <summary>A movement schedule's entry for visit k of cell <c>cell</c>: the packed cell and visit the pass reads.</summary>
    internal static Func<int, int, int> EntryFor(Int2 size) => (k, cell) => MovementJob.Pass.Pack(cell % size.X, cell / size.X, k);

    private void Run()
    {
        (int[] cells, float[] keys, bool[] sides) = OrderOf(m_Sorted, m_Size, m_Centre, m_Gravity);
        try
        {
            SlabSchedule[] built = SlabSchedule.BuildEach(cells, keys, sides, m_Size, Radius, [.. m_Sizes.Select(z => z.VisitsPerSlab)], m_Grain, EntryFor(m_Size), m_Cancel.Token, m_LevelsPerSlab);
            m_Result = new MovementSchedules([.. m_Sizes.Select((z, i) => (z.Members, built[i]))]);
        }
        catch (OperationCanceledException)
        {
            // Cancelled: the order it was for is gone.
        }
    }

    private struct BuildJob : IJob
    {
        public MovementScheduleBuild Build;

        public readonly void Execute() => Build.Run();
    }
}
