/*
 * Checks that a movement schedule prepared before the first frame is the one the shared frames
 * use, and that sharing does not change the result. Start builds two engines alike except for the
 * worker team, and the test paints the same sand into both and steps them together. The schedule
 * has to be requested and completed before the first update, or the frames would not be shown to
 * use the prepared one. In the end the two grids must be equal.
 */
using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

/// <summary>A movement schedule made with the grid, before its first frame, as the play screen makes it behind the loading screen.</summary>
[Collection(WorkerTeamCollection.Name)]
public sealed class PreparedScheduleTests : IClassFixture<SharedPassTests.Team>
{
    /// <summary>
    /// The fixture owns this team and disposes it, so the tests here must leave it running.
    /// </summary>
    private readonly SharedPassTests.Team m_Team;

    public PreparedScheduleTests(SharedPassTests.Team team)
    {
        m_Team = team;
    }

    [Fact]
    public void The_first_shared_frame_walks_the_schedule_made_ahead_and_ends_as_the_sequential_order()
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings sand = Material(1, empty, m => { m.Speed = 15f; m.Weight = 6; });
        var materials = new MaterialSettingsCollection([empty, BorderMaterial(), sand]);
        (SimulationEngine shared, RecordingRenderer r1) = Start(materials, m_Team.Workers);
        (SimulationEngine sequential, RecordingRenderer r2) = Start(materials, null);
        try
        {
            Assert.Null(shared.MovementSchedule);
            shared.PrepareMovementSchedule();
            // Built in the background before any frame: taken here as the first frame would take it.
            shared.CompleteMovementSchedule();
            SlabSchedule prepared = shared.MovementSchedule!;
            Assert.NotNull(prepared);
            sequential.PrepareMovementSchedule();
            // Without a team there is nothing to share, so the same request leaves no schedule.
            Assert.Null(sequential.MovementSchedule);

            foreach (SimulationEngine engine in new[] { shared, sequential })
            {
                for (int y = 30; y <= 38; y++)
                {
                    // Even rows are filled and odd rows take every second cell, so the sand has
                    // gaps to fall and slide into.
                    for (int x = 5; x < 59; x += 1 + (y % 2))
                    {
                        engine.Grid[x, y] = new Particle(1, ColorTile.At(x, y), 0f, 0, 0, 20f, 100f);
                    }
                }
            }

            int painted = CountSand(shared, 30, 38);
            for (int frame = 0; frame < 30; frame++)
            {
                shared.Update(1f / 60f);
                sequential.Update(1f / 60f);
            }

            // The sand moved: the rows it was painted on hold less of it now.
            Assert.True(painted > 0 && CountSand(shared, 30, 38) < painted, "the sand did not fall");
            // The same instance after 30 frames shows that it was not rebuilt on the way, and the
            // count of 30 that no frame fell back to the sequential order.
            Assert.Same(prepared, shared.MovementSchedule);
            Assert.Equal(30, shared.SharedMovementFrames);
            Assert.True(shared.Grid.AsSpan().SequenceEqual(sequential.Grid.AsSpan()), "grids differ");
        }
        finally
        {
            // The engines go first, since they were given the renderers to draw into.
            shared.DeInitialize();
            sequential.DeInitialize();
            r1.Dispose();
            r2.Dispose();
        }
    }

    /// <summary>
    /// Counts material 1 in the rows from fromRow to toRow, both included, leaving out the first
    /// and last column.
    /// </summary>
    private static int CountSand(SimulationEngine engine, int fromRow, int toRow)
    {
        int count = 0;
        for (int y = fromRow; y <= toRow; y++)
        {
            for (int x = 1; x < engine.Size.X - 1; x++)
            {
                count += engine.Grid[x, y].MaterialId == 1 ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// Returns a running engine with its renderer; the caller has to release both. The low minimums
    /// make even this small grid worth sharing, and with adaptive sharing off no timing can send a
    /// frame the sequential way.
    /// </summary>
    private static (SimulationEngine, RecordingRenderer) Start(MaterialSettingsCollection materials, WorkerTeam? team)
    {
        var engine = new SimulationEngine(materials, new TestAssets(), new AssetReference(TestAssets.PaletteAddress), new JobSystem(JobExecutionMode.Inline), team: team)
        {
            MinimumSharedCells = 0,
            MinimumBandWidth = 1,
            AdaptiveSharing = false,
        };
        // One pixel for each cell, so this must match the canvas size of 64 by 48.
        var renderer = new RecordingRenderer(64 * 48);
        engine.Initialize(new CanvasSetup(new TestCanvasRect(320f, 240f)) { Size = new Int2(64, 48), NormalizedHeightAspect = 1f }, renderer, []);
        engine.SetRunning(true);
        engine.StartSimulation();
        return (engine, renderer);
    }
}
