using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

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
    public PictureDrawing Picture;
    public BandSharing Sharing;

    public readonly void Execute(int band, int bands)
    {
        Int4 region = Sharing.ColumnBand(band, bands);
        int width = Sharing.Size.X;
        for (int y = region.Y; y < region.W; y++)
        {
            int start = (y * width) + region.X;
            int end = (y * width) + region.Z;
            Picture.Draw(start, end);
        }
    }
}
