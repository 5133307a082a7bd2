using System.Runtime.CompilerServices;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>One visit of an ordered pass over the grid; visit k is the k-th cell of the pass's order.</summary>
internal interface IBandVisitor
{
    void Visit(int k);
}

/// <summary>A pass that walks one band's visits itself, calling <see cref="BandCursor.Before"/> where the cursor says.</summary>
internal interface IBandWalker
{
    void Walk(ref BandCursor band);
}

/// <summary>Makes a band's visits one at a time.</summary>
internal unsafe struct EachVisit<TVisitor> : IBandWalker where TVisitor : struct, IBandVisitor
{
    public TVisitor Visitor;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Walk(ref BandCursor band)
    {
        int* visits = band.Visits;
        int count = band.Count;
        int due = band.FirstDue;
        for (int i = 0; i < count; i++)
        {
            if (i == due)
            {
                due = band.Before(i);
            }

            // A fresh copy each visit: unlike one carried through the loop, the optimiser keeps its fields in
            // registers inside the visit.
            TVisitor visit = Visitor;
            visit.Visit(visits[i]);
        }
    }
}

/// <summary>
/// One band's way through a shared pass: its listed visits, and the positions in them where it publishes its
/// progress and waits for another band's. The walking loop compares its position with <see cref="FirstDue"/> (then
/// with what <see cref="Before"/> returns) and calls <see cref="Before"/> only there: one predictable comparison per
/// visit, and the loop's inputs stay in registers.
/// </summary>
internal unsafe struct BandCursor
{
    private readonly BandProgress m_Progress;
    private readonly int m_Band;
    private readonly int* m_Seen;
    private BandSync* m_Syncs;
    private readonly BandSync* m_SyncEnd;
    private int* m_Publishes;
    private readonly int* m_PublishEnd;

    /// <remarks>
    /// <c>seen</c> holds, by band number, what each band waited for was last seen to have finished; entries
    /// <c>firstSeen</c> … <c>firstSeen + seenCount − 1</c> are the bands this one may wait for, and are cleared here.
    /// </remarks>
    public BandCursor(BandProgress progress, int band, int* visits, int count, BandSync* syncs, BandSync* syncEnd, int* publishes, int* publishEnd, int* seen, int firstSeen, int seenCount)
    {
        m_Progress = progress;
        m_Band = band;
        Visits = visits;
        Count = count;
        m_Syncs = syncs;
        m_SyncEnd = syncEnd;
        m_Publishes = publishes;
        m_PublishEnd = publishEnd;
        m_Seen = seen;
        for (int b = firstSeen; b < firstSeen + seenCount; b++)
        {
            seen[b] = int.MinValue;
        }

        FirstDue = NextDue();
    }

    /// <summary>The band's visits, in order (the entries the schedule was built with).</summary>
    public int* Visits { get; }

    public int Count { get; }

    /// <summary>The first position at which <see cref="Before"/> must be called.</summary>
    public int FirstDue { get; }

    /// <summary>
    /// Publishes that <paramref name="position"/> visits are made when another band waits for that, then waits for
    /// every other band the visit at <paramref name="position"/> depends on; returns the next position due.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public int Before(int position)
    {
        if (m_Publishes < m_PublishEnd && *m_Publishes == position)
        {
            m_Progress.Publish(m_Band, position);
            m_Publishes++;
        }

        // What each other band was last seen to have finished: most waits are already met by an earlier look, and
        // skipping the read keeps the other band's counter out of this core until it is really needed.
        for (; m_Syncs < m_SyncEnd && m_Syncs->At == position; m_Syncs++)
        {
            if (m_Seen[m_Syncs->Band] < m_Syncs->Need)
            {
                m_Seen[m_Syncs->Band] = m_Progress.WaitFor(m_Syncs->Band, m_Syncs->Need, m_Band);
            }
        }

        return NextDue();
    }

    /// <summary>The band has made all its visits.</summary>
    public readonly void Finish() => m_Progress.Publish(m_Band, Count);

    private readonly int NextDue() => Math.Min(
        m_Syncs < m_SyncEnd ? m_Syncs->At : int.MaxValue,
        m_Publishes < m_PublishEnd ? *m_Publishes : int.MaxValue);
}

/// <summary>A point in a band's visits where it must wait until another band has finished a number of its visits.</summary>
internal struct BandSync
{
    /// <summary>Position in this band's visits before which the wait happens.</summary>
    public int At;

    /// <summary>The band waited for.</summary>
    public int Band;

    /// <summary>How many of its visits that band must have finished.</summary>
    public int Need;
}

/// <summary>
/// An exact split of one ordered pass over the grid among bands of whole columns (or whole rows). Each band makes its
/// own cells' visits in the pass's order; a visit that lies within <see cref="Radius"/> cells (in both axes) of a cell
/// of another band and comes later in the order waits until that band has made the earlier visit. A visit that reads
/// and writes only cells within half the radius of its own cell therefore sees exactly what the pass in its sequential
/// order would show it: any two visits that could touch a common cell keep their order, and all others commute.
/// </summary>
/// <remarks>
/// The same bands of cells serve every pass of a frame, so each band's part of the grid stays in its worker's cache.
/// Built on the main thread when the order, the band count or the radius changes; read by the bands during a pass.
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
