using System.Runtime.CompilerServices;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// An exact split of one ordered pass over the grid into slabs that any member of a team may take, one after another.
/// Every visit gets a level: one more than the highest level of the earlier visits within <see cref="Radius"/> cells of
/// it (in both axes), 0 when there are none, so that every visit a visit must follow has a lower level or, inside a
/// group of equal sort keys, the same. A run of <see cref="LevelsPerSlab"/> consecutive levels makes a slab, or two,
/// one per side of the order's centre line, when the build is given sides; below, each of those is "a slab", and
/// <see cref="Slabs"/> counts them. A slab's member makes its visits in the pass's order, and a visit that has an
/// earlier visit of a lower slab within the radius first waits until that slab has made every one of its visits that
/// come before it in the order. A visit that reads and writes only cells within half the radius of its own cell
/// therefore sees exactly what the pass in its sequential order would show it.
/// </summary>
/// <remarks>
/// <para>
/// Waits only ever point to lower slabs, so an early slab never waits for a later one: a member that loses its processor
/// for a while holds up only the slabs after its own, and the others run on to where they need it. Members take slabs
/// in increasing order (one shared counter), so every slab waited for has been taken by a running member and the pass
/// cannot deadlock; so does a fixed assignment (slab s to member s mod members), each member taking its slabs in order.
/// </para>
/// <para>
/// In the default gravity the order runs each row outward from the centre, and the slabs are diagonal strips from the
/// centre to the edges, each about a row behind the one before. Nothing here depends on that: the levels come from the
/// order itself, so every gravity direction and every group of cells the sort ranks equal is covered.
/// </para>
/// Built (on a job worker, see <see cref="MovementScheduleBuild"/>) when the order or the radius changes; read by the
/// members during a pass.
/// </remarks>
internal sealed unsafe class SlabSchedule : IDisposable
{
    /// <summary>A build looks whether it was cancelled every this many + 1 visits.</summary>
    private const int CancelCheckMask = 4095;

    /// <summary>Slab depths this close (the deeper at most this many times the thinner) share one schedule.</summary>
    private const double CloseDepths = 1.25;

    private readonly BandLists m_Lists;

    private SlabSchedule(Int2 size, int radius, int levels, int levelsPerSlab, int depth, Built built)
    {
        Size = size;
        Radius = radius;
        Levels = levels;
        LevelsPerSlab = levelsPerSlab;
        Depth = depth;
        Slabs = built.VisitStarts.Length - 1;
        try
        {
            m_Lists = new BandLists(built.Visits, built.VisitStarts, built.Syncs, built.SyncStarts, built.Publishes, built.PublishStarts);
            Progress = new BandProgress(Slabs);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public Int2 Size { get; }

    /// <summary>Two visits this close or closer in both axes keep their order.</summary>
    public int Radius { get; }

    /// <summary>Levels of the pass: the length of its longest chain of visits that must follow each other.</summary>
    public int Levels { get; }

    /// <summary>Consecutive levels in one run; a run makes one slab, or one per side.</summary>
    public int LevelsPerSlab { get; }

    /// <summary>Slabs the members take, in increasing order.</summary>
    public int Slabs { get; }

    /// <summary>How many slabs back the farthest wait reaches.</summary>
    public int Depth { get; }

    /// <summary>Waits between slabs in the whole pass.</summary>
    public int SyncCount => m_Lists.SyncCount;

    /// <summary>One counter per slab (visits made), and the counter members take slabs by.</summary>
    public BandProgress Progress { get; }

    /// <summary>Visits of slab <paramref name="slab"/>.</summary>
    public int VisitCount(int slab) => m_Lists.VisitCount(slab);

    /// <summary>Rows of the grid for member <paramref name="member"/> of <paramref name="members"/> to look over before a pass: (x0, y0, x1, y1), ends exclusive.</summary>
    public Int4 Rows(int member, int members) =>
        new(0, (int)((long)Size.Y * member / members), Size.X, (int)((long)Size.Y * (member + 1) / members));

    /// <summary>
    /// The levels per slab that make slabs of about <paramref name="visitsPerSlab"/> visits in a pass of
    /// <paramref name="visits"/> visits over <paramref name="levels"/> levels.
    /// </summary>
    public static int LevelsFor(int visits, int levels, int visitsPerSlab) =>
        (int)Math.Clamp(Math.Round((double)visitsPerSlab * levels / Math.Max(visits, 1)), 1, Math.Max(levels, 1));

    /// <summary>
    /// The schedule for a pass that visits <paramref name="cellOfVisit"/>[k] (a linear cell index) at visit k; every
    /// cell is visited exactly once. <paramref name="keys"/> are the order's sort keys, one per visit (empty: every visit
    /// ranks on its own). <paramref name="sides"/>, one per visit (empty: one side), cut every slab in two pieces, one
    /// per side, taken one after the other: where the order's two halves move apart (outward from the centre), the
    /// pieces of one slab need not wait for each other. Slabs get about <paramref name="visitsPerSlab"/> visits each.
    /// A piece publishes its progress only every <paramref name="grain"/> visits (and at its end), and a wait asks for
    /// the next such count: fewer waits and publications, each a little later. Each piece lists its visits as
    /// <paramref name="entry"/>(k, cell), k itself when that is null. <paramref name="levelsPerSlab"/>, when positive,
    /// sets the slabs' depth in levels instead.
    /// </summary>
    /// <remarks>Keys and sides shape the slabs only; every choice of them gives an exact schedule.</remarks>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled during the build.</exception>
    public static SlabSchedule Build(ReadOnlySpan<int> cellOfVisit, ReadOnlySpan<float> keys, ReadOnlySpan<bool> sides, Int2 size, int radius, int visitsPerSlab, int grain = 1, Func<int, int, int>? entry = null, CancellationToken cancel = default, int levelsPerSlab = 0) =>
        BuildEach(cellOfVisit, keys, sides, size, radius, [visitsPerSlab], grain, entry, cancel, levelsPerSlab)[0];

    /// <summary>
    /// As <see cref="Build"/>, one schedule for each of <paramref name="visitsPerSlab"/> (in decreasing order, as for
    /// increasing member counts), from one levelling of the order: slabs of different depths for the same pass. Sizes
    /// that come to about the same depth share the thinner one's schedule.
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled during the build.</exception>
    public static SlabSchedule[] BuildEach(ReadOnlySpan<int> cellOfVisit, ReadOnlySpan<float> keys, ReadOnlySpan<bool> sides, Int2 size, int radius, IReadOnlyList<int> visitsPerSlab, int grain = 1, Func<int, int, int>? entry = null, CancellationToken cancel = default, int levelsPerSlab = 0)
    {
        int n = size.X * size.Y;
        if (cellOfVisit.Length != n || n == 0 || radius < 0 || visitsPerSlab.Count == 0 || visitsPerSlab.Any(v => v < 1) || grain < 1 || (keys.Length != 0 && keys.Length != n) || (sides.Length != 0 && sides.Length != n))
        {
            throw new ArgumentException("The order must visit every cell once, with slabs of at least one visit.");
        }

        int split = sides.Length == n ? 2 : 1;
        var window = new Window(size, radius, split);
        var level = new int[n];
        var rows = new int[n];
        int levels = Level(cellOfVisit, keys, window, level, rows, cancel);
        // Slabs at least a third as deep as the levels a neighbourhood spans, so that a visit waits for at most about
        // three slabs on its side: thinner ones would wait every visit or two.
        int floor = levelsPerSlab > 0 ? 0 : (Span(cellOfVisit, size, radius, level) + 2) / 3;
        int[] depths = [.. visitsPerSlab.Select(v => levelsPerSlab > 0 ? levelsPerSlab : Math.Max(LevelsFor(n, levels, v), floor))];
        var schedules = new SlabSchedule[depths.Length];
        try
        {
            var piece = new int[n];
            var lowest = new int[n * split];
            // From the thinnest (the most members) on; one within a quarter of a thinner one already cut takes that one,
            // which costs little and saves a cut.
            for (int i = depths.Length - 1; i >= 0; i--)
            {
                int near = Array.FindLastIndex(depths, d => d <= depths[i] && d * CloseDepths >= depths[i]);
                if (near > i && schedules[near] is { } same)
                {
                    schedules[i] = same;
                    continue;
                }

                int perSlab = depths[i];
                level.AsSpan().CopyTo(piece);
                int depth = Cut(cellOfVisit, rows, sides, window, perSlab, split, piece, lowest, cancel);
                Built built = List(cellOfVisit, piece, lowest, split, ((levels + perSlab - 1) / perSlab) * split, depth, grain, entry);
                schedules[i] = new SlabSchedule(size, radius, levels, perSlab, depth, built);
            }
        }
        catch
        {
            foreach (SlabSchedule? made in schedules.Distinct())
            {
                made?.Dispose();
            }

            throw;
        }

        return schedules;
    }

    /// <summary>Sets every counter back before a pass; no member may be running.</summary>
    public void Reset() => Progress.Reset(0);

    /// <summary>
    /// Makes slabs until none is left, in increasing order: the next free one each time when <paramref name="claim"/>
    /// is set, otherwise slabs <paramref name="member"/>, <paramref name="member"/> + <paramref name="members"/>, … .
    /// A member that fails aborts the pass, which ends every other member's waits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Walk<TWalker>(int member, int members, bool claim, ref TWalker pass) where TWalker : struct, IBandWalker
    {
        int depth = Math.Max(Depth, 1);
        int* seen = stackalloc int[depth];
        BandProgress progress = Progress;
        try
        {
            for (int slab = claim ? progress.Claim() : member; slab < Slabs; slab = claim ? progress.Claim() : slab + members)
            {
                // Waits reach only the Depth slabs before this one: the seen table is a window onto them.
                BandCursor cursor = m_Lists.Cursor(progress, slab, seen - (slab - depth), slab - depth, depth);
                pass.Walk(ref cursor);
                cursor.Finish();
            }
        }
        catch
        {
            progress.Abort();
            throw;
        }
    }

    /// <summary>The entries of slab <paramref name="slab"/>'s visits, in the order it makes them.</summary>
    internal ReadOnlySpan<int> VisitsOf(int slab) => m_Lists.VisitsOf(slab);

    /// <summary>Slab <paramref name="slab"/>'s waits, in the order it makes them.</summary>
    internal ReadOnlySpan<BandSync> WaitsOf(int slab) => m_Lists.SyncsOf(slab);

    /// <summary>
    /// How long the pass takes on <paramref name="members"/> ideal processors when every visit costs
    /// <paramref name="visitCost"/> and a slab that waits for another starts <paramref name="latency"/> after that
    /// slab published, taking slabs as <see cref="Walk{TWalker}"/> does.
    /// </summary>
    internal double CriticalPath(int members, bool claim, double visitCost, double latency)
    {
        var finish = new double[m_Lists.VisitTotal];
        var free = new double[members];
        double end = 0;
        for (int slab = 0; slab < Slabs; slab++)
        {
            // Taking in order, the member free first takes the next slab.
            int member = claim ? Array.IndexOf(free, free.Min()) : slab % members;
            double t = free[member];
            ReadOnlySpan<BandSync> syncs = m_Lists.SyncsOf(slab);
            int s = 0;
            int first = m_Lists.VisitStart(slab);
            for (int i = 0; i < VisitCount(slab); i++)
            {
                for (; s < syncs.Length && syncs[s].At == i; s++)
                {
                    BandSync sync = syncs[s];
                    t = Math.Max(t, finish[m_Lists.VisitStart(sync.Band) + sync.Need - 1] + latency);
                }

                t += visitCost;
                finish[first + i] = t;
            }

            free[member] = t;
            end = Math.Max(end, t);
        }

        return end;
    }

    public void Dispose()
    {
        m_Lists?.Dispose();
        Progress?.Dispose();
    }

    /// <summary>
    /// Every visit's level into <paramref name="level"/>; returns the number of levels. In a run of equal
    /// <paramref name="keys"/> (a group the order's sort ranks equal, visited in whatever order the sort left it), a
    /// visit that follows another of its group within the radius takes that one's level rather than one more: a group
    /// is one step of the wavefront, not a chain as long as its scrambled order happens to make it. Members of a group
    /// far apart (a group may reach from the centre of one row to the edge of the next) keep their own levels.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Level(ReadOnlySpan<int> cellOfVisit, ReadOnlySpan<float> keys, Window window, int[] level, int[] rows, CancellationToken cancel)
    {
        int n = level.Length;
        int w = window.Width;
        var visited = new bool[n];
        window.Clear();
        int levels = 0;
        int nextCheck = 0;
        for (int first = 0; first < n;)
        {
            int end = first + 1;
            while (end < n && keys.Length == n && keys[end] == keys[first])
            {
                end++;
            }

            if (first >= nextCheck)
            {
                cancel.ThrowIfCancellationRequested();
                nextCheck = first + CancelCheckMask + 1;
            }

            for (int k = first; k < end; k++)
            {
                int cell = cellOfVisit[k];
                if ((uint)cell >= (uint)n || visited[cell])
                {
                    throw new ArgumentException("The order must visit every cell once.");
                }

                visited[cell] = true;
                int y = cell / w;
                rows[k] = y;
                int high = window.Highest(cell - (y * w), y);
                level[k] = high + 1;
                levels = Math.Max(levels, high + 2);
                // A group of one is done; in a longer one the rest of the group sees one less, so that it takes this
                // level, until the group's end sets it whole.
                window.AddHighest(cell - (y * w), y, end - first == 1 ? high + 1 : high);
            }

            for (int k = first; end - first > 1 && k < end; k++)
            {
                window.AddHighest(cellOfVisit[k] - (rows[k] * w), rows[k], level[k]);
            }

            first = end;
        }

        return levels;
    }

    /// <summary>
    /// About the most levels between a visit and an earlier one within the radius, from every 61st visit (the levels
    /// are in <paramref name="level"/>, by visit).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Span(ReadOnlySpan<int> cellOfVisit, Int2 size, int radius, int[] level)
    {
        int w = size.X;
        var levelOf = new int[level.Length];
        var rankOf = new int[level.Length];
        for (int k = 0; k < level.Length; k++)
        {
            levelOf[cellOfVisit[k]] = level[k];
            rankOf[cellOfVisit[k]] = k;
        }

        int span = 0;
        for (int k = 0; k < level.Length; k += 61)
        {
            int x = cellOfVisit[k] % w;
            int y = cellOfVisit[k] / w;
            for (int yy = Math.Max(y - radius, 0); yy <= Math.Min(y + radius, size.Y - 1); yy++)
            {
                for (int xx = Math.Max(x - radius, 0); xx <= Math.Min(x + radius, w - 1); xx++)
                {
                    int cell = (yy * w) + xx;
                    span = rankOf[cell] < k ? Math.Max(span, level[k] - levelOf[cell]) : span;
                }
            }
        }

        return span;
    }

    /// <summary>
    /// Cuts the levels into pieces, <paramref name="perSlab"/> levels a slab and <paramref name="split"/> pieces a slab
    /// (its visits on the first side, then the rest), turning each visit's level in <paramref name="piece"/> into its
    /// piece, and setting in <paramref name="lowest"/>[k × split + q] the lowest piece of side q among the earlier
    /// visits within the radius (<see cref="int.MaxValue"/> when none); returns how many pieces back a wait reaches at
    /// most. A visit on the first side that follows a visit of its slab's second piece goes to the second piece too, so
    /// that no piece waits for a later one; piece p's side is then p mod split.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Cut(ReadOnlySpan<int> cellOfVisit, int[] rows, ReadOnlySpan<bool> sides, Window window, int perSlab, int split, int[] piece, int[] lowest, CancellationToken cancel)
    {
        window.Clear();
        int w = window.Width;
        int depth = 0;
        for (int k = 0; k < piece.Length; k++)
        {
            if ((k & CancelCheckMask) == 0)
            {
                cancel.ThrowIfCancellationRequested();
            }

            int y = rows[k];
            int x = cellOfVisit[k] - (y * w);
            int p = (piece[k] / perSlab) * split;
            if (split == 2 && (!sides[k] || window.Highest(x, y) == p + 1))
            {
                p++;
            }

            piece[k] = p;
            for (int q = 0; q < split; q++)
            {
                int low = window.Lowest(x, y, q);
                lowest[(k * split) + q] = low;
                depth = low < p ? Math.Max(depth, p - low) : depth;
            }

            window.Add(x, y, p, p % split);
        }

        return depth;
    }

    /// <summary>
    /// Each piece's visits in order, and its waits. Visit k of piece p, whose earlier neighbours on side q reach down to
    /// piece l, waits for each piece l, l + split, … below p to have made all its visits before k (at least every visit
    /// it must follow, as that piece makes its own in order); a wait covered by an earlier one of the same piece is left
    /// out. Pieces of a side none of its neighbours lie on are not waited for: away from the centre the two sides of a
    /// slab go their own ways.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Built List(ReadOnlySpan<int> cellOfVisit, int[] piece, int[] lowest, int split, int pieces, int depth, int grain, Func<int, int, int>? entry)
    {
        int n = piece.Length;
        int[] visitStarts = Starts(piece, pieces);
        var made = new int[pieces];
        var visits = new int[n];
        var syncs = new List<BandSync>();
        var syncPiece = new List<int>();
        var publishKeys = new List<long>();
        // The last need of piece p on piece p − 1 − j, at p × depth + j.
        var lastNeed = new int[Math.Max(pieces * depth, 1)];
        for (int k = 0; k < n; k++)
        {
            int p = piece[k];
            int position = made[p];
            for (int q = 0; q < split; q++)
            {
                for (int other = lowest[(k * split) + q]; other < p; other += split)
                {
                    // Rounded up to the other piece's grain: it publishes only there (and at its end).
                    int need = Math.Min(((made[other] + grain - 1) / grain) * grain, visitStarts[other + 1] - visitStarts[other]);
                    ref int last = ref lastNeed[(p * depth) + (p - 1 - other)];
                    if (need > last)
                    {
                        last = need;
                        syncs.Add(new BandSync { At = position, Band = other, Need = need });
                        syncPiece.Add(p);
                        publishKeys.Add(((long)other << 32) | (uint)need);
                    }
                }
            }

            visits[visitStarts[p] + position] = entry is null ? k : entry(k, cellOfVisit[k]);
            made[p]++;
        }

        // Group the waits by piece, keeping each piece's in order (they were made in visit order).
        int[] syncStarts = Starts(syncPiece, pieces);
        var grouped = new BandSync[syncs.Count];
        var fill = (int[])syncStarts.Clone();
        for (int i = 0; i < syncs.Count; i++)
        {
            grouped[fill[syncPiece[i]]++] = syncs[i];
        }

        // Each piece publishes its progress at every count another piece waits for, once.
        publishKeys.Sort();
        var publishes = new List<int>();
        var publisher = new List<int>();
        long previous = -1;
        foreach (long key in publishKeys)
        {
            if (key != previous)
            {
                publishes.Add((int)key);
                publisher.Add((int)(key >> 32));
                previous = key;
            }
        }

        return new Built(visits, visitStarts, grouped, syncStarts, [.. publishes], Starts(publisher, pieces));
    }

    /// <summary>Where each group's entries start in a list sorted by group, for entries in groups 0 … groups − 1; one more at the end.</summary>
    private static int[] Starts(IReadOnlyList<int> groupOf, int groups)
    {
        var starts = new int[groups + 1];
        foreach (int g in groupOf)
        {
            starts[g + 1]++;
        }

        for (int g = 0; g < groups; g++)
        {
            starts[g + 1] += starts[g];
        }

        return starts;
    }

    /// <summary>
    /// The highest value, and the lowest of each side, among the visits made so far within the radius of a cell in both
    /// axes: for every cell the highest and lowest within the radius along its row, kept as visits are made; a query
    /// takes the highest or lowest of those over the rows within the radius. A visit so costs runs of 2 × radius + 1
    /// cells rather than the whole square.
    /// </summary>
    private sealed class Window
    {
        private readonly int[] m_High;
        private readonly int[] m_Low;
        private readonly int* m_HighAt;
        private readonly int* m_LowAt;
        private readonly int m_Height;
        private readonly int m_Radius;
        private readonly int m_Cells;

        public Window(Int2 size, int radius, int sides)
        {
            Width = size.X;
            m_Height = size.Y;
            m_Radius = radius;
            m_Cells = size.X * size.Y;
            // Pinned for the life of the window: the loops below walk them by pointer, without range checks.
            m_High = GC.AllocateUninitializedArray<int>(m_Cells, pinned: true);
            m_Low = GC.AllocateUninitializedArray<int>(m_Cells * sides, pinned: true);
            m_HighAt = (int*)Unsafe.AsPointer(ref m_High[0]);
            m_LowAt = (int*)Unsafe.AsPointer(ref m_Low[0]);
        }

        public int Width { get; }

        public void Clear()
        {
            Array.Fill(m_High, -1);
            Array.Fill(m_Low, int.MaxValue);
        }

        /// <summary>The highest value near (<paramref name="x"/>, <paramref name="y"/>); −1 when none.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Highest(int x, int y)
        {
            int high = -1;
            int* end = m_HighAt + (Math.Min(y + m_Radius, m_Height - 1) * Width) + x;
            for (int* at = m_HighAt + (Math.Max(y - m_Radius, 0) * Width) + x; at <= end; at += Width)
            {
                high = Math.Max(high, *at);
            }

            return high;
        }

        /// <summary>The lowest value of side <paramref name="side"/> near (<paramref name="x"/>, <paramref name="y"/>); <see cref="int.MaxValue"/> when none.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Lowest(int x, int y, int side)
        {
            int low = int.MaxValue;
            int* lows = m_LowAt + (side * m_Cells);
            int* end = lows + (Math.Min(y + m_Radius, m_Height - 1) * Width) + x;
            for (int* at = lows + (Math.Max(y - m_Radius, 0) * Width) + x; at <= end; at += Width)
            {
                low = Math.Min(low, *at);
            }

            return low;
        }

        /// <summary>Counts <paramref name="value"/> at (<paramref name="x"/>, <paramref name="y"/>) for <see cref="Highest"/> from now on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void AddHighest(int x, int y, int value)
        {
            int* row = m_HighAt + (y * Width);
            int* end = row + Math.Min(x + m_Radius, Width - 1);
            for (int* at = row + Math.Max(x - m_Radius, 0); at <= end; at++)
            {
                *at = Math.Max(*at, value);
            }
        }

        /// <summary>Counts <paramref name="value"/>, of side <paramref name="side"/>, at (<paramref name="x"/>, <paramref name="y"/>) from now on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int x, int y, int value, int side)
        {
            AddHighest(x, y, value);
            int* row = m_LowAt + (side * m_Cells) + (y * Width);
            int* end = row + Math.Min(x + m_Radius, Width - 1);
            for (int* at = row + Math.Max(x - m_Radius, 0); at <= end; at++)
            {
                *at = Math.Min(*at, value);
            }
        }
    }

    private readonly record struct Built(int[] Visits, int[] VisitStarts, BandSync[] Syncs, int[] SyncStarts, int[] Publishes, int[] PublishStarts);
}
