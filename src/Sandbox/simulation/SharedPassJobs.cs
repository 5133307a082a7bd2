using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// A pass in linear order (temperature, life and emission) shared by a worker team: each band makes its own cells'
/// visits in linear order and waits only where a neighbour band's cell must come first, so the grid ends exactly as
/// after one linear pass.
/// </summary>
internal struct LinearBandJob<TVisitor> : IBandJob where TVisitor : struct, IBandVisitor
{
    public TVisitor Pass;
    public BandSchedule Schedule;
    public BandProgress Progress;

    public readonly void Execute(int band, int bands)
    {
        TVisitor pass = Pass;
        SharedPass.Run(Schedule, Progress, band, ref pass);
    }
}

/// <summary>
/// A pass in linear order shared by bands of columns that are each at least twice its reach wide: each band walks its
/// own rows and waits only at its two edges (see <see cref="LinearBands"/>).
/// </summary>
internal struct ColumnBandJob<TVisitor> : IBandJob where TVisitor : struct, IBandRowVisitor
{
    public TVisitor Pass;
    public LinearBands Bands;

    /// <summary>2 cuts each band's rows into halves that advance together (see <see cref="LinearBands.Sweep"/>); 1 walks rows plainly.</summary>
    public int Parts;

    public readonly void Execute(int band, int bands)
    {
        TVisitor pass = Pass;
        Bands.Run(band, ref pass, Math.Max(Parts, 1));
    }
}

/// <summary>
/// The life pass shared by bands of columns: when no band holds a cell that ages or emits, no visit of the pass would
/// change anything and the bands skip it (a scan of their own cells and one exchange of the answer); otherwise as
/// <see cref="ColumnBandJob{TVisitor}"/>.
/// </summary>
internal unsafe struct LifeBandJob : IBandJob
{
    public LifeAndEmittingJob.Pass Pass;
    public LinearBands Bands;

    public readonly void Execute(int band, int bands)
    {
        LifeAndEmittingJob.Pass pass = Pass;
        bool mine;
        try
        {
            mine = Acting(pass, Bands.Region(band), Bands.Size.X);
        }
        catch
        {
            Bands.Abort();
            throw;
        }

        if (Bands.AnyBand(band, mine))
        {
            Bands.Run(band, ref pass);
        }
    }

    /// <summary>True when a cell of the band holds a material that ages or emits.</summary>
    private static bool Acting(in LifeAndEmittingJob.Pass pass, Int4 region, int width)
    {
        byte* acting = stackalloc byte[MaterialIds.Count];
        pass.FillActing(acting);
        for (int y = region.Y; y < region.W; y++)
        {
            if (pass.AnyActing(acting, (y * width) + region.X, (y * width) + region.Z))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// The movement pass shared by a worker team. First every member finds the largest budget left in its share of the
/// rows; together with the fastest material and the frame time that bounds how far any particle can jump this frame.
/// If the schedule keeps every pair of visits that close in order, the members make its slabs; otherwise none does,
/// and the engine runs the pass sequentially (and builds a schedule for the larger reach).
/// </summary>
internal unsafe struct MovementBandJob : IBandJob
{
    public MovementJob Job;
    public SlabSchedule Schedule;

    /// <summary>One counter per member, for the exchange of budgets before the slabs start.</summary>
    public BandProgress Progress;

    /// <summary>Per member, at <see cref="BandSlot"/> × member: the largest |Move| of its particles; slot 0 then the radius needed.</summary>
    public NativeBuffer<float> Reach;

    public float FastestSpeed;
    public float TurnStretch;

    /// <summary>Members take the next free slab each (set), or slab s goes to member s mod members (clear).</summary>
    public bool Claim;

    /// <summary>Floats per member slot, one cache line.</summary>
    public const int BandSlot = 16;

    /// <summary>The longest radius reported back, exact in a float.</summary>
    public const int MaxReportedRadius = 1 << 20;

    public readonly void Execute(int band, int bands)
    {
        try
        {
            float* reach = Reach.UnsafePointer;
            reach[band * BandSlot] = MovementJob.LargestBudget(Job.Grid, Schedule.Rows(band, bands));
            Progress.Publish(band, 0);
            float largest = 0f;
            for (int other = 0; other < bands; other++)
            {
                Progress.WaitFor(other, 0);
                largest = MathF.Max(largest, reach[other * BandSlot]);
            }

            int radius = MovementJob.ConflictRadius(largest, Job.Time, FastestSpeed, TurnStretch, Job.GravityDir);
            if (band == 0)
            {
                // Clamped so that the float holds it exactly; anything this long is far beyond every schedule.
                reach[(bands * BandSlot) + 0] = Math.Min(radius, MaxReportedRadius);
            }

            if (radius > Schedule.Radius)
            {
                return;
            }

            MovementJob.Pass pass = Job.CreatePass();
            Schedule.Walk(band, bands, Claim, ref pass);
        }
        catch
        {
            // The walk has aborted the slabs' waits already if it failed; a failure before it must end them too.
            Progress.Abort();
            Schedule.Progress.Abort();
            throw;
        }
    }
}

/// <summary>Drawing shared by a worker team: each band draws its own cells, which it has just updated.</summary>
internal struct RenderBandJob : IBandJob
{
    public RenderTextureJob Normal;
    public RenderTemperatureTextureJob Thermal;
    public bool ThermalView;
    public BandSchedule Schedule;

    public readonly void Execute(int band, int bands)
    {
        Int4 region = Schedule.Region(band);
        int width = Schedule.Size.X;
        for (int y = region.Y; y < region.W; y++)
        {
            int start = (y * width) + region.X;
            int end = (y * width) + region.Z;
            if (ThermalView)
            {
                Thermal.Draw(start, end);
            }
            else
            {
                Normal.Draw(start, end);
            }
        }
    }
}

/// <summary>Runs one band of a shared pass and makes sure a failing band releases the others.</summary>
internal static class SharedPass
{
    public static void Run<TVisitor>(BandSchedule schedule, BandProgress progress, int band, ref TVisitor visitor)
        where TVisitor : struct, IBandVisitor
    {
        try
        {
            schedule.Run(band, progress, ref visitor);
        }
        catch
        {
            progress.Abort();
            throw;
        }
    }
}
