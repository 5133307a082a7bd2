namespace Varnel.Simulation;

/// <summary>
/// Decides frame by frame how many members of the team share the passes, one meaning that each pass runs as one job:
/// by the median of the last few frames measured each way, trying the other ways now and then (every 48 frames one
/// that is close to the best; one that clearly loses and a first try has confirmed it 96 frames later, then twice as
/// long after each try that finds it still losing, up to 600 frames, about 10 s, since each try is a slow frame),
/// because what pays depends on the grid, the scene and how busy the machine is. On a calm machine the whole team wins;
/// when other programs keep some processors busy, a member that loses its processor holds up the slabs after its own,
/// and fewer members, which leave processors free, win. Every way gives the same grid, so the choice changes only the
/// time.
/// </summary>
/// <remarks>
/// <para>
/// A frame that changes the way pays for the change: members that slept wake, and the grid's cache lines move to
/// other processors' caches (a pass as one job after shared frames took 4.4 to 4.9 ms against 1.9 in a row, 216 × 384).
/// It is not recorded, so each way is judged by its frames in a row; a try therefore lasts a frame more than it
/// measures. Judged by the changing frames, the way chosen would always look better than the one tried, and the
/// choice could stay on a way half again as slow.
/// </para>
/// <para>
/// The first frames go round the ways, so that all are first measured alike (while the code still warms up, say); a
/// rare try of a clearly losing way lasts a few frames and replaces what that way measured before, so that a way which
/// lost in a busy moment (or while cold) is judged by how it does now. The rare tries start soon and space out only
/// while the way keeps losing: a way confirmed as losing during a few busy seconds is back within a few seconds of the
/// machine calming down, not ten (682 × 384 on a machine at load 2.5 once stayed on 5 members for most of a bench run
/// where 13 were a third faster). A way that gets slower as the machine gets busier is measured every frame it is
/// chosen, so the choice moves to a way that was close as soon as the median of the chosen one passes it.
/// </para>
/// </remarks>
internal sealed class SharingChoice
{
    private const int Samples = 9;
    private const int TryOtherEvery = 48;
    private const int TryOtherRarely = 600;
    private const int TryFrames = 3;
    /// <summary>
    /// Frames each way is measured in the first round: with four ways each frame more is four frames, most of them on
    /// slower ways (the bench's 64 frames at 1024² went 11.3–11.4 ms with 3, 12.3 with 5).
    /// </summary>
    private const int FirstFrames = 3;
    private const double CloseRatio = 1.25;

    /// <summary>
    /// How much faster a way with fewer members (but more than one) must be to be preferred to one with more: on a calm
    /// machine shared ways a few members apart measure within a few percent of each other, the more members mostly the
    /// faster (682 × 384: 13 members 3.69 to 4.21 ms, 9 members 4.30 to 4.52), so noise alone does not take the choice
    /// to fewer.
    /// </summary>
    private const double FewerMembersMargin = 1.06;

    private readonly Way[] m_Ways;
    private readonly double[] m_Scratch = new double[Samples];
    private int m_Frame;
    private int m_TryLeft;
    private int m_Trying;
    private int m_LastTried;
    private int m_Current = -1;
    private bool m_Changed;

    /// <param name="members">The member counts to choose among, ascending and distinct; 1 runs each pass as one job.</param>
    public SharingChoice(IReadOnlyList<int> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        ArgumentOutOfRangeException.ThrowIfLessThan(members.Count, 1);
        m_Ways = new Way[members.Count];
        for (int i = 0; i < m_Ways.Length; i++)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(members[i], i == 0 ? 1 : members[i - 1] + 1);
            m_Ways[i] = new Way(members[i]);
        }
    }

    /// <summary>The member counts chosen among, ascending.</summary>
    public IEnumerable<int> Members => m_Ways.Select(w => w.Members);

    /// <summary>
    /// The ways worth measuring for passes shared among up to <paramref name="bands"/> members: one job, and about a
    /// third, two thirds and all of the members (fewer on a small team, where those coincide).
    /// </summary>
    public static int[] MembersFor(int bands) =>
        [1, .. new[] { (bands + 2) / 3, ((2 * bands) + 2) / 3, bands }.Where(m => m >= 2).Distinct()];

    /// <summary>How many members share the next frame's passes; 1 when they run as one job each.</summary>
    public int Next()
    {
        int way = Choose();
        m_Changed = way != m_Current;
        m_Current = way;
        return m_Ways[way].Members;
    }

    /// <summary>
    /// Records how long the passes of the frame <see cref="Next"/> last chose took, shared among
    /// <paramref name="members"/> (1: as one job each); not when that frame changed the way.
    /// </summary>
    public void Record(int members, double milliseconds)
    {
        if (m_Changed)
        {
            return;
        }

        foreach (Way way in m_Ways)
        {
            if (way.Members == members)
            {
                way.Times[way.Count++ % Samples] = milliseconds;
                return;
            }
        }
    }

    private int Choose()
    {
        m_Frame++;
        if (m_TryLeft > 0)
        {
            m_TryLeft--;
            return m_Trying;
        }

        // Go round the ways at first, a few frames in a row each, and whenever one has too few times of its own
        // (paused frames record none).
        if (m_Frame <= m_Ways.Length * (FirstFrames + 1))
        {
            return m_Ways.Length - 1 - ((m_Frame - 1) / (FirstFrames + 1));
        }

        int fewest = Fewest();
        if (m_Ways[fewest].Count < TryFrames)
        {
            return fewest;
        }

        int best = Judge();
        if (m_Frame % TryOtherEvery == 0 && NextToTry(best) is int due)
        {
            // A close way gets a frame measured now and then; a clear loss is confirmed by one prompt try before it is
            // trusted for longer: the losing way's times may all be from its first frames (cold code, or a way that
            // could not start yet, such as sharing before the movement schedule is built), and then it would lose
            // unseen for seconds.
            return m_Ways[due].Close ? StartTry(due, frames: 2) : ConfirmLoss(due);
        }

        return best;
    }

    /// <summary>The way with the fewest times; of equals, the current one, else the one with the most members.</summary>
    private int Fewest()
    {
        int fewest = m_Current;
        for (int i = m_Ways.Length - 1; i >= 0; i--)
        {
            if (m_Ways[i].Count < m_Ways[fewest].Count)
            {
                fewest = i;
            }
        }

        return fewest;
    }

    /// <summary>
    /// The way with the lowest median (of equals, the one with the most members; of two shared ways, the one with more
    /// members unless the other wins by <see cref="FewerMembersMargin"/>), after marking each other way as close to it
    /// or not; a way that comes close again needs a new confirmation before it is tried only rarely.
    /// </summary>
    private int Judge()
    {
        double fastestShared = double.MaxValue;
        foreach (Way way in m_Ways)
        {
            way.Median = Median(way);
            fastestShared = way.Members > 1 ? Math.Min(fastestShared, way.Median) : fastestShared;
        }

        int shared = m_Ways.Length - 1;
        while (shared > 0 && m_Ways[shared].Median > fastestShared * FewerMembersMargin)
        {
            shared--;
        }

        bool oneJob = m_Ways[0].Members == 1;
        int best = oneJob && (shared == 0 || m_Ways[0].Median < m_Ways[shared].Median) ? 0 : shared;

        foreach (Way way in m_Ways)
        {
            way.Close = way.Median <= m_Ways[best].Median * CloseRatio;
            way.Confirmations = way.Close ? 0 : way.Confirmations;
        }

        return best;
    }

    /// <summary>
    /// The next way after the one tried last, other than <paramref name="best"/>, that is due: a close way, an
    /// unconfirmed loss, or a confirmed loss whose wait is over; null when none is.
    /// </summary>
    private int? NextToTry(int best)
    {
        for (int step = 1; step <= m_Ways.Length; step++)
        {
            int i = (m_LastTried + step) % m_Ways.Length;
            Way way = m_Ways[i];
            if (i != best && (way.Close || way.Confirmations == 0 || m_Frame - way.ConfirmedAt >= RetryAfter(way.Confirmations)))
            {
                m_LastTried = i;
                return i;
            }
        }

        return null;
    }

    /// <summary>Tries a way that lost clearly for a few frames, judged from now on only by what they measure.</summary>
    private int ConfirmLoss(int way)
    {
        m_Ways[way].Confirmations++;
        m_Ways[way].ConfirmedAt = m_Frame;
        m_Ways[way].Count = 0;
        return StartTry(way, TryFrames + 1);
    }

    /// <summary>Frames from a try of a losing way to the next, after <paramref name="confirmations"/> tries in a row found it losing.</summary>
    private static int RetryAfter(int confirmations) =>
        confirmations >= 4 ? TryOtherRarely : Math.Min(TryOtherRarely, TryOtherEvery << confirmations);

    /// <summary>Runs <paramref name="way"/> for <paramref name="frames"/> frames in a row; the first changes the way and is not measured.</summary>
    private int StartTry(int way, int frames)
    {
        m_Trying = way;
        m_TryLeft = frames - 1;
        return way;
    }

    private double Median(Way way)
    {
        int n = Math.Min(way.Count, Samples);
        Array.Copy(way.Times, m_Scratch, n);
        Array.Sort(m_Scratch, 0, n);
        return m_Scratch[n / 2];
    }

    /// <summary>One way of running the passes and what it measured.</summary>
    private sealed class Way(int members)
    {
        public int Members { get; } = members;

        /// <summary>The last frames' times, a ring of <see cref="Samples"/>.</summary>
        public double[] Times { get; } = new double[Samples];

        /// <summary>Times recorded since the way was last cleared.</summary>
        public int Count { get; set; }

        public double Median { get; set; }

        /// <summary>Whether the way's median is within <see cref="CloseRatio"/> of the best.</summary>
        public bool Close { get; set; }

        /// <summary>How many tries in a row have found that the way loses clearly; 0 once it comes close again.</summary>
        public int Confirmations { get; set; }

        /// <summary>The frame of the last of those tries.</summary>
        public int ConfirmedAt { get; set; }
    }
}
