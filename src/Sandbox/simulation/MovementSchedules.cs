namespace Varnel.Simulation;

/// <summary>
/// The movement pass's slab schedules for one order and reach, one for each member count a frame may share the pass
/// among: fewer members walk deeper slabs (longer runs, fewer waits), while many need thin ones, whose chain from slab
/// to slab is short enough to keep them all busy. Any schedule serves any count; the count only picks the one that fits.
/// </summary>
internal sealed class MovementSchedules : IDisposable
{
    private readonly (int Members, SlabSchedule Schedule)[] m_ByMembers;

    /// <param name="byMembers">The member counts in ascending order, each with its schedule (several may share one); owned from now on.</param>
    public MovementSchedules(IReadOnlyList<(int Members, SlabSchedule Schedule)> byMembers)
    {
        if (byMembers.Count == 0)
        {
            throw new ArgumentException("At least one schedule is needed.", nameof(byMembers));
        }

        m_ByMembers = [.. byMembers];
    }

    /// <summary>The schedule made for the most members.</summary>
    public SlabSchedule Largest => m_ByMembers[^1].Schedule;

    /// <summary>The schedule for a pass among <paramref name="members"/>: the one made for the most members up to that many (the fewest made for, below them).</summary>
    public SlabSchedule For(int members) => MadeForMembers.Pick<SlabSchedule>(m_ByMembers, members);

    public void Dispose()
    {
        foreach (SlabSchedule schedule in m_ByMembers.Select(b => b.Schedule).Distinct())
        {
            schedule.Dispose();
        }
    }
}
