using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// Sharing the movement, temperature and life passes among a worker team. The movement pass is cut into wavefront
/// slabs of its order (see <see cref="SlabSchedule"/>), the temperature and life passes into diagonal slabs of the
/// grid (see <see cref="LinearSlabs"/>); members take the slabs in order as they come free, and each waits only for
/// slabs before its own, so a member held up for a while does not hold up the slabs before it. The drawing splits the
/// grid into bands of whole columns. Every shared pass ends exactly as its sequential order would leave it; a pass the
/// team cannot share runs as one job.
/// </summary>
public sealed partial class SimulationEngine
{
    /// <summary>Cells a pass needs before sharing it pays for the waits between bands.</summary>
    internal const int DefaultMinimumSharedCells = 48_000;

    /// <summary>Narrowest band worth its waits: about twice the reach of the common jumps on each side.</summary>
    internal const int DefaultMinimumBandWidth = 24;

    /// <summary>Visits a movement slab makes between publications of its progress.</summary>
    private const int DefaultSlabGrain = 1;

    /// <summary>The smallest movement radius scheduled: the reach of two-cell jumps, common at low frame rates.</summary>
    private const int MinimumMovementRadius = 4;

    /// <summary>Shared frames in a row whose jumps needed at most half the schedule's radius before it is rebuilt smaller.</summary>
    private const int ShrinkAfterFrames = 120;

    /// <summary>The frame time a schedule made ahead of the first frame is made for: a frame at 60 frames a second.</summary>
    private const float PreparedFrameTime = 1f / 60f;

    /// <summary>
    /// Two life visits this close may touch a common cell: each writes its own cell and its eight neighbours. Two
    /// temperature visits (each writes its own cell and reads its neighbours) need only 1, but both passes share one
    /// split into slabs, so that the temperature pass's notes match the life pass's runs.
    /// </summary>
    private const int NeighbourRadius = 2;

    /// <summary>Slabs of the linear passes per member: enough that the short ones at the grid's corners and a member held up for a while even out.</summary>
    private const int SlabsPerMember = 5;

    private readonly WorkerTeam? m_Team;
    private int m_MovementRadius;
    private int m_ShortReachFrames;
    private SharingChoice m_SharingChoice = new([1]);
    private bool m_ShareFrame;
    private int m_FrameMembers = 1;
    private bool m_MovementFellBack;
    private bool m_RecordAfterPresent;

    /// <summary>Most members the passes of this grid are shared among; 1 when they run as one job.</summary>
    public int SharedBands => m_Buffers?.Sharing?.Bands ?? 1;

    /// <summary>Members the last frame's passes were shared among; 1 when they ran as one job each.</summary>
    public int FrameMembers => m_FrameMembers;

    /// <summary>
    /// Members every shared frame uses when sharing is not adaptive, at most <see cref="SharedBands"/>; 0 (the default)
    /// for all of them. The bench sets it to compare team sizes in one process.
    /// </summary>
    internal int FixedMembers { get; set; }

    /// <summary>The movement pass's current schedule, if it has one.</summary>
    internal SlabSchedule? MovementSchedule => m_Buffers?.Sharing?.Movement;

    /// <summary>Visits per movement slab; 0 chooses from the grid and the team (see <see cref="SlabVisitsFor"/>).</summary>
    internal int MovementSlabVisits { get; set; }

    /// <summary>Visits a movement slab makes between publications of its progress; 0 for the default.</summary>
    internal int MovementSlabGrain { get; set; }

    /// <summary>Levels per movement slab instead of what <see cref="MovementSlabVisits"/> makes of the grid; 0 for that.</summary>
    internal int MovementSlabLevels { get; set; }

    /// <summary>
    /// Whether movement members take the next free slab (the default) or a fixed share (slab s to member s mod
    /// members, the same every frame); the bench compares the two.
    /// </summary>
    internal bool MovementSlabsClaimed { get; set; } = true;

    /// <summary>Frames whose movement pass the bands shared, since initialisation.</summary>
    public int SharedMovementFrames { get; private set; }

    /// <summary>
    /// When set (the default), frames measure whether sharing pays on this machine and grid and fall back to one job
    /// per pass while it does not. Tests clear it to share every frame.
    /// </summary>
    internal bool AdaptiveSharing { get; set; } = true;

    /// <summary>Smallest grid, in cells, whose passes are shared. Tests lower it to share tiny grids.</summary>
    internal int MinimumSharedCells { get; set; } = DefaultMinimumSharedCells;

    /// <summary>Narrowest band in cells. Tests lower it to share tiny grids.</summary>
    internal int MinimumBandWidth { get; set; } = DefaultMinimumBandWidth;

    /// <summary>Levels per slab of the linear passes for the next grid; 0 (the default) chooses by the grid. Tests narrow it so that tiny grids have many slabs.</summary>
    internal int SlabWidth { get; set; }

    /// <summary>
    /// Decides the bands for a new grid and, when they are more than one, builds the sharing state into the grid's
    /// buffers, which release it with themselves.
    /// </summary>
    private void InitSharing()
    {
        int w = m_SizeCanvas.X;
        int h = m_SizeCanvas.Y;
        m_SharingChoice = new SharingChoice([1]);
        m_FrameMembers = 1;
        m_MovementRadius = 0;
        m_ShortReachFrames = 0;
        SharedMovementFrames = 0;
        if (m_Team is not { } team || w * h < MinimumSharedCells)
        {
            return;
        }

        int bands = Math.Clamp(w / Math.Max(MinimumBandWidth, 1), 1, team.Size);
        if (bands > 1)
        {
            int[] members = SharingChoice.MembersFor(bands);
            (int, int)[] widths = [.. members.Where(m => m > 1).Select(m => (m, SlabWidth > 0 ? SlabWidth : SlabWidthFor(m_SizeCanvas, m)))];
            AllocatedBuffers.ShareAmong(team, bands, NeighbourRadius, widths);
            m_SharingChoice = new SharingChoice(SharingChoice.MembersFor(SharedBands));
        }
    }

    /// <summary>
    /// Decides how many members share this frame's passes (1: each runs as one job); the schedules are made for the
    /// most members, and fewer members claim the same slabs, so a change from frame to frame rebuilds nothing.
    /// </summary>
    private void ChooseFrameMembers()
    {
        int bands = SharedBands;
        m_FrameMembers = bands <= 1 ? 1
            : AdaptiveSharing ? Math.Min(m_SharingChoice.Next(), bands)
            : FixedMembers > 0 ? Math.Min(FixedMembers, bands)
            : bands;
        m_ShareFrame = m_FrameMembers > 1;
    }

    /// <summary>
    /// Levels per slab of the linear passes: about <see cref="SlabsPerMember"/> slabs per member, in steps of 16, 32 to
    /// 128. Narrower slabs wait and publish more often per cell and leave runs too short to stream; wider ones are
    /// longer (the longest bounds the pass) and fewer, so the last ones leave members idle. The grid gets a split for
    /// each member count the sharing choice may pick. Measured (temperature pass, <c>--passes --members 4,9,13</c>):
    /// 682 × 384 best at 32–48 with 13 members, 64 with 9, 112–128 with 4; 1024 × 1024 at 48–64, 96 and 128.
    /// </summary>
    internal static int SlabWidthFor(Int2 size, int members)
    {
        long levels = size.X + ((NeighbourRadius + 1L) * size.Y);
        long width = ((levels / (SlabsPerMember * (long)members)) + 8) / 16 * 16;
        return (int)Math.Clamp(width, 32, 128);
    }

    /// <summary>The sharing state; only on a grid whose passes the bands share.</summary>
    private BandSharing Sharing => AllocatedBuffers.Sharing ?? throw new InvalidOperationException("The passes of this grid are not shared.");

    /// <summary>The movement order changed: the schedule for the old order is void.</summary>
    private void InvalidateMovementSchedule()
    {
        m_Buffers?.Sharing?.ReplaceMovement(null);
    }

    /// <summary>
    /// At the start of a frame whose passes the team shares: wakes its sleeping members (they sleep between the game's
    /// frames) so that they are spinning by the first shared pass, after the frame's edits and effect step.
    /// </summary>
    private void WakeTeamForFrame()
    {
        if (m_ShareFrame && m_Simulate)
        {
            Sharing.Team.Wake(m_FrameMembers);
        }
    }

    /// <summary>
    /// Tells the sharing choice how long this frame's passes took, when they simulated; not a shared frame whose
    /// movement ran sequentially while its schedule was being built, which is neither way and would make sharing look
    /// like it loses (and, since a clear loser is tried again only rarely, keep it from being chosen for seconds).
    /// Passes that overlap the present are recorded once they are joined (see <see cref="RecordSharingAfterPresent"/>).
    /// </summary>
    private void RecordSharing(bool simulated)
    {
        bool record = simulated && SharedBands > 1 && !m_MovementFellBack;
        m_MovementFellBack = false;
        if (OnPassThread)
        {
            m_RecordAfterPresent = record;
        }
        else if (record)
        {
            m_SharingChoice.Record(m_FrameMembers, m_Timings.Movement + m_Timings.Temperature + m_Timings.Life + m_Timings.Render);
        }
    }

    /// <summary>
    /// Tells the sharing choice how long the present took together with the passes it overlapped, from the passes'
    /// start to their join: what the frame pays for both. Members compete for processors with the present (a software
    /// renderer's rasteriser threads, say), so passes shared among more members may end sooner and still make the
    /// frame later by slowing the present; and passes that end before the present are free whichever way they ran.
    /// </summary>
    private void RecordSharingAfterPresent(long presentStart)
    {
        if (m_RecordAfterPresent)
        {
            m_SharingChoice.Record(m_FrameMembers, System.Diagnostics.Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds);
        }

        m_RecordAfterPresent = false;
    }

    /// <summary>Waits for a movement schedule being built and puts it to use; the bench calls this after its warm-up.</summary>
    internal void CompleteMovementSchedule() => m_Buffers?.Sharing?.TakeBuiltMovement(wait: true);

    private void RunMovement(in MovementJob job)
    {
        if (!m_ShareFrame || !TryRunSharedMovement(job))
        {
            m_Jobs.Run(job);
        }
    }

    /// <summary>
    /// False when the pass must run sequentially: no schedule yet (one is built in the background meanwhile), or
    /// particles that may jump farther than it allows.
    /// </summary>
    private bool TryRunSharedMovement(in MovementJob job)
    {
        (float fastest, float stretch) = MovementLimits();
        BandSharing sharing = Sharing;
        if (sharing.Movement is null && sharing.Building is null)
        {
            int radius = MovementJob.ConflictRadius(MovementJob.LargestBudget(Buffers.Grid, m_Bounds), job.Time, fastest, stretch, job.GravityDir);
            BuildMovementSchedule(radius);
        }

        if (!sharing.TakeBuiltMovement(wait: false) || sharing.MovementFor(m_FrameMembers) is not { } schedule)
        {
            m_MovementFellBack = true;
            return false;
        }

        // No more members than slabs: one without a slab would only look for one.
        int members = Math.Min(m_FrameMembers, schedule.Slabs);
        sharing.Progress.Reset(-1);
        schedule.Reset();
        sharing.Team.Run(
            new MovementBandJob
            {
                Job = job,
                Schedule = schedule,
                Progress = sharing.Progress,
                Reach = sharing.Reach,
                FastestSpeed = fastest,
                TurnStretch = stretch,
                Claim = MovementSlabsClaimed,
            },
            members);
        int needed = (int)sharing.Reach[members * MovementBandJob.BandSlot];
        if (needed <= schedule.Radius)
        {
            SharedMovementFrames++;
            ShrinkWhenReachStaysShort(schedule, needed);
            return true;
        }

        // Faster than the schedule allows (a loaded snapshot, a long frame): this frame runs sequentially, and the
        // next ones get a schedule for the longer reach.
        InvalidateMovementSchedule();
        BuildMovementSchedule(needed);
        m_MovementFellBack = true;
        return false;
    }

    /// <summary>
    /// A long reach (a loaded snapshot's leftover budgets, a stall of a few frames) passes; once the jumps have stayed
    /// short for a while, a schedule for the short reach couples the bands less tightly again.
    /// </summary>
    private void ShrinkWhenReachStaysShort(SlabSchedule schedule, int needed)
    {
        bool shortReach = schedule.Radius > MinimumMovementRadius && needed * 2 <= schedule.Radius;
        m_ShortReachFrames = shortReach ? m_ShortReachFrames + 1 : 0;
        if (m_ShortReachFrames >= ShrinkAfterFrames)
        {
            // The current schedule serves until the smaller one is built.
            m_ShortReachFrames = 0;
            m_MovementRadius = 0;
            BuildMovementSchedule(needed);
        }
    }

    /// <inheritdoc />
    /// <remarks>
    /// The schedule is built in the background, as the first shared frame would start it; made ahead, it is ready by
    /// the time the grid plays, so the first frames need not run the movement as one job meanwhile. The reach is worked
    /// out as for a frame of <see cref="PreparedFrameTime"/>; a first frame that jumps farther gets a schedule of its
    /// own, as any frame does.
    /// </remarks>
    public void PrepareMovementSchedule()
    {
        if (!m_Initialized || SharedBands <= 1 || Sharing.Movement is not null || Sharing.Building is not null)
        {
            return;
        }

        (float fastest, float stretch) = MovementLimits();
        BuildMovementSchedule(MovementJob.ConflictRadius(MovementJob.LargestBudget(Buffers.Grid, m_Bounds), PreparedFrameTime, fastest, stretch, m_GravityDir));
    }

    private void BuildMovementSchedule(int radius)
    {
        if (radius > 2 * MovementJob.MaxSharedReach)
        {
            return;
        }

        // Never below the reach of two-cell jumps, nor below the schedule it replaces, so that a slower frame or two
        // does not need a new schedule each time.
        radius = Math.Max(Math.Max(radius, MinimumMovementRadius), m_MovementRadius);
        BandSharing sharing = Sharing;
        (int, int)[] sizes = [.. m_SharingChoice.Members.Where(m => m > 1).Select(m => (m, MovementSlabVisits > 0 ? MovementSlabVisits : SlabVisitsFor(m_SizeCanvas.X * m_SizeCanvas.Y, m)))];
        sharing.BuildMovement(new MovementScheduleBuild(Buffers.ParticlesSorts, m_SizeCanvas, m_CenterOfMass, m_GravityDir, radius, sizes, MovementSlabGrain > 0 ? MovementSlabGrain : DefaultSlabGrain, MovementSlabLevels), m_Jobs);
        m_MovementRadius = radius;
    }

    /// <summary>
    /// Visits per movement slab (about half of them on each side): about 16 slabs a member, which keeps enough in
    /// flight for the members to run ahead of one that is held up, while slabs on larger grids grow wider rows that
    /// stream better. Measured (forced sharing, 8 members): 2048 beat 4096 and more at 682 × 384; 4096 to 8192 beat
    /// 2048 and 16384 at 1024²; 32768 beat 8192 and 2048 at 2048². Tiny grids get fewer slabs than members. Each member
    /// count a frame may pick gets its own schedule of that size: at 682 × 384 slabs twice as deep made a pass among 5
    /// members 12 % faster, and thin ones keep the chain from slab to slab short enough for 13.
    /// </summary>
    internal static int SlabVisitsFor(int cells, int members) => Math.Clamp(cells / (members * 16), 1024, 32_768);

    /// <summary>
    /// The temperature pass: shared among the team in slabs in a shared frame, otherwise one job; either way it notes
    /// for the life pass which runs hold a cell that ages or emits.
    /// </summary>
    private void RunTemperature(TemperatureJob job)
    {
        RunNotes notes = FrameNotes();
        notes.Clear();
        job.Notes = notes;
        if (!m_ShareFrame)
        {
            m_Jobs.Run(job);
            return;
        }

        LinearSlabs slabs = Sharing.SlabsFor(m_FrameMembers);
        slabs.Reset();
        Sharing.Team.Run(new SlabJob<TemperatureJob.Pass> { Pass = job.CreatePass(), Slabs = slabs }, m_FrameMembers);
    }

    /// <summary>
    /// The life and emission pass, after the temperature pass of the same frame: it visits only the runs the
    /// temperature pass noted, and none at all when it noted none. Shared in slabs in a shared frame, otherwise one job.
    /// False when it had nothing to visit, and so left the grid as the temperature pass did.
    /// </summary>
    /// <remarks>
    /// As one job it runs on this thread, which would only wait for it on a job worker: often it returns at once, and
    /// a job that short would meet the job system's waits in ever new timings, whose first meetings allocate. A shared
    /// frame with nothing noted readies the team's carrier for the shared pass, so that the frame in which something
    /// first ages or emits allocates nothing either.
    /// </remarks>
    private bool RunLife(LifeAndEmittingJob job)
    {
        RunNotes notes = FrameNotes();
        job.Notes = notes;
        if (!notes.Any())
        {
            if (m_ShareFrame)
            {
                Sharing.Team.Prepare<SlabJob<LifeAndEmittingJob.Pass>>();
            }

            return false;
        }

        if (!m_ShareFrame)
        {
            job.Execute();
            return true;
        }

        LinearSlabs slabs = Sharing.SlabsFor(m_FrameMembers);
        slabs.Reset();
        Sharing.Team.Run(new SlabJob<LifeAndEmittingJob.Pass> { Pass = job.CreatePass(), Slabs = slabs }, m_FrameMembers);
        return true;
    }

    /// <summary>The notes the temperature and the life pass of this frame leave each other: per slab run when shared, else per row.</summary>
    private RunNotes FrameNotes() => m_ShareFrame ? Sharing.SlabsFor(m_FrameMembers).Notes : RunNotes.ForRows(Buffers.RowNotes, m_SizeCanvas);

    private void RunRender(in PictureDrawing picture)
    {
        if (!m_ShareFrame)
        {
            if (picture.ThermalView)
            {
                m_Jobs.Run(picture.Thermal);
            }
            else
            {
                m_Jobs.Run(picture.Normal);
            }

            return;
        }

        BandSharing sharing = Sharing;
        sharing.Team.Run(new RenderBandJob { Picture = picture, Sharing = sharing }, m_FrameMembers);
    }

    /// <summary>The fastest material's speed and how much a material's turn can lengthen a jump vector (1 for exact rotations).</summary>
    internal (float Fastest, float Stretch) MovementLimits()
    {
        float fastest = 0f;
        foreach (ParticleSettings s in Buffers.ParticlesSettings.AsSpan())
        {
            fastest = MathF.Max(fastest, MathF.Abs(s.Speed));
        }

        float stretch = 1f;
        foreach (Float2 sinCos in Buffers.Rotation.AsSpan())
        {
            stretch = MathF.Max(stretch, MathF.Sqrt((sinCos.X * sinCos.X) + (sinCos.Y * sinCos.Y)));
        }

        return (fastest, stretch);
    }
}
