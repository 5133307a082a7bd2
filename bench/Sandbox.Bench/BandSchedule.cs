using System.Runtime.CompilerServices;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Bench;

/// <summary>
/// An exact split of one ordered pass over the grid among bands of whole columns (or whole rows). Each band makes its
/// own cells' visits in the pass's order; a visit that lies within <see cref="Radius"/> cells (in both axes) of a cell
/// of another band and comes later in the order waits until that band has made the earlier visit. A visit that reads
/// and writes only cells within half the radius of its own cell therefore sees exactly what the pass in its sequential
/// order would show it: any two visits that could touch a common cell keep their order, and all others commute.
/// </summary>
/// <remarks>
/// The engine shares its passes by slabs its members claim in order (<see cref="SlabSchedule"/>, <see cref="LinearSlabs"/>);
/// fixed bands, which keep each band's part of the grid in one worker's cache, are kept here so that the bench can
/// measure the two side by side.
/// </remarks>
internal sealed unsafe class BandSchedule : IDisposable
{
    private readonly BandLists m_Lists;

    private BandSchedule(Int2 size, int bands, bool columns, int radius, int[] visits, int[] visitStarts, List<BandSync>[] syncs, List<int>[] publishes)
    {
        Size = size;
        Bands = bands;
        Columns = columns;
        Radius = radius;
        m_Lists = new BandLists(
            visits,
            visitStarts,
            [.. syncs.SelectMany(s => s)],
            Starts(syncs.Select(s => s.Count)),
            [.. publishes.SelectMany(p => p)],
            Starts(publishes.Select(p => p.Count)));
    }

    public Int2 Size { get; }

    public int Bands { get; }

    /// <summary>True when bands are ranges of columns, false for ranges of rows.</summary>
    public bool Columns { get; }

    /// <summary>Two visits closer than this in both axes keep their order.</summary>
    public int Radius { get; }

    /// <summary>Cross-band waits in the whole pass; a measure of how tightly the bands are coupled.</summary>
    public int SyncCount => m_Lists.SyncCount;

    /// <summary>The band's cells: (x0, y0, x1, y1), ends exclusive.</summary>
    public Int4 Region(int band)
    {
        int extent = Columns ? Size.X : Size.Y;
        int start = BandStart(extent, Bands, band);
        int end = BandStart(extent, Bands, band + 1);
        return Columns ? new Int4(start, 0, end, Size.Y) : new Int4(0, start, Size.X, end);
    }

    /// <summary>
    /// The schedule for a pass that visits <paramref name="cellOfVisit"/>[k] (a linear cell index) at visit k; every
    /// cell is visited exactly once. Each band lists its visits as <paramref name="entry"/>(k, cell), k itself when
    /// that is null.
    /// </summary>
    public static BandSchedule Build(ReadOnlySpan<int> cellOfVisit, Int2 size, int bands, bool columns, int radius, Func<int, int, int>? entry = null)
    {
        int n = size.X * size.Y;
        if (cellOfVisit.Length != n || bands < 1 || radius < 0)
        {
            throw new ArgumentException("The order must visit every cell once, with at least one band.");
        }

        int extent = columns ? size.X : size.Y;
        bands = Math.Min(bands, extent);
        var bandOf = new int[extent];
        for (int b = 0; b < bands; b++)
        {
            for (int a = BandStart(extent, bands, b); a < BandStart(extent, bands, b + 1); a++)
            {
                bandOf[a] = b;
            }
        }

        // Visits per band in order, and for every cell its visit number and its position in its band's visits.
        var rank = new int[n];
        var position = new int[n];
        var visitStarts = new int[bands + 1];
        for (int k = 0; k < n; k++)
        {
            visitStarts[BandOfCell(cellOfVisit[k]) + 1]++;
        }

        for (int b = 0; b < bands; b++)
        {
            visitStarts[b + 1] += visitStarts[b];
        }

        var fill = (int[])visitStarts.Clone();
        var visits = new int[n];
        for (int k = 0; k < n; k++)
        {
            int cell = cellOfVisit[k];
            int b = BandOfCell(cell);
            rank[cell] = k;
            position[cell] = fill[b] - visitStarts[b];
            visits[fill[b]++] = k;
        }

        var syncs = new List<BandSync>[bands];
        var publishes = new List<int>[bands];
        for (int b = 0; b < bands; b++)
        {
            syncs[b] = [];
            publishes[b] = [];
        }

        var lastNeed = new int[bands * bands];
        for (int b = 0; b < bands; b++)
        {
            int own0 = BandStart(extent, bands, b);
            int own1 = BandStart(extent, bands, b + 1);
            for (int i = 0; i < visitStarts[b + 1] - visitStarts[b]; i++)
            {
                int k = visits[visitStarts[b] + i];
                int cell = cellOfVisit[k];
                int x = cell % size.X;
                int y = cell / size.X;
                int along = columns ? x : y;
                int lo = Math.Max(along - radius, 0);
                int hi = Math.Min(along + radius, extent - 1);
                if (lo >= own0 && hi < own1)
                {
                    continue;
                }

                for (int other = bandOf[lo]; other <= bandOf[hi]; other++)
                {
                    if (other == b)
                    {
                        continue;
                    }

                    int need = LatestEarlierVisit(other, x, y, k) + 1;
                    if (need > lastNeed[(b * bands) + other])
                    {
                        lastNeed[(b * bands) + other] = need;
                        syncs[b].Add(new BandSync { At = i, Band = other, Need = need });
                        publishes[other].Add(need);
                    }
                }
            }
        }

        for (int b = 0; b < bands; b++)
        {
            publishes[b] = [.. publishes[b].Distinct().Order()];
        }

        if (entry is not null)
        {
            for (int v = 0; v < n; v++)
            {
                visits[v] = entry(visits[v], cellOfVisit[visits[v]]);
            }
        }

        return new BandSchedule(size, bands, columns, radius, visits, visitStarts, syncs, publishes);

        int BandOfCell(int cell) => bandOf[columns ? cell % size.X : cell / size.X];

        // Position in band 'other' of its last visit before visit k within the radius of (x, y); −1 when none.
        int LatestEarlierVisit(int other, int x, int y, int k)
        {
            int a0 = Math.Max(BandStart(extent, bands, other), (columns ? x : y) - radius);
            int a1 = Math.Min(BandStart(extent, bands, other + 1) - 1, (columns ? x : y) + radius);
            int crossExtent = columns ? size.Y : size.X;
            int c0 = Math.Max((columns ? y : x) - radius, 0);
            int c1 = Math.Min((columns ? y : x) + radius, crossExtent - 1);
            int latest = -1;
            for (int a = a0; a <= a1; a++)
            {
                for (int c = c0; c <= c1; c++)
                {
                    int cell = columns ? (c * size.X) + a : (a * size.X) + c;
                    if (rank[cell] < k && position[cell] > latest)
                    {
                        latest = position[cell];
                    }
                }
            }

            return latest;
        }
    }

    /// <summary>
    /// Makes band <paramref name="band"/>'s visits in order, waiting where the schedule says and publishing its progress
    /// wherever another band waits for it.
    /// </summary>
    public void Run<TVisitor>(int band, BandProgress progress, ref TVisitor visitor) where TVisitor : struct, IBandVisitor
    {
        var each = new EachVisit<TVisitor> { Visitor = visitor };
        Walk(band, progress, ref each);
    }

    /// <summary>As <see cref="Run{TVisitor}"/>, for a pass that walks the band's visits itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Walk<TWalker>(int band, BandProgress progress, ref TWalker pass) where TWalker : struct, IBandWalker
    {
        int* seen = stackalloc int[Bands];
        BandCursor cursor = m_Lists.Cursor(progress, band, seen, 0, Bands);
        pass.Walk(ref cursor);
        cursor.Finish();
    }

    /// <summary>
    /// How long the shared pass takes on ideal processors when every visit costs <paramref name="visitCost"/> and a
    /// band that waits for another starts <paramref name="latency"/> after that band published: the pass's critical
    /// path, for comparing schedules without the noise of a busy machine.
    /// </summary>
    internal double CriticalPath(double visitCost, double latency)
    {
        var finish = new double[Bands][];
        var done = new int[Bands];
        var nextSync = new int[Bands];
        for (int b = 0; b < Bands; b++)
        {
            finish[b] = new double[m_Lists.VisitCount(b)];
        }

        bool moved = true;
        while (moved)
        {
            moved = false;
            for (int b = 0; b < Bands; b++)
            {
                while (done[b] < finish[b].Length)
                {
                    double start = done[b] > 0 ? finish[b][done[b] - 1] : 0;
                    ReadOnlySpan<BandSync> syncs = m_Lists.SyncsOf(b);
                    int s = nextSync[b];
                    bool ready = true;
                    for (; s < syncs.Length && syncs[s].At == done[b]; s++)
                    {
                        BandSync sync = syncs[s];
                        if (done[sync.Band] < sync.Need)
                        {
                            ready = false;
                            break;
                        }

                        start = Math.Max(start, finish[sync.Band][sync.Need - 1] + latency);
                    }

                    if (!ready)
                    {
                        break;
                    }

                    nextSync[b] = s;
                    finish[b][done[b]++] = start + visitCost;
                    moved = true;
                }
            }
        }

        return finish.Max(f => f.Length > 0 ? f[^1] : 0);
    }

    public void Dispose()
    {
        m_Lists.Dispose();
    }

    /// <summary>First column (or row) of band <paramref name="band"/> of <paramref name="bands"/> over <paramref name="extent"/>.</summary>
    private static int BandStart(int extent, int bands, int band) => (int)((long)extent * band / bands);

    private static int[] Starts(IEnumerable<int> counts)
    {
        var starts = new List<int> { 0 };
        foreach (int count in counts)
        {
            starts.Add(starts[^1] + count);
        }

        return [.. starts];
    }
}
