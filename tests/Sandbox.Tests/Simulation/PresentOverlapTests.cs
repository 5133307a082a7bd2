using Helvane.Settings;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Runtime;
using Varnel.Simulation;
using Varnel.Tests.Engine;

namespace Varnel.Tests.Simulation;

/// <summary>
/// An engine whose passes run while its host presents the frame, against one that runs them inside its update, from
/// the same grid: after every frame both hold the same grid, effect grid, emit timers and picture.
/// </summary>
public sealed class PresentOverlapTests
{
    [Fact]
    public void Passes_run_while_presenting_leave_everything_as_passes_run_in_the_update()
    {
        using var presenting = new EngineTestHost();
        using SimulationWorld inUpdate = Scene(null);
        using SimulationWorld overlapped = Scene(presenting.Host);
        for (int frame = 0; frame < 120; frame++)
        {
            float time = frame % 7 == 0 ? 0.1f : 1f / 60f;
            inUpdate.Engine.Update(time);
            overlapped.Engine.Update(time);
            Assert.True(overlapped.Engine.ArePassesPending, $"frame {frame}: the passes did not wait for the present");
            if (frame % 25 == 3)
            {
                // A reader between the update and the present (a save, a rewind capture) sees the passes done.
                Assert.True(inUpdate.Grid.AsSpan().SequenceEqual(overlapped.Grid.AsSpan()), $"frame {frame}: grid read before the present differs");
                Assert.False(overlapped.Engine.ArePassesPending);
            }

            if (frame == 60)
            {
                // A view change before the present: the frame's picture is still drawn in the view it began in.
                inUpdate.Engine.Mode = VisualMode.Thermal;
                overlapped.Engine.Mode = VisualMode.Thermal;
            }

            bool captured = false;
            overlapped.Engine.RunAfterPasses(() => captured = overlapped.Grid.AsSpan().SequenceEqual(inUpdate.Grid.AsSpan()));
            overlapped.Present();
            Assert.False(overlapped.Engine.ArePassesPending, $"frame {frame}: the passes outlived the present");
            Assert.True(captured, $"frame {frame}: the call after the passes did not see the finished frame");
            Assert.True(inUpdate.Renderer.Pixels.AsSpan().SequenceEqual(overlapped.Renderer.Pixels.AsSpan()), $"frame {frame}: pictures differ");
        }

        Assert.True(inUpdate.Grid.AsSpan().SequenceEqual(overlapped.Grid.AsSpan()), "grids differ");
        Assert.True(inUpdate.Engine.EffectGrid.AsSpan().SequenceEqual(overlapped.Engine.EffectGrid.AsSpan()), "effect grids differ");
        Assert.True(inUpdate.Engine.EmitGrid.AsSpan().SequenceEqual(overlapped.Engine.EmitGrid.AsSpan()), "emit timers differ");
        Assert.Equal(inUpdate.Renderer.RenderCount, overlapped.Renderer.RenderCount);

        // Released with its grid, the engine leaves the host's frames alone.
        overlapped.Engine.DeInitialize();
        presenting.Host.RunFrame();
        Assert.False(overlapped.Engine.ArePassesPending);
    }

    [Fact]
    public void Work_on_a_hand_off_thread_runs_there_and_its_failure_comes_back_on_join()
    {
        using var thread = new HandOffThread("test hand-off");
        int ranOn = -1;
        thread.Start(() => ranOn = Environment.CurrentManagedThreadId);
        Assert.Throws<InvalidOperationException>(() => thread.Start(() => { }));
        thread.Join();
        Assert.NotEqual(Environment.CurrentManagedThreadId, ranOn);
        Assert.False(thread.IsBusy);

        thread.Start(() => throw new FormatException("broken pass"));
        var e = Assert.Throws<FormatException>(thread.Join);
        Assert.Equal("broken pass", e.Message);

        // The thread goes on with the next work after a failure.
        bool ran = false;
        thread.Start(() => ran = true);
        thread.Join();
        Assert.True(ran);
    }

    /// <summary>Sand over water with a hot stone in it, the same random cells in every engine built.</summary>
    private static SimulationWorld Scene(EngineHost? presentingHost)
    {
        MaterialSettings empty = SimulationWorld.EmptyMaterial();
        MaterialSettings steam = SimulationWorld.Material(3, empty, m => { m.Speed = -8f; m.Weight = 1; m.Degree = 90; m.DispersionMove = 3; });
        MaterialSettings water = SimulationWorld.Material(2, empty, m =>
        {
            m.Speed = 12f;
            m.Weight = 4;
            m.Degree = 90;
            m.DispersionMove = 2;
            m.TemperatureSetups = [new TemperatureSetup { MaxTemperature = 100f, MaterialID = new(empty) }, new TemperatureSetup { MaxTemperature = 1000f, MaterialID = new(steam) }];
        });
        water.TemperatureSetups[0].MaterialID = new MaterialSettingsID(water);
        MaterialSettings sand = SimulationWorld.Material(1, empty, m => { m.Speed = 15f; m.Weight = 6; });
        MaterialSettings stone = SimulationWorld.Material(4, empty, m => { m.Speed = 0f; m.Weight = 20; m.Solid = true; m.ThermalConductivity = 0.5f; });
        SimulationWorld world = SimulationWorld.Create(96, 64, empty, [sand, water, steam, stone], JobExecutionMode.WorkerThreads, presentingHost: presentingHost);
        var random = new XorShiftRandom(4242);
        for (int y = 1; y < 63; y++)
        {
            for (int x = 1; x < 95; x++)
            {
                int pick = random.NextInt(6);
                if (pick > 1)
                {
                    byte id = y > 32 ? (byte)1 : (byte)2;
                    world.Put(x, y, pick == 5 && y < 20 ? (byte)4 : id, temperature: pick == 5 ? 400f : 20f, move: (random.NextInt(200) - 100) / 100f);
                }
            }
        }

        return world;
    }
}

/// <summary>
/// While the passes overlap the present, the sharing choice judges each way by what the frame pays for both: a way
/// whose passes are quick but slow the present down (members competing with a software renderer's threads) loses.
/// </summary>
[Collection(WorkerTeamCollection.Name)]
public sealed class SharingWhilePresentingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_choice_settles_on_the_way_that_keeps_the_present_short(bool sharingSlowsThePresent)
    {
        using var team = new WorkerTeam(4);
        using var presenting = new EngineTestHost();
        MaterialSettings empty = SimulationWorld.EmptyMaterial();
        MaterialSettings sand = SimulationWorld.Material(1, empty, m => { m.Speed = 15f; m.Weight = 6; });
        using SimulationWorld world = SimulationWorld.Create(96, 64, empty, [sand], JobExecutionMode.WorkerThreads, presentingHost: presenting.Host, team: team);
        world.Engine.AdaptiveSharing = true;
        for (int x = 1; x < 95; x += 2)
        {
            world.Put(x, 40, 1);
        }

        int slowFrames = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            world.Engine.Update(1f / 60f);
            bool shared = world.Engine.FrameMembers > 1;
            world.Engine.OnPresentStart();
            // The present costs 6 ms more the slow way, far more than this small grid's passes take either way.
            bool slow = shared == sharingSlowsThePresent;
            Thread.Sleep(slow ? 6 : 0);
            world.Engine.OnPresentEnd();
            slowFrames += slow && frame >= 100 ? 1 : 0;
        }

        Assert.True(world.Engine.SharedBands > 1);
        Assert.InRange(slowFrames, 0, 20);
    }
}
