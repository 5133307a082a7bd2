/*
 * Checks that a grid pass split into column bands and shared by a worker team leaves the same
 * cells as visiting them one by one in linear order. Three worlds start equal: one is stepped by
 * OneCellAtATime, one by the job's own Execute and one by band jobs on the team, and their grids
 * are then compared exactly. Within a frame temperature runs before life, and a LinearBands is
 * reset before each run that uses it. Further tests cover the width a split needs, an exception in
 * one band and an emission chain across band edges.
 */
using Helvane.Settings;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

[Collection(WorkerTeamCollection.Name)]
public class LinearBandsTests
{
    /// <summary>
    /// Widths, heights, band counts and parts per band: bands exactly as wide as the life pass allows, halves two cells
    /// wide, uneven bands and halves, fewer rows than bands.
    /// </summary>
    public static TheoryData<int, int, int, int> Grids => new()
    {
        { 8, 9, 2, 1 },
        { 8, 9, 2, 2 },
        { 9, 7, 2, 2 },
        { 40, 23, 7, 2 },
        { 61, 5, 4, 1 },
        { 61, 5, 4, 2 },
        { 64, 48, 3, 1 },
        { 64, 48, 3, 2 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Column_bands_leave_the_grid_exactly_as_one_linear_pass(int width, int height, int bands, int parts)
    {
        using SimulationWorld sequential = World(width, height);
        using SimulationWorld shared = World(width, height);
        using SimulationWorld single = World(width, height);
        // The last argument is the reach in cells, 1 for temperature and 2 for life. Life
        // therefore sets the narrowest grid: 8 columns in 2 bands give 4 each, just twice its
        // reach.
        using var temperatureBands = new LinearBands(new Int2(width, height), bands, 1);
        using var lifeBands = new LinearBands(new Int2(width, height), bands, 2);
        Assert.True(temperatureBands.Fits && lifeBands.Fits);
        using var team = new WorkerTeam(bands);
        for (int frame = 0; frame < 8; frame++)
        {
            float time = frame % 3 == 0 ? 0.1f : 0.016f;
            OneCellAtATime(Temperature(sequential, time));
            OneCellAtATime(Life(sequential, time));
            Temperature(single, time).Execute();
            Life(single, time).Execute();
            // The two passes are separate runs because life works on the grid that temperature has
            // changed, so all bands must be through with temperature before the first one starts
            // on life.
            temperatureBands.Reset();
            team.Run(new ColumnBandJob<TemperatureJob.Pass> { Pass = Temperature(shared, time).CreatePass(), Bands = temperatureBands, Parts = parts }, bands);
            lifeBands.Reset();
            team.Run(new LifeBandJob { Pass = Life(shared, time).CreatePass(), Bands = lifeBands }, bands);

            // Comparing inside the loop names the first frame that went wrong; later frames build
            // on its grid and would only spread the difference.
            Assert.True(sequential.Grid.AsSpan().SequenceEqual(shared.Grid.AsSpan()), $"grids differ after frame {frame}");
            Assert.True(sequential.Grid.AsSpan().SequenceEqual(single.Grid.AsSpan()), $"the single job's grid differs after frame {frame}");
            Assert.True(sequential.Engine.EmitGrid.AsSpan().SequenceEqual(shared.Engine.EmitGrid.AsSpan()), $"emit timers differ after frame {frame}");
        }

        // The emitters really did work across band edges, and phase changes happened.
        Assert.True(sequential.Count(5) > 0 && sequential.Count(2) > 0);
    }

    [Theory]
    [InlineData(7, 2, 2, false)]
    [InlineData(8, 2, 2, true)]
    [InlineData(5, 3, 1, false)]
    [InlineData(6, 3, 1, true)]
    public void Bands_fit_only_when_each_is_twice_the_reach_wide(int width, int bands, int reach, bool fits)
    {
        // The narrowest band decides. With reach 2, 7 columns in 2 bands leave one of 3, under the
        // 4 needed, while 8 columns leave 4. With reach 1, 5 columns in 3 bands leave one of 1,
        // and 6 give 2 each.
        using var split = new LinearBands(new Int2(width, 4), bands, reach);
        Assert.Equal(fits, split.Fits);
    }

    [Fact]
    public void A_failing_band_ends_the_pass_for_every_band()
    {
        // Forty columns in 4 bands make 10 each, so band 1 holds columns 10 to 19. FailingVisitor
        // has these numbers written into it, so change both together.
        using var bands = new LinearBands(new Int2(40, 30), 4, 1);
        using var team = new WorkerTeam(4);
        bands.Reset();
        // Assert.Throws accepts only the exact type, so the team has to hand on the band's own
        // exception, not a wrapper. That the call returns at all shows the other bands stopped
        // waiting.
        Assert.Throws<InvalidOperationException>(() => team.Run(new ColumnBandJob<FailingVisitor> { Bands = bands }, 4));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lone_emitter_in_the_first_band_runs_the_life_pass_in_every_band(bool emitter)
    {
        // With 3 bands each is 16 columns wide, so the emitter at column 2 is in the first and the
        // last starts at column 32.
        const int Width = 48;
        const int Height = 12;
        using SimulationWorld sequential = World(Width, Height, lone: true);
        using SimulationWorld shared = World(Width, Height, lone: true);
        using SimulationWorld single = World(Width, Height, lone: true);
        foreach (SimulationWorld world in new[] { sequential, shared, single })
        {
            // Its sparks emit sparks into the empty row to their right within the same pass, across both band edges.
            world.Put(2, 6, emitter ? (byte)4 : (byte)3);
            world.Engine.EmitGrid[2, 6] = 3f;
        }

        using var lifeBands = new LinearBands(new Int2(Width, Height), 3, 2);
        using var team = new WorkerTeam(3);
        // One life pass and no temperature pass, so a spark found in the last band can only have
        // come from a chain within that pass.
        OneCellAtATime(Life(sequential, 0.1f));
        Life(single, 0.1f).Execute();
        lifeBands.Reset();
        team.Run(new LifeBandJob { Pass = Life(shared, 0.1f).CreatePass(), Bands = lifeBands }, 3);

        Assert.True(sequential.Grid.AsSpan().SequenceEqual(shared.Grid.AsSpan()), "the shared grid differs");
        Assert.True(sequential.Grid.AsSpan().SequenceEqual(single.Grid.AsSpan()), "the single job's grid differs");
        Assert.True(sequential.Engine.EmitGrid.AsSpan().SequenceEqual(shared.Engine.EmitGrid.AsSpan()), "emit timers differ");
        Assert.Equal(emitter, sequential.Count(5) > 0);
        if (emitter)
        {
            Assert.True(Enumerable.Range(32, 15).Any(x => sequential.Grid[x, 6].MaterialId == 5 || sequential.Grid[x, 5].MaterialId == 5), "the sparks did not reach the last band");
        }
    }

    /// <summary>The temperature pass as written: cells in increasing linear order, each through the general neighbour table.</summary>
    private static void OneCellAtATime(TemperatureJob job)
    {
        TemperatureJob.Pass pass = job.CreatePass();
        pass.Standard = false;
        for (int i = 0; i < job.Grid.Length; i++)
        {
            pass.Visit(i);
        }
    }

    /// <summary>The life pass as written: every cell in increasing linear order.</summary>
    private static void OneCellAtATime(LifeAndEmittingJob job)
    {
        LifeAndEmittingJob.Pass pass = job.CreatePass();
        for (int i = 0; i < job.Grid.Length; i++)
        {
            pass.Visit(i);
        }
    }

    /// <summary>
    /// Holds no state, so the job works with Pass left at its default. Visit and VisitRows both end
    /// in VisitRow, the one place that throws.
    /// </summary>
    private struct FailingVisitor : IBandRowVisitor
    {
        public readonly void Visit(int i) => VisitRow(i, i + 1);

        public readonly void VisitRows(int a, int countA, int b, int countB)
        {
            VisitRow(a, a + countA);
            VisitRow(b, b + countB);
        }

        /// <summary>
        /// Only the start of the run is looked at. In rows of 40 cells, start 170 is row 4, column
        /// 10 and throws, while 169 is column 9 and passes.
        /// </summary>
        public readonly void VisitRow(int start, int end)
        {
            // Band 1 fails in its fifth row; the others would otherwise wait for it for ever.
            if (start % 40 >= 10 && start % 40 < 20 && start / 40 == 4)
            {
                throw new InvalidOperationException("band failed");
            }
        }
    }

    private static TemperatureJob Temperature(SimulationWorld world, float time) => world.Engine.CreateTemperatureJob(time);

    private static LifeAndEmittingJob Life(SimulationWorld world, float time) => world.Engine.CreateLifeJob(time);

    /// <summary>
    /// Water that boils into short-lived steam (some of it vanishing), a wall, and faucets of sparks that themselves
    /// emit sparks and burn out fast, so emission chains run along rows and across band edges within one pass.
    /// </summary>
    private static SimulationWorld World(int width, int height, bool lone = false)
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings steam = Material(2, empty, m => { m.Speed = 0f; m.ThermalConductivity = 0.4f; m.Temperature = 150f; m.Life = 30f; m.LifeDecrease = 40f; m.ColorOverLifetime = true; });
        MaterialSettings water = Material(1, empty, m =>
        {
            m.Speed = 0f;
            m.ThermalConductivity = 2.5f;
            m.TemperatureSetups = [new TemperatureSetup { MaxTemperature = 100f, MaterialID = new(steam), ResetTemperature = true, MaterialDissolving = 3 }];
        });
        MaterialSettings wall = Material(3, empty, m => { m.Speed = 0f; m.ThermalConductivity = 0.05f; });
        MaterialSettings spark = Material(5, empty, m => { m.Speed = 0f; m.ThermalConductivity = 1.5f; m.Life = 10f; m.LifeDecrease = 150f; });
        // Set after creation because the spark emits itself, and the lambda above cannot use the
        // variable before it is assigned.
        spark.EmitParticles = 255;
        spark.EmittedMaterialID = new MaterialSettingsID(spark);
        MaterialSettings faucet = Material(4, empty, m => { m.Speed = 0f; m.EmitParticles = 40; m.EmittedMaterialID = new MaterialSettingsID(spark); });
        SimulationWorld world = Create(width, height, empty, [water, steam, wall, faucet, spark], start: false);
        if (lone)
        {
            return world;
        }

        // The fixed seed makes each call with the same size return the same world, which is what
        // lets a test start three separate worlds equal.
        var random = new XorShiftRandom(977);
        for (int y = 1; y < height - 1; y++)
        {
            for (int x = 1; x < width - 1; x++)
            {
                int kind = random.NextInt(12);
                byte id = kind switch { < 4 => 0, < 8 => 1, 8 => 2, 9 => 3, 10 => 4, _ => 5 };
                // Temperatures run from -40 to 259, so some water can start above its limit of 100
                // and boil from the first frame on.
                world.Put(x, y, id, temperature: random.NextInt(300) - 40, life: random.NextInt(40));
                world.Engine.EmitGrid[x, y] = random.NextInt(100) / 50f;
            }
        }

        return world;
    }
}
