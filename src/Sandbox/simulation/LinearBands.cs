using System.Runtime.CompilerServices;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// An exact split of one pass in increasing linear order among bands of whole columns, for visits that read and write
/// only cells within <see cref="Reach"/> of their own. Each band walks its rows bottom-up, each row left to right;
/// two visits in neighbouring bands can touch a common cell only near their common edge, so a band waits only twice a
/// row: before the first cells of row y until its left neighbour has finished row y, and before the last cells until
/// its right neighbour has made the first cells of row y − 1. Every pair of visits that could touch a common cell
/// keeps its linear order, so the grid ends exactly as after one pass.
/// </summary>
/// <remarks>
/// The bands are one pipeline: each trails its left neighbour by about a row and may run up to a row ahead of its
/// right neighbour before it waits. A band publishes two counters, the rows it has finished and the rows whose first
/// cells it has made, each on its own cache line. Bands narrower than twice the reach would let a visit touch a band
/// beyond its neighbour; <see cref="Fits"/> is false then and the caller needs the general schedule.
/// </remarks>
internal sealed unsafe class LinearBands : IDisposable
{
    private readonly int[] m_Starts;
    private readonly BandProgress m_Progress;

    public LinearBands(Int2 size, int bands, int reach)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bands, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(reach, 1);
        bands = Math.Min(bands, size.X);
        Size = size;
        Bands = bands;
        Reach = reach;
        m_Starts = new int[bands + 1];
        bool fits = true;
        for (int b = 0; b <= bands; b++)
        {
            m_Starts[b] = (int)((long)size.X * b / bands);
            fits &= b == 0 || m_Starts[b] - m_Starts[b - 1] >= 2 * reach;
        }

        Fits = fits;
        m_Progress = new BandProgress(3 * bands);
    }

    public Int2 Size { get; }

    public int Bands { get; }

    /// <summary>How far from its own cell a visit may read or write, in both axes.</summary>
    public int Reach { get; }

    /// <summary>True when every band is at least twice the reach wide, so that only neighbouring bands interact.</summary>
    public bool Fits { get; }

    /// <summary>The band's cells: (x0, y0, x1, y1), ends exclusive.</summary>
    public Int4 Region(int band) => new(m_Starts[band], 0, m_Starts[band + 1], Size.Y);

    /// <summary>Readies the counters for a pass; no band may be running.</summary>
    public void Reset() => m_Progress.Reset(0);

    /// <summary>Ends every current and later wait of this pass: a band failed.</summary>
    public void Abort() => m_Progress.Abort();

    /// <summary>
    /// Called by every band once before its visits: tells the others whether <paramref name="mine"/> holds and returns
    /// whether it holds for any band.
    /// </summary>
    public bool AnyBand(int band, bool mine)
    {
        try
        {
            m_Progress.Publish((2 * Bands) + band, mine ? 2 : 1);
            bool any = mine;
            for (int other = 0; other < Bands && !any; other++)
            {
                any = m_Progress.WaitFor((2 * Bands) + other, 1) == 2;
            }

            return any;
        }
        catch
        {
            m_Progress.Abort();
            throw;
        }
    }

    /// <summary>
    /// Makes band <paramref name="band"/>'s visits, each row left to right, waiting at its edges as needed. With two
    /// parts the band's rows are cut into halves that advance together (see <see cref="Sweep"/>), so that the cells in
    /// flight at once do not depend on each other.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run<TVisitor>(int band, ref TVisitor visitor, int parts = 1) where TVisitor : struct, IBandRowVisitor
    {
        try
        {
            var edges = new Edges(m_Progress, band, Bands);
            int x0 = m_Starts[band];
            int x1 = m_Starts[band + 1];
            if (parts > 1 && x1 - x0 >= 2 * 2 * Reach)
            {
                Sweep(ref visitor, ref edges, x0, x1, Size.X, Size.Y, Reach);
            }
            else
            {
                RunRows(ref visitor, ref edges, x0, x1);
            }
        }
        catch
        {
            m_Progress.Abort();
            throw;
        }
    }

    /// <summary>
    /// Visits columns <paramref name="x0"/> .. <paramref name="x1"/> − 1 of every row exactly as one pass in linear
    /// order would leave them, with the columns cut into a left and a right half, each at least twice the reach wide:
    /// in phase q the left half of row q and the right half of row q − 1 advance together, a cell of each at a time.
    /// A cell then finds every cell it depends on done (the left half of its row in the phase before, the row below
    /// either one phase earlier or, at the join, already past its first cells in this phase) and every cell that must
    /// still see it unchanged not yet started, so the two halves' cells are independent and overlap in the processor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Sweep<TVisitor, TEdges>(ref TVisitor visitor, ref TEdges edges, int x0, int x1, int width, int height, int reach)
        where TVisitor : struct, IBandRowVisitor
        where TEdges : struct, IBandEdges
    {
        int middle = x0 + ((x1 - x0) / 2);
        int leftWidth = middle - x0;
        int rightWidth = x1 - middle;

        // The right half's last cells wait for the right neighbour; the left half's first cells are awaited by the left one.
        int rightFrom = rightWidth - reach;
        for (int q = 0; q <= height; q++)
        {
            bool first = q < height;
            bool last = q > 0;
            int a = (q * width) + x0;
            int b = ((q - 1) * width) + middle;
            int countA = first ? leftWidth : 0;
            int countB = last ? rightWidth : 0;
            if (first)
            {
                edges.AwaitLeft(q);
            }

            visitor.VisitRows(a, Math.Min(countA, reach), b, Math.Min(countB, reach));
            if (first)
            {
                edges.Started(q);
            }

            visitor.VisitRows(a + reach, Math.Max(countA - reach, 0), b + reach, Math.Max(countB - reach, 0) - (last ? reach : 0));
            if (last)
            {
                edges.AwaitRight(q - 1);
                visitor.VisitRows(b + rightFrom, reach, 0, 0);
                edges.Finished(q - 1);
            }
        }
    }

    public void Dispose() => m_Progress.Dispose();

    /// <summary>Each row of the band left to right, one row after the other.</summary>
    private void RunRows<TVisitor>(ref TVisitor visitor, ref Edges edges, int x0, int x1) where TVisitor : struct, IBandRowVisitor
    {
        int width = Size.X;
        int reach = Reach;
        for (int y = 0; y < Size.Y; y++)
        {
            int row = y * width;
            edges.AwaitLeft(y);
            visitor.VisitRow(row + x0, row + x0 + reach);
            edges.Started(y);
            visitor.VisitRow(row + x0 + reach, row + x1 - reach);
            edges.AwaitRight(y);
            visitor.VisitRow(row + x1 - reach, row + x1);
            edges.Finished(y);
        }
    }
}

/// <summary>A pass in linear order that a band can hand single cells or runs of consecutive cells of one row.</summary>
internal interface IBandRowVisitor
{
    /// <summary>Visits the cell at linear index <paramref name="i"/>.</summary>
    void Visit(int i);

    /// <summary>Visits the cells at linear indices <paramref name="start"/> .. <paramref name="end"/> − 1, in order.</summary>
    void VisitRow(int start, int end);

    /// <summary>
    /// Visits the runs <paramref name="a"/> .. + <paramref name="countA"/> − 1 and <paramref name="b"/> .. +
    /// <paramref name="countB"/> − 1 of two rows, each in order; no cell of one run depends on a cell of the other, so
    /// the two may be interleaved.
    /// </summary>
    void VisitRows(int a, int countA, int b, int countB);
}

/// <summary>What a band does at its edges: wait for its neighbours and tell them how far it has come.</summary>
internal interface IBandEdges
{
    /// <summary>Before the first cells of row <paramref name="y"/>: the left neighbour has finished that row.</summary>
    void AwaitLeft(int y);

    /// <summary>The first cells of row <paramref name="y"/> are done.</summary>
    void Started(int y);

    /// <summary>Before the last cells of row <paramref name="y"/>: the right neighbour has made the first cells of the row below.</summary>
    void AwaitRight(int y);

    /// <summary>Row <paramref name="y"/> is done.</summary>
    void Finished(int y);
}

/// <summary>The edges of one band: counters 0 .. n − 1 hold the rows each band has finished, n .. 2n − 1 the rows it has started (2n .. 3n − 1 serve <see cref="LinearBands.AnyBand"/>).</summary>
internal struct Edges : IBandEdges
{
    private readonly BandProgress m_Progress;
    private readonly int m_Band;
    private readonly int m_Bands;
    private readonly bool m_HasLeft;
    private readonly bool m_HasRight;
    private int m_SeenLeft;
    private int m_SeenRight;

    public Edges(BandProgress progress, int band, int bands)
    {
        m_Progress = progress;
        m_Band = band;
        m_Bands = bands;
        m_HasLeft = band > 0;
        m_HasRight = band + 1 < bands;
        m_SeenLeft = int.MinValue;
        m_SeenRight = int.MinValue;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AwaitLeft(int y)
    {
        // What a neighbour was last seen to have done often covers the next wait as well, without touching its counter.
        if (m_HasLeft && m_SeenLeft < y + 1)
        {
            m_SeenLeft = m_Progress.WaitFor(m_Band - 1, y + 1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Started(int y) => m_Progress.Publish(m_Bands + m_Band, y + 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AwaitRight(int y)
    {
        if (m_HasRight && m_SeenRight < y)
        {
            m_SeenRight = m_Progress.WaitFor(m_Bands + m_Band + 1, y);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Finished(int y) => m_Progress.Publish(m_Band, y + 1);
}

/// <summary>The edges of a pass that one job makes alone: nothing to wait for, nobody to tell.</summary>
internal struct NoEdges : IBandEdges
{
    public readonly void AwaitLeft(int y)
    {
    }

    public readonly void Started(int y)
    {
    }

    public readonly void AwaitRight(int y)
    {
    }

    public readonly void Finished(int y)
    {
    }
}
