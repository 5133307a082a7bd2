using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

[Collection(WorkerTeamCollection.Name)]
public class LinearSlabsTests
{
    /// <summary>
    /// Widths, heights, members and slab widths: many narrow slabs, wide and low grids, a single slab, more members
    /// than slabs, and a tall grid three cells wide whose slabs hold a few rows each.
    /// </summary>
    public static TheoryData<int, int, int, int> Grids => new()
    {
        { 8, 9, 2, 9 },
        { 9, 7, 3, 9 },
        { 40, 23, 7, 9 },
        { 61, 5, 4, 12 },
        { 64, 48, 3, 16 },
        { 20, 10, 3, 1000 },
        { 12, 4, 8, 9 },
        { 5, 30, 4, 9 },
    };

    /// <summary>Walks of odd shapes: one cell, one row, one column, slabs wider than the grid, runs cut by every corner.</summary>
    public static TheoryData<int, int, int, int, int> Shapes => new()
    {
        { 1, 1, 3, 1, 3 },
        { 1, 40, 4, 1, 3 },
        { 40, 1, 4, 2, 9 },
        { 2, 2, 2, 2, 9 },
        { 7, 50, 5, 2, 9 },
        { 50, 7, 5, 1, 4 },
        { 33, 29, 6, 3, 13 },
        { 30, 20, 3, 2, 500 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Slabs_leave_the_grid_exactly_as_one_linear_pass(int width, int height, int members, int slabWidth)
    {
        using SimulationWorld sequential = World(width, height);
        using SimulationWorld shared = World(width, height);
        using SimulationWorld single = World(width, height);
        using var slabs = new LinearSlabs(new Int2(width, height), 2, slabWidth);
        using var team = new WorkerTeam(members);
        using var rowNotes = new NativeBuffer<byte>(height);
        for (int frame = 0; frame < 8; frame++)
        {
            float time = frame % 3 == 0 ? 0.1f : 0.016f;
            OneCellAtATime(Temperature(sequential, time));
            OneCellAtATime(Life(sequential, time));
            RunSingle(single, time, RunNotes.ForRows(rowNotes, new Int2(width, height)));
            RunShared(shared, time, slabs, team);

            Assert.True(sequential.Grid.AsSpan().SequenceEqual(shared.Grid.AsSpan()), $"grids differ after frame {frame}");
            Assert.True(sequential.Grid.AsSpan().SequenceEqual(single.Grid.AsSpan()), $"the single job's grid differs after frame {frame}");
            Assert.True(sequential.Engine.EmitGrid.AsSpan().SequenceEqual(shared.Engine.EmitGrid.AsSpan()), $"emit timers differ after frame {frame}");
            Assert.True(sequential.Engine.EmitGrid.AsSpan().SequenceEqual(single.Engine.EmitGrid.AsSpan()), $"the single job's emit timers differ after frame {frame}");
        }

        // The emitters really did work across slab edges, and phase changes happened.
        Assert.True(sequential.Count(5) > 0 && sequential.Count(2) > 0);
    }

    /// <summary>
    /// Every cell is visited once, and after every cell within the reach that comes before it in linear order: each
    /// visit takes a number from one count, which the cells before it must have taken earlier.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_cell_is_visited_once_after_the_cells_within_reach_before_it(int width, int height, int members, int reach, int slabWidth)
    {
        using var slabs = new LinearSlabs(new Int2(width, height), reach, slabWidth);
        using var team = new WorkerTeam(members);
        var stamps = new int[width * height];
        for (int pass = 0; pass < 20; pass++)
        {
            Array.Fill(stamps, 0);
            var visitor = new StampingVisitor { Stamps = stamps, Count = new Counter() };
            slabs.Reset();
            team.Run(new SlabJob<StampingVisitor> { Pass = visitor, Slabs = slabs }, members);

            Assert.DoesNotContain(0, stamps);
            Assert.Equal(stamps.Length, visitor.Count.Value);
            for (int i = 0; i < stamps.Length; i++)
            {
                (int x, int y) = (i % width, i / width);
                for (int dy = 0; dy <= reach && y + dy < height; dy++)
                {
                    for (int dx = -reach; dx <= reach; dx++)
                    {
                        int qx = x + dx;
                        if (qx < 0 || qx >= width || (dy == 0 && dx <= 0))
                        {
                            continue;
                        }

                        int q = ((y + dy) * width) + qx;
                        Assert.True(stamps[i] < stamps[q], $"cell ({qx}, {y + dy}) was visited before ({x}, {y}) in pass {pass}");
                    }
                }
            }
        }
    }

    [Fact]
    public void A_failing_member_ends_the_pass_for_every_member()
    {
        using var slabs = new LinearSlabs(new Int2(40, 30), 1, 8);
        using var team = new WorkerTeam(4);
        slabs.Reset();
        Assert.Throws<InvalidOperationException>(() => team.Run(new SlabJob<FailingVisitor> { Slabs = slabs }, 4));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_lone_emitter_chains_its_sparks_across_slab_edges_in_one_pass(bool emitter, bool hotWater)
    {
        const int Width = 48;
        const int Height = 12;
        using SimulationWorld sequential = World(Width, Height, lone: true);
        using SimulationWorld shared = World(Width, Height, lone: true);
        using SimulationWorld single = World(Width, Height, lone: true);
        // A cell whose steam does not dissolve (its colour index is no multiple of the divisor, 3).
        int hotX = Enumerable.Range(30, 10).First(x => TemperatureJob.GetColorId((2 * Width) + x, Width) % 3 != 0);
        foreach (SimulationWorld world in new[] { sequential, shared, single })
        {
            // Its sparks emit sparks into the empty row to their right within the same pass, across many slab edges.
            world.Put(2, 6, emitter ? (byte)4 : (byte)3);
            world.Engine.EmitGrid[2, 6] = 3f;
            if (hotWater)
            {
                // Water that boils into steam, which ages, in this very pass: the life pass must see it.
                world.Put(hotX, 2, 1, temperature: 400f);
            }
        }

        using var slabs = new LinearSlabs(new Int2(Width, Height), 2, 9);
        using var team = new WorkerTeam(3);
        using var rowNotes = new NativeBuffer<byte>(Height);
        OneCellAtATime(Temperature(sequential, 0.1f));
        OneCellAtATime(Life(sequential, 0.1f));
        RunSingle(single, 0.1f, RunNotes.ForRows(rowNotes, new Int2(Width, Height)));
        RunShared(shared, 0.1f, slabs, team);

        Assert.True(sequential.Grid.AsSpan().SequenceEqual(shared.Grid.AsSpan()), "the shared grid differs");
        Assert.True(sequential.Grid.AsSpan().SequenceEqual(single.Grid.AsSpan()), "the single job's grid differs");
        Assert.True(sequential.Engine.EmitGrid.AsSpan().SequenceEqual(shared.Engine.EmitGrid.AsSpan()), "emit timers differ");
        Assert.Equal(emitter, sequential.Count(5) > 0);
        if (emitter)
        {
            Assert.True(Enumerable.Range(32, 15).Any(x => sequential.Grid[x, 6].MaterialId == 5 || sequential.Grid[x, 5].MaterialId == 5), "the sparks did not reach the far slabs");
        }

        if (hotWater)
        {
            Particle steam = sequential.Grid[hotX, 2];
            Assert.True(steam.MaterialId == 2 && steam.Life < 100f, "the steam did not age in the pass that made it");
        }
    }

    /// <summary>The temperature pass then the life pass as one job each, through the row notes, as an engine frame runs them.</summary>
    private static void RunSingle(SimulationWorld world, float time, RunNotes notes)
    {
        notes.Clear();
        (Temperature(world, time) with { Notes = notes }).Execute();
        if (notes.Any())
        {
            (Life(world, time) with { Notes = notes }).Execute();
        }
    }

    /// <summary>Both passes shared in slabs, through the slab notes, as a shared engine frame runs them.</summary>
    private static void RunShared(SimulationWorld world, float time, LinearSlabs slabs, WorkerTeam team)
    {
        RunNotes notes = slabs.Notes;
        notes.Clear();
        slabs.Reset();
        team.Run(new SlabJob<TemperatureJob.Pass> { Pass = (Temperature(world, time) with { Notes = notes }).CreatePass(), Slabs = slabs }, team.Size);
        if (notes.Any())
        {
            slabs.Reset();
            team.Run(new SlabJob<LifeAndEmittingJob.Pass> { Pass = (Life(world, time) with { Notes = notes }).CreatePass(), Slabs = slabs }, team.Size);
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

    private sealed class Counter
    {
        public int Value;
    }

    private struct StampingVisitor : IBandRowVisitor
    {
        public int[] Stamps;
        public Counter Count;

        public readonly void VisitRow(int start, int end)
        {
            for (int i = start; i < end; i++)
            {
                if (Stamps[i] != 0)
                {
                    throw new InvalidOperationException($"cell {i} visited twice");
                }

                Stamps[i] = Interlocked.Increment(ref Count.Value);
            }
        }

        /// <summary>In steps, as the temperature pass interleaves its runs.</summary>
        public readonly void VisitRows(int a, int countA, int b, int countB)
        {
            for (int step = 0; step < Math.Max(countA, countB); step++)
            {
                if (step < countA)
                {
                    VisitRow(a + step, a + step + 1);
                }

                if (step < countB)
                {
                    VisitRow(b + step, b + step + 1);
                }
            }
        }

        public readonly void Prefetch(int start, int end)
        {
        }
    }

    private struct FailingVisitor : IBandRowVisitor
    {
        public readonly void VisitRows(int a, int countA, int b, int countB)
        {
            VisitRow(a, a + countA);
            VisitRow(b, b + countB);
        }

        public readonly void VisitRow(int start, int end)
        {
            // A run in the fifth row fails; the slabs after it would otherwise wait for it for ever.
            if (start / 40 == 4 && start % 40 < 20 && end % 40 >= 20)
            {
                throw new InvalidOperationException("member failed");
            }
        }

        public readonly void Prefetch(int start, int end)
        {
        }
    }

    private static TemperatureJob Temperature(SimulationWorld world, float time) => world.Engine.CreateTemperatureJob(time);

    private static LifeAndEmittingJob Life(SimulationWorld world, float time) => world.Engine.CreateLifeJob(time);

    /// <summary>
    /// Water that boils into short-lived steam (some of it vanishing), a wall, and faucets of sparks that themselves
    /// emit sparks and burn out fast, so emission chains run along rows and across slab edges within one pass.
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
        spark.EmitParticles = 255;
        spark.EmittedMaterialID = new MaterialSettingsID(spark);
        MaterialSettings faucet = Material(4, empty, m => { m.Speed = 0f; m.EmitParticles = 40; m.EmittedMaterialID = new MaterialSettingsID(spark); });
        SimulationWorld world = Create(width, height, empty, [water, steam, wall, faucet, spark], start: false);
        if (lone)
        {
            return world;
        }

        var random = new XorShiftRandom(977);
        for (int y = 1; y < height - 1; y++)
        {
            for (int x = 1; x < width - 1; x++)
            {
                int kind = random.NextInt(12);
                byte id = kind switch { < 4 => 0, < 8 => 1, 8 => 2, 9 => 3, 10 => 4, _ => 5 };
                world.Put(x, y, id, temperature: random.NextInt(300) - 40, life: random.NextInt(40));
                world.Engine.EmitGrid[x, y] = random.NextInt(100) / 50f;
            }
        }

        return world;
    }
}
