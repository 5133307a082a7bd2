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
internal sealed class LinearBands : IDisposable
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
        m_Progress = new BandProgress(2 * bands);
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

    /// <summary>Makes band <paramref name="band"/>'s visits, each row left to right, waiting at its edges as needed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run<TVisitor>(int band, ref TVisitor visitor) where TVisitor : struct, IBandRowVisitor
    {
        try
        {
            RunRows(band, ref visitor);
        }
        catch
        {
            m_Progress.Abort();
            throw;
        }
    }

    private void RunRows<TVisitor>(int band, ref TVisitor visitor) where TVisitor : struct, IBandRowVisitor
    {
        BandProgress progress = m_Progress;
        int width = Size.X;
        int height = Size.Y;
        int x0 = m_Starts[band];
        int x1 = m_Starts[band + 1];
        int reach = Reach;
        bool hasLeft = band > 0;
        bool hasRight = band + 1 < Bands;
        int leftDone = hasLeft ? band - 1 : 0;
        int rightStarted = hasRight ? Bands + band + 1 : 0;
        int ownDone = band;
        int ownStarted = Bands + band;
        int seenLeft = int.MinValue;
        int seenRight = int.MinValue;
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            if (hasLeft && seenLeft < y + 1)
            {
                seenLeft = progress.WaitFor(leftDone, y + 1);
            }

            visitor.VisitRow(row + x0, row + x0 + reach);
            progress.Publish(ownStarted, y + 1);
            visitor.VisitRow(row + x0 + reach, row + x1 - reach);
            if (hasRight && seenRight < y)
            {
                seenRight = progress.WaitFor(rightStarted, y);
            }

            visitor.VisitRow(row + x1 - reach, row + x1);
            progress.Publish(ownDone, y + 1);
        }
    }

    public void Dispose() => m_Progress.Dispose();
}

/// <summary>A pass in linear order that a band can hand runs of consecutive cells of one row.</summary>
internal interface IBandRowVisitor
{
    /// <summary>Visits the cells at linear indices <paramref name="start"/> .. <paramref name="end"/> − 1, in order.</summary>
    void VisitRow(int start, int end);
}
