using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// What a worker team needs to share the passes of one grid among its members: the slabs of the linear passes for each
/// member count a frame may use, the progress counters the members wait on, the slots in which the movement members
/// report their reach, and the movement schedules, which are rebuilt while the game runs (gravity turns, jumps grow
/// longer or shorter).
/// Built whole or not at all, owned by the engine's <see cref="SimulationBuffers"/> and released with them, once.
/// </summary>
internal sealed class BandSharing : IDisposable
{
    private readonly List<IDisposable> m_Owned = [];
    private readonly (int Members, LinearSlabs Slabs)[] m_Slabs;
    private MovementSchedules? m_Movement;
    private MovementScheduleBuild? m_Building;
    private bool m_Disposed;

    /// <param name="team">The team whose member n runs band n.</param>
    /// <param name="size">The grid size in cells.</param>
    /// <param name="bands">Bands of whole columns, 2 to the team's size.</param>
    /// <param name="neighbourRadius">How close two visits of a linear pass (life, the farther reaching) may come before they may touch a common cell.</param>
    /// <param name="slabWidths">
    /// Levels per slab of the linear passes (see <see cref="LinearSlabs"/>) for the member counts a frame may share them
    /// among, by ascending count; one split is made for each width.
    /// </param>
    public BandSharing(WorkerTeam team, Int2 size, int bands, int neighbourRadius, IReadOnlyList<(int Members, int Width)> slabWidths)
    {
        ArgumentNullException.ThrowIfNull(team);
        ArgumentNullException.ThrowIfNull(slabWidths);
        ArgumentOutOfRangeException.ThrowIfLessThan(bands, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bands, team.Size);
        ArgumentOutOfRangeException.ThrowIfLessThan(slabWidths.Count, 1);
        Team = team;
        m_Slabs = new (int, LinearSlabs)[slabWidths.Count];
        try
        {
            Size = size;
            Bands = Math.Min(bands, size.X);
            for (int i = 0; i < slabWidths.Count; i++)
            {
                (int members, int width) = slabWidths[i];
                ArgumentOutOfRangeException.ThrowIfLessThan(members, i == 0 ? 1 : slabWidths[i - 1].Members + 1);
                LinearSlabs? same = i > 0 && slabWidths[i - 1].Width == width ? m_Slabs[i - 1].Slabs : null;
                m_Slabs[i] = (members, same ?? Take(new LinearSlabs(size, neighbourRadius, width)));
            }

            Progress = Take(new BandProgress(bands));
            Reach = Take(new NativeBuffer<float>((bands + 1) * MovementBandJob.BandSlot));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The team that runs the bands; not owned.</summary>
    public WorkerTeam Team { get; }

    /// <summary>The grid's size.</summary>
    public Int2 Size { get; }

    /// <summary>
    /// Most members the passes are shared among; the schedules are made for as many, and a frame shared among fewer
    /// has its members claim the same slabs.
    /// </summary>
    public int Bands { get; }

    /// <summary>
    /// The cells of drawing band <paramref name="band"/> of <paramref name="bands"/> bands of whole columns: (x0, y0,
    /// x1, y1), ends exclusive.
    /// </summary>
    public Int4 ColumnBand(int band, int bands) =>
        new((int)((long)Size.X * band / bands), 0, (int)((long)Size.X * (band + 1) / bands), Size.Y);

    /// <summary>
    /// The temperature and the life pass's slabs for a frame shared among <paramref name="members"/> members: the split
    /// made for the most members up to that many (the fewest it was made for, below them). Slabs serve any number of
    /// members, who claim them in order; the width only makes them fit. Both passes of a frame take the same split
    /// (the life pass's reach covers the temperature pass's), so that the notes the one leaves about each run are the
    /// runs the other walks.
    /// </summary>
    public LinearSlabs SlabsFor(int members) => MadeForMembers.Pick<LinearSlabs>(m_Slabs, members);

    /// <summary>How far each band of a scheduled pass has come.</summary>
    public BandProgress Progress { get; }

    /// <summary>One slot per band, and one more for their maximum, for the reach the movement bands needed.</summary>
    public NativeBuffer<float> Reach { get; }

    /// <summary>The movement pass's schedule for the current order and reach, made for the most members; null until one is built.</summary>
    public SlabSchedule? Movement => m_Movement?.Largest;

    /// <summary>The movement schedule for a pass among <paramref name="members"/> (see <see cref="MovementSchedules.For"/>); null until one is built.</summary>
    public SlabSchedule? MovementFor(int members) => m_Movement?.For(members);

    /// <summary>Whether the sharing state has been released.</summary>
    public bool IsDisposed => m_Disposed;

    /// <summary>The movement schedule being built in the background; null when none is.</summary>
    public MovementScheduleBuild? Building => m_Building;

    /// <summary>
    /// Releases the movement schedule and keeps <paramref name="schedule"/> (null: none) in its place; a build under
    /// way is stopped, since the order or reach it was for is gone.
    /// </summary>
    public void ReplaceMovement(MovementSchedules? schedule)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        StopBuilding();
        m_Movement?.Dispose();
        m_Movement = schedule;
    }

    /// <summary>
    /// Starts <paramref name="build"/> on <paramref name="jobs"/> in place of any build under way; the movement schedule
    /// stays as it is until the build is taken (see <see cref="TakeBuiltMovement"/>).
    /// </summary>
    public void BuildMovement(MovementScheduleBuild build, JobSystem jobs)
    {
        ArgumentNullException.ThrowIfNull(build);
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        StopBuilding();
        m_Building = build;
        build.Start(jobs);
    }

    /// <summary>
    /// Once the build under way has ended (or at once, waiting for it, when <paramref name="wait"/> is set), makes what
    /// it built the movement schedule; true when there is a movement schedule then.
    /// </summary>
    public bool TakeBuiltMovement(bool wait)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Building is { } build && (wait || build.IsDone))
        {
            m_Building = null;
            MovementSchedules? built = build.Take();
            build.Dispose();
            m_Movement?.Dispose();
            m_Movement = built;
        }

        return m_Movement is not null;
    }

    /// <summary>Releases everything once, the movement schedule included; later calls do nothing.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        StopBuilding();
        m_Movement?.Dispose();
        m_Movement = null;
        for (int i = m_Owned.Count - 1; i >= 0; i--)
        {
            m_Owned[i].Dispose();
        }

        m_Owned.Clear();
    }

    private void StopBuilding()
    {
        m_Building?.Dispose();
        m_Building = null;
    }

    private T Take<T>(T owned) where T : IDisposable
    {
        m_Owned.Add(owned);
        return owned;
    }
}
