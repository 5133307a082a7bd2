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

/// <summary>A pass that walks one band's visits itself, calling <see cref="BandCursor.Before"/> where the cursor says.</summary>
internal interface IBandWalker
{
    void Walk(ref BandCursor band);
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
