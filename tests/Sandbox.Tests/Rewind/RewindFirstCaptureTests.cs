using Helvane.Settings;
using Varnel.Engine.Jobs;
using Varnel.Rewind;
using Varnel.Simulation;
using Varnel.Tests.Engine;
using Varnel.Tests.Simulation;

namespace Varnel.Tests.Rewind;

/// <summary>The first capture of a new grid's history, on an engine whose passes run while its host presents.</summary>
public sealed class RewindFirstCaptureTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_capture_waits_for_the_frames_passes_and_keeps_the_finished_frame_at_time_zero(bool madeAhead)
    {
        using var presenting = new EngineTestHost();
        MaterialSettings empty = SimulationWorld.EmptyMaterial();
        MaterialSettings sand = SimulationWorld.Material(1, empty, m => { m.Speed = 15f; m.Weight = 6; });
        using SimulationWorld world = SimulationWorld.Create(48, 32, empty, [sand], JobExecutionMode.WorkerThreads, presentingHost: presenting.Host);
        for (int x = 1; x < 47; x++)
        {
            world.Put(x, 25, 1);
        }

        using var controller = new RewindController(world.Engine);
        RewindHistory? ahead = null;
        if (madeAhead)
        {
            // As the play screen made behind the loading screen does it: the history exists, untouched, before any frame.
            controller.Prepare();
            ahead = controller.History;
            Assert.Equal(0, ahead!.Count);
            controller.Reset();
        }

        world.Engine.Update(1f / 60f);
        controller.Update(1f / 60f);

        // Reading the grid for the capture now would have run the passes in the update.
        Assert.True(world.Engine.ArePassesPending);
        world.Present();
        RewindHistory history = controller.History!;
        Assert.True(!madeAhead || ReferenceEquals(ahead, history), "the history made ahead was not the one used");
        history.Flush();
        Assert.Equal(1, history.Count);
        Assert.Equal(0, history.TimeAt(0));
        var kept = new byte[world.Engine.StateByteLength];
        var finished = new byte[kept.Length];
        history.Restore(0, kept);
        world.Engine.CaptureState(finished);
        Assert.True(kept.AsSpan().SequenceEqual(finished), "the first capture is not the finished frame");

        // The next frames capture on the usual interval from there.
        world.Engine.Update(1f / 60f);
        controller.Update(1f / 60f);
        world.Present();
        history.Flush();
        Assert.Equal(1, history.Count);
    }
}
