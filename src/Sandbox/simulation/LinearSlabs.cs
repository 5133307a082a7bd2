using System.Runtime.CompilerServices;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// An exact split of one pass in increasing linear order (rows bottom-up, each row left to right) into diagonal slabs,
/// for visits that read and write only cells within <see cref="Reach"/> of their own. Cell (x, y) lies on level
/// x + <see cref="Shift"/> · y, and slab a holds levels a·T .. (a + 1)·T − 1 for the slab width T: in row y the run
/// of columns a·T − Shift·y .. (a + 1)·T − Shift·y − 1, clipped to the grid. A slab is walked bottom-up, each run
/// left to right, and before row y waits only until the slab before it has finished its row y (the walk takes two
/// rows at a time, see <see cref="VisitPair"/>).
/// </summary>
/// <remarks>
/// <para>
/// Why that is exact: take two visits p before q in linear order that may touch a common cell, so q is at most
/// <see cref="Reach"/> R away in both axes and either in p's row to its right or in one of the R rows above. With a
/// shift above R every such q lies on a higher level than p (the closest, q one row up and R columns left, lies
/// Shift − R levels higher), and the gap is at most R·(Shift + 1) levels; since a slab is wider than that, p lies in
/// q's slab or in the one before. In q's own slab p comes first in the walk; in the slab before, p lies in q's row or
/// below it, which that slab has finished before q's slab starts the row. So every such pair keeps its order, reads
/// and writes alike (also where p reads a cell that q writes), and the grid ends exactly as after one pass.
/// </para>
/// <para>
/// A slab waits only for the one before it, never for a later one: a member that falls behind holds up only the slabs
/// after its own, while the slabs before it go on. Members take slabs in increasing order from one shared count
/// (<see cref="BandProgress.Claim"/>), so whoever finishes a slab takes the next one; the lowest slab not yet done has
/// nothing left to wait for, so the pass cannot deadlock. A failing member aborts the pass, which ends every wait.
/// </para>
/// <para>
/// Slabs are narrow (tens of cells) and span many rows, so each member has a few, and the longest slab, which bounds
/// the pass, is short. Rows of a run are only tens of cells long, too short for the processor to fetch the rows
/// above ahead on its own, so each row asks for the cells the walk will reach a few rows later.
/// </para>
/// <para>
/// <see cref="Notes"/> holds one byte per slab and row, for the passes to leave each other notes about a run (see
/// <see cref="RunNotes"/>).
/// </para>
/// </remarks>
internal sealed class LinearSlabs : IDisposable
{
    /// <summary>Rows ahead whose cells a run asks the memory for.</summary>
    private const int PrefetchRows = 4;

    private readonly BandProgress m_Progress;
    private readonly NativeBuffer<byte> m_Notes;

    /// <param name="size">The grid.</param>
    /// <param name="reach">How far from its own cell a visit may read or write, in both axes.</param>
    /// <param name="width">Levels per slab: the length of each row's run; raised to the least that keeps the split exact.</param>
    /// <param name="shift">Levels per row, raised to at least <paramref name="reach"/> + 1.</param>
    public LinearSlabs(Int2 size, int reach, int width, int shift = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size.X, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(size.Y, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(reach, 1);
        Size = size;
        Reach = reach;
        Shift = Math.Max(shift, reach + 1);
        Width = Math.Max(width, (reach * (Shift + 1)) + 1);
        long levels = (size.X - 1) + ((long)Shift * (size.Y - 1)) + 1;
        Count = (int)((levels + Width - 1) / Width);
        m_Progress = new BandProgress(Count);
        try
        {
            m_Notes = new NativeBuffer<byte>(Count * size.Y);
        }
        catch
        {
            m_Progress.Dispose();
            throw;
        }
    }

    public Int2 Size { get; }

    /// <summary>How far from its own cell a visit may read or write, in both axes.</summary>
    public int Reach { get; }

    /// <summary>Levels per row: each row's runs lie this many columns left of the row below's.</summary>
    public int Shift { get; }

    /// <summary>Levels per slab.</summary>
    public int Width { get; }

    /// <summary>Number of slabs.</summary>
    public int Count { get; }

    /// <summary>One byte per slab and row.</summary>
    public unsafe RunNotes Notes => new(m_Notes.UnsafePointer, Size, Shift, Width, Count);

    /// <summary>Readies the counters and the claims for a pass; no member may be running.</summary>
    public void Reset() => m_Progress.Reset(0);

    /// <summary>The rows in which slab <paramref name="slab"/> has cells: <c>First</c> .. <c>End</c> − 1.</summary>
    public (int First, int End) Rows(int slab)
    {
        long low = (long)slab * Width;
        // Its run in row y, low − Shift·y .. low + Width − Shift·y − 1, meets the grid where low − Shift·y < W and low + Width − Shift·y > 0.
        long first = Math.Min(Math.Max(0, FloorDiv(low - Size.X, Shift) + 1), Size.Y);
        long end = Math.Min(Size.Y, FloorDiv(low + Width - 1, Shift) + 1);
        return ((int)first, (int)Math.Max(end, first));
    }

    /// <summary>Slab <paramref name="slab"/>'s run in row <paramref name="y"/>: columns <c>X0</c> .. <c>X1</c> − 1 (none when equal).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public (int X0, int X1) Run(int slab, int y)
    {
        int x0 = (slab * Width) - (Shift * y);
        return (Math.Clamp(x0, 0, Size.X), Math.Clamp(x0 + Width, 0, Size.X));
    }

    /// <summary>One member's part of a pass: it takes slabs from the shared count and walks them until none is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IBandRowVisitor
    {
        try
        {
            for (int slab = m_Progress.Claim(); slab < Count; slab = m_Progress.Claim())
            {
                WalkSlab(slab, ref visitor);
            }
        }
        catch
        {
            m_Progress.Abort();
            throw;
        }
    }

    public void Dispose()
    {
        m_Progress.Dispose();
        m_Notes.Dispose();
    }

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    /// <summary>
    /// One slab, two rows at a time: once the slab before has finished both, their runs are visited together (see
    /// <see cref="VisitPair"/>), then told to the slab after.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WalkSlab<TVisitor>(int slab, ref TVisitor visitor) where TVisitor : struct, IBandRowVisitor
    {
        (int first, int end) = Rows(slab);
        BandProgress progress = m_Progress;
        // Rows below the first hold none of this slab's cells: they count as finished.
        progress.Publish(slab, first);
        int width = Size.X;
        int seen = slab > 0 ? 0 : int.MaxValue;
        for (int y = first; y < end; y += 2)
        {
            int top = Math.Min(y + 2, end);
            if (seen < top)
            {
                seen = progress.WaitFor(slab - 1, top);
            }

            for (int ahead = y + PrefetchRows; ahead < top + PrefetchRows && ahead < end; ahead++)
            {
                // The row the walk reads as the one above, PrefetchRows − 1 rows from now.
                (int p0, int p1) = Run(slab, ahead - 1);
                int row = ahead * width;
                visitor.Prefetch(row + Math.Max(p0 - Reach, 0), row + Math.Min(p1 + Reach, width));
            }

            VisitPair(slab, y, top - y == 2, ref visitor);
            progress.Publish(slab, top);
        }

        progress.Publish(slab, Size.Y);
    }

    /// <summary>
    /// The slab's runs in row <paramref name="y"/> and, with <paramref name="both"/>, row y + 1, as two chains a cell of
    /// each at a time: the upper run starts <see cref="Shift"/> columns left of the lower one, so each of its cells
    /// finds the cells below it within the reach already done, and each lower cell finds the cells above it within the
    /// reach not yet started. Where the grid's left edge cuts both runs that lead shrinks, and the runs go one after
    /// the other.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void VisitPair<TVisitor>(int slab, int y, bool both, ref TVisitor visitor) where TVisitor : struct, IBandRowVisitor
    {
        int width = Size.X;
        (int a0, int a1) = Run(slab, y);
        int lower = y * width;
        if (!both)
        {
            visitor.VisitRow(lower + a0, lower + a1);
            return;
        }

        (int b0, int b1) = Run(slab, y + 1);
        int upper = lower + width;
        if (b0 + Reach <= a0)
        {
            visitor.VisitRows(lower + a0, a1 - a0, upper + b0, b1 - b0);
        }
        else
        {
            visitor.VisitRow(lower + a0, lower + a1);
            visitor.VisitRow(upper + b0, upper + b1);
        }
    }
}

/// <summary>
/// One byte per run of a pass's split, in which one pass leaves the next a note about the run's cells: the temperature
/// pass marks the runs in which a cell ages or emits once its visit is done, and the life pass, which changes nothing
/// elsewhere, visits only those, marking the runs later in its order into which it places such particles. For one job
/// the runs are whole rows; for <see cref="LinearSlabs"/> they are the slabs' runs.
/// </summary>
internal readonly unsafe struct RunNotes
{
    private readonly byte* m_Notes;
    private readonly int m_Width;
    private readonly int m_Height;
    private readonly int m_Shift;
    private readonly int m_SlabWidth;
    private readonly int m_Length;

    public RunNotes(byte* notes, Int2 size, int shift, int slabWidth, int slabs)
    {
        m_Notes = notes;
        m_Width = size.X;
        m_Height = size.Y;
        m_Shift = shift;
        m_SlabWidth = slabWidth;
        m_Length = slabs * size.Y;
    }

    /// <summary>A note per row, for a pass one job makes: <paramref name="notes"/> holds one byte per row.</summary>
    public static RunNotes ForRows(NativeBuffer<byte> notes, Int2 size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(notes.Length, size.Y);
        return new(notes.UnsafePointer, size, 0, int.MaxValue, 1);
    }

    /// <summary>False for no notes: a pass run without them (a test's, say) takes nothing from them and leaves none.</summary>
    public bool Exist => m_Notes != null;

    /// <summary>The note of the run that holds cell <paramref name="cell"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte* Of(int cell)
    {
        int y = cell / m_Width;
        int level = cell - (y * m_Width) + (m_Shift * y);
        return m_Notes + ((level / m_SlabWidth * m_Height) + y);
    }

    /// <summary>Clears every note; before the pass that writes them, while no member runs.</summary>
    public void Clear() => new Span<byte>(m_Notes, m_Length).Clear();

    /// <summary>True when any run has a note.</summary>
    public bool Any() => new ReadOnlySpan<byte>(m_Notes, m_Length).IndexOfAnyExcept((byte)0) >= 0;
}

/// <summary>A pass in linear order that a walk hands runs of consecutive cells of one row.</summary>
internal interface IBandRowVisitor
{
    /// <summary>Visits the cells at linear indices <paramref name="start"/> .. <paramref name="end"/> − 1, in order.</summary>
    void VisitRow(int start, int end);

    /// <summary>
    /// Visits the runs <paramref name="a"/> .. + <paramref name="countA"/> − 1 and <paramref name="b"/> .. +
    /// <paramref name="countB"/> − 1 of two rows, each in order, and may interleave them in steps: a cell of the first
    /// run, then the cell as far into the second. The caller has arranged the runs so that this leaves the grid as one
    /// pass in linear order over both would: no cell of one depends on the other, or the second lies in the row above
    /// the first and starts at least the reach left of it.
    /// </summary>
    void VisitRows(int a, int countA, int b, int countB);

    /// <summary>Asks the memory for the cells <paramref name="start"/> .. <paramref name="end"/> − 1, which a later run reads.</summary>
    void Prefetch(int start, int end);
}

/// <summary>A pass in linear order shared by a worker team in diagonal slabs (see <see cref="LinearSlabs"/>).</summary>
internal struct SlabJob<TVisitor> : IBandJob where TVisitor : struct, IBandRowVisitor
{
    public TVisitor Pass;
    public LinearSlabs Slabs;

    public readonly void Execute(int band, int bands)
    {
        TVisitor pass = Pass;
        Slabs.Walk(ref pass);
    }
}

/// <summary>Hints to the memory about grid cells a pass will read soon.</summary>
internal static unsafe class GridMemory
{
    /// <summary>Asks for the cache lines of <paramref name="from"/> .. <paramref name="to"/> (exclusive) where the processor has such a hint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Prefetch(Particle* from, Particle* to)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported)
        {
            return;
        }

        for (byte* line = (byte*)from; line < (byte*)to; line += 64)
        {
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(line);
        }
    }
}
