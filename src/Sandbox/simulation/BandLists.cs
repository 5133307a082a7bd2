using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;

namespace Varnel.Simulation;

/// <summary>
/// What a schedule hands each of its units (a band or a slab) for a shared pass: the unit's visits, its waits for other
/// units and the positions at which it publishes its progress, each kept flat in native memory with a start per unit.
/// </summary>
internal sealed unsafe class BandLists : IDisposable
{
    private readonly NativeBuffer<int> m_Visits;
    private readonly NativeBuffer<int> m_VisitStarts;
    private readonly NativeBuffer<BandSync> m_Syncs;
    private readonly NativeBuffer<int> m_SyncStarts;
    private readonly NativeBuffer<int> m_Publishes;
    private readonly NativeBuffer<int> m_PublishStarts;

    /// <summary>Copies the lists; each start array has one entry per unit and one past the last.</summary>
    public BandLists(int[] visits, int[] visitStarts, BandSync[] syncs, int[] syncStarts, int[] publishes, int[] publishStarts)
    {
        try
        {
            m_Visits = Copy(visits);
            m_VisitStarts = Copy(visitStarts);
            m_Syncs = Copy(syncs);
            m_SyncStarts = Copy(syncStarts);
            m_Publishes = Copy(publishes);
            m_PublishStarts = Copy(publishStarts);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Visits of all units together.</summary>
    public int VisitTotal => m_Visits.Length;

    /// <summary>Waits of all units together.</summary>
    public int SyncCount => m_Syncs.Length;

    /// <summary>Where unit <paramref name="unit"/>'s visits begin among all units' visits.</summary>
    public int VisitStart(int unit) => m_VisitStarts[unit];

    public int VisitCount(int unit) => m_VisitStarts[unit + 1] - m_VisitStarts[unit];

    /// <summary>Unit <paramref name="unit"/>'s visits, in the order it makes them.</summary>
    public ReadOnlySpan<int> VisitsOf(int unit) => m_Visits.AsSpan()[m_VisitStarts[unit]..m_VisitStarts[unit + 1]];

    /// <summary>Unit <paramref name="unit"/>'s waits, in the order it makes them.</summary>
    public ReadOnlySpan<BandSync> SyncsOf(int unit) => m_Syncs.AsSpan()[m_SyncStarts[unit]..m_SyncStarts[unit + 1]];

    /// <summary>A cursor over unit <paramref name="unit"/>'s lists; <paramref name="seen"/> is the caller's table of what the units it waits for were last seen to have made.</summary>
    public BandCursor Cursor(BandProgress progress, int unit, int* seen, int firstSeen, int seenCount) => new(
        progress,
        unit,
        m_Visits.UnsafePointer + m_VisitStarts[unit],
        VisitCount(unit),
        m_Syncs.UnsafePointer + m_SyncStarts[unit],
        m_Syncs.UnsafePointer + m_SyncStarts[unit + 1],
        m_Publishes.UnsafePointer + m_PublishStarts[unit],
        m_Publishes.UnsafePointer + m_PublishStarts[unit + 1],
        seen,
        firstSeen,
        seenCount);

    public void Dispose()
    {
        m_Visits?.Dispose();
        m_VisitStarts?.Dispose();
        m_Syncs?.Dispose();
        m_SyncStarts?.Dispose();
        m_Publishes?.Dispose();
        m_PublishStarts?.Dispose();
    }

    private static NativeBuffer<T> Copy<T>(T[] values) where T : unmanaged
    {
        var buffer = new NativeBuffer<T>(values.Length);
        buffer.CopyFrom(values);
        return buffer;
    }
}
