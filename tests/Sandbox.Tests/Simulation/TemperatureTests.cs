/*
 * Checks the temperature pass: heat exchange with the eight neighbours, the pull toward an ambient
 * 20 degrees, and the material changes that follow when a threshold is passed. The first class
 * steps small worlds through the engine or calls TemperatureJob.Process directly on a hand-made
 * table of changes. The second runs a plain linear pass and the real job from equal starting
 * worlds and demands equal grids. That comparison matters because the pass updates the grid in
 * place, so the visiting order shapes the result.
 */
using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

public class TemperatureTests
{
    /// <summary>
    /// The default time of 0.1 gives the factors used in the expected values: 0.1 × 3 = 0.3 for the
    /// exchange with neighbours and 0.1 × 0.05 = 0.005 for the pull toward ambient.
    /// </summary>
    private static void Step(SimulationWorld world, float time = 0.1f) => world.Engine.Update(time);

    [Fact]
    public void Hot_cell_among_empty_neighbours_loses_heat_and_relaxes_toward_ambient()
    {
        using SimulationWorld world = Create(9, 9, e => Material(1, e, m => { m.Speed = 0f; m.Weight = 5; }));
        // Empty cells start at 0 degrees and reach 20 only once a pass has run, so one frame goes
        // by before the hot cell is painted.
        world.Frames(1);
        world.Put(4, 4, 1, temperature: 100f);
        Step(world);
        // The eight neighbours at 20 give 100 + 0.3 × (20 − 100) = 76, then the ambient pull gives
        // 76 + 0.005 × (20 − 76) = 75.72.
        Assert.Equal(75.72f, world.Grid[4, 4].Temperature, 3);
    }

    [Fact]
    public void Cell_among_insulators_only_relaxes()
    {
        using SimulationWorld world = Create(9, 9, e => Material(1, e, m => { m.Speed = 0f; m.ThermalConductivity = 0f; }));
        for (int y = 3; y <= 5; y++)
        {
            for (int x = 3; x <= 5; x++)
            {
                world.Put(x, y, 1, temperature: 20f);
            }
        }

        // A neighbour's conductivity weighs its share of the exchange, so at 0 the sum vanishes
        // and only the ambient pull remains: 100 − 0.4 = 99.6.
        world.Grid[4, 4].Temperature = 100f;
        Step(world);
        Assert.Equal(100f + (0.005f * (20f - 100f)), world.Grid[4, 4].Temperature, 4);
    }

    /// <summary>
    /// The −1 is a filler: the temperature is checked only when the material has changed.
    /// </summary>
    public static TheoryData<float, byte, float> PhaseChanges => new()
    {
        // temperature reached, resulting material, resulting temperature (B is painted at 400)
        { 100.5f, 2, 400f },
        { 99.9f, 1, -1f },
    };

    [Theory]
    [MemberData(nameof(PhaseChanges))]
    public void Crossing_a_threshold_turns_the_particle_into_the_target_at_its_own_temperature(float reached, byte material, float temperature)
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings b = Material(2, empty, m => { m.Speed = 0f; m.Temperature = 400f; });
        MaterialSettings a = Material(1, empty, m =>
        {
            m.Speed = 0f;
            m.ThermalConductivity = 0f;
            m.TemperatureSetups = [new TemperatureSetup { MaxTemperature = 100f, MaterialID = new(b), ResetTemperature = true }];
        });
        using SimulationWorld world = Create(40, 40, empty, [a, b]);
        // Paints the centre cell as well, at 20 degrees, so its start temperature has to be set
        // afterwards.
        SurroundWithInsulator(world, 17, 3, 1);
        // Relaxation moves the value a little; start where one step lands on the wanted temperature.
        float start = (reached - (0.005f * 20f)) / 0.995f;
        // Solves 0.995 × start + 0.1 = reached. For 99.9 the start is about 100.30, already above
        // the threshold, yet the material must stay: the threshold is compared with the
        // temperature after the step, not before it.
        world.Grid[17, 3].Temperature = start;
        Step(world);

        Particle p = world.Grid[17, 3];
        Assert.Equal(material, p.MaterialId);
        if (material == 2)
        {
            Assert.Equal(temperature, p.Temperature);
            // 49 is 3 × 16 + 17 % 16, which fits a colour index taken from the cell's place in a
            // 16 by 16 tile.
            Assert.Equal(49, p.ColorId);
        }
    }

    [Fact]
    public void At_exactly_the_threshold_the_material_stays()
    {
        // Columns are material ids and rows are the change slots of that material.
        var changes = new Grid2D<TemperatureChange>(3, 4);
        changes[1, 0] = new TemperatureChange { MaxTemperature = 100f, MaterialId = 2, Valid = true };
        var p = new Particle(1, 7, 0f, 0, 0, 100f, 1f);
        Assert.Equal(1, TemperatureJob.Process(p, changes, 5, 10).MaterialId);
        // No comparison with NaN is true, so such a particle must stay as it is.
        p.Temperature = float.NaN;
        Assert.Equal(1, TemperatureJob.Process(p, changes, 5, 10).MaterialId);
        p.Temperature = 100.01f;
        Assert.Equal(2, TemperatureJob.Process(p, changes, 5, 10).MaterialId);
        changes.Dispose();
    }

    [Fact]
    public void Below_the_change_threshold_the_slots_leave_material_and_temperature_as_they_are()
    {
        // Per material (column): no slot; one slot; the first slot unused, then two; a NaN threshold; the first slot
        // resetting the temperature; then a material id past the table.
        using var changes = new Grid2D<TemperatureChange>(6, 4);
        changes[1, 0] = new TemperatureChange { MaxTemperature = 100f, MaterialId = 2, Valid = true };
        changes[2, 1] = new TemperatureChange { MaxTemperature = -10f, MaterialId = 1, Valid = true };
        changes[2, 2] = new TemperatureChange { MaxTemperature = 50f, MaterialId = 3, Valid = true };
        changes[3, 0] = new TemperatureChange { MaxTemperature = float.NaN, MaterialId = 1, Valid = true };
        changes[4, 0] = new TemperatureChange { MaxTemperature = 0f, MaterialId = 4, Valid = true, ResetTemperature = true, MaterialTemperature = 7f };
        changes[4, 1] = new TemperatureChange { MaxTemperature = 20f, MaterialId = 1, Valid = true };
        using var thresholds = new NativeBuffer<float>(8);
        TemperatureJob.FillChangeThresholds(changes, thresholds);
        // Materials 2 and 4 have two valid slots each and get the lower threshold. Infinity stands
        // for a material that has no slot, and also fills entries 6 and 7, which have no column in
        // the table.
        Assert.Equal([float.PositiveInfinity, 100f, -10f, float.NaN, 0f, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity], thresholds.ToArray());

        float[] temperatures = [float.NegativeInfinity, -100f, -10f, -9.99f, 0f, 1e-30f, 20f, 50f, 100f, 100.01f, float.PositiveInfinity, float.NaN];
        for (byte id = 0; id < 6; id++)
        {
            foreach (float t in temperatures)
            {
                Particle p = TemperatureJob.Process(new Particle(id, 3, 0f, 0, 0, t, 1f), changes, 5, 10);
                // Compares bits because NaN is not equal to itself and would otherwise count as a
                // change.
                bool kept = p.MaterialId == id && BitConverter.SingleToInt32Bits(p.Temperature) == BitConverter.SingleToInt32Bits(t);
                // Checks one direction only: a change requires a temperature above the threshold,
                // but being above it need not bring a change. With a NaN threshold or a NaN
                // temperature the right side is false, so those cases must be kept.
                Assert.True(kept || t > thresholds[id], $"material {id} at {t} changed although not above {thresholds[id]}");
            }
        }
    }

    /// <summary>
    /// For these 32 indices at width 16 the colour index equals the cell index, so a dissolving
    /// value of 2 empties the even cells. An emptied cell keeps its old colour 99, and without
    /// ResetTemperature both outcomes keep 50 degrees.
    /// </summary>
    [Fact]
    public void Dissolving_empties_changing_cells_whose_new_colour_index_is_a_multiple()
    {
        using var changes = new Grid2D<TemperatureChange>(3, 4);
        changes[1, 0] = new TemperatureChange { MaxTemperature = 0f, MaterialId = 2, Valid = true, MaterialDissolving = 2 };
        for (int index = 0; index < 32; index++)
        {
            var p = new Particle(1, 99, 0.5f, 1, 3, 50f, 7f);
            Particle result = TemperatureJob.Process(p, changes, index, 16);
            bool even = index % 2 == 0;
            Assert.Equal(even ? 0 : 2, result.MaterialId);
            Assert.Equal(even ? 99 : index, result.ColorId);
            Assert.Equal(50f, result.Temperature);
            Assert.Equal((0.5f, 1, 3, 7f), (result.Move, result.VelocityDegree, result.MoveDistance, result.Life));
        }
    }

    /// <summary>
    /// At 150 both slots are exceeded and the one with the higher threshold decides, turning
    /// material 2 into itself. At 50 only the first applies and gives 1; at −5 neither does.
    /// </summary>
    [Theory]
    [InlineData(150f, 2)]
    [InlineData(50f, 1)]
    [InlineData(-5f, 2)]
    public void A_slot_naming_the_material_itself_pins_it_above_a_higher_threshold(float temperature, byte expected)
    {
        using var changes = new Grid2D<TemperatureChange>(3, 4);
        changes[2, 0] = new TemperatureChange { MaxTemperature = 0f, MaterialId = 1, Valid = true };
        changes[2, 1] = new TemperatureChange { MaxTemperature = 100f, MaterialId = 2, Valid = true };
        var p = new Particle(2, 0, 0f, 0, 0, temperature, 1f);
        Assert.Equal(expected, TemperatureJob.Process(p, changes, 0, 10).MaterialId);
    }

    [Fact]
    public void Empty_cells_read_ambient_and_border_cells_keep_their_temperature()
    {
        using SimulationWorld world = Create(6, 6);
        Assert.Equal(0f, world.Grid[2, 2].Temperature);
        world.Grid[0, 3].Temperature = 77f;
        Step(world);
        Assert.All(Enumerable.Range(1, 4), x => Assert.Equal(20f, world.Grid[x, 2].Temperature));
        Assert.Equal(77f, world.Grid[0, 3].Temperature);
        Assert.Equal(20f, world.Grid[5, 5].Temperature);
    }

    /// <summary>
    /// Paints all nine cells, centre included. It insulates only if the material behind the id has
    /// a conductivity of 0.
    /// </summary>
    private static void SurroundWithInsulator(SimulationWorld world, int x, int y, byte id)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                world.Put(x + dx, y + dy, id, temperature: 20f);
            }
        }
    }
}

/// <summary>
/// Neighbours earlier in linear order are read with their new temperature and later ones with their
/// old, so a pass that shares out the work must still keep the order of cells that touch. The tests
/// compare exactly, with no tolerance.
/// </summary>
[Collection(WorkerTeamCollection.Name)]
public class TemperaturePassOrderTests
{
    /// <summary>A reference pass in plain increasing linear order, the order every faster pass must reproduce.</summary>
    private static void LinearPass(SimulationWorld world, NativeBuffer<float> conductivity, float time)
    {
        var grid = world.Grid;
        var offsets = world.Engine.TemperatureLookUp;
        for (int i = 0; i < grid.Length; i++)
        {
            Particle p = grid[i];
            // Skipping the border, id 255, also keeps the neighbour offsets below inside the grid.
            if (p.MaterialId > 253)
            {
                continue;
            }

            if (p.MaterialId == 0)
            {
                // Set at the cell's own turn, so cells visited earlier still saw its old
                // temperature.
                grid[i].Temperature = 20f;
                continue;
            }

            float sum = 0f;
            for (int n = 0; n < 8; n++)
            {
                Particle q = grid[i + offsets[n]];
                sum += (q.Temperature - p.Temperature) * conductivity[q.MaterialId];
            }

            // Keep the grouping of these products: another order of float operations can round
            // differently and break the exact comparison.
            float t1 = p.Temperature + ((time * 3f) * (sum / 8f));
            p.Temperature = t1 + ((time * 0.05f) * (20f - t1));
            grid[i] = TemperatureJob.Process(p, world.Engine.MaterialChanges, i, grid.Width);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Banded_and_shared_passes_equal_one_linear_pass(int workers)
    {
        (Particle[] expected, Particle[] actual) = (Run(null), Run(workers));
        Assert.Equal(expected, actual);
    }

    private static Particle[] Run(int? workers)
    {
        MaterialSettings empty = SimulationWorld.EmptyMaterial();
        MaterialSettings steam = SimulationWorld.Material(2, empty, m => { m.Speed = 0f; m.ThermalConductivity = 0.4f; m.Temperature = 150f; });
        MaterialSettings water = SimulationWorld.Material(1, empty, m =>
        {
            m.Speed = 0f;
            m.ThermalConductivity = 2.5f;
            m.TemperatureSetups = [new TemperatureSetup { MaxTemperature = 100f, MaterialID = new(steam), ResetTemperature = true, MaterialDissolving = 3 }];
        });
        using SimulationWorld world = SimulationWorld.Create(53, 41, empty, [water, steam], start: false);
        // The fixed seed gives the reference run and the job run the same starting world.
        var random = new XorShiftRandom(12345);
        for (int y = 1; y < 40; y++)
        {
            for (int x = 1; x < 52; x++)
            {
                int kind = random.NextInt(3);
                world.Put(x, y, (byte)kind, temperature: random.NextInt(400) - 50);
            }
        }

        var conductivity = new NativeBuffer<float>(256);
        for (int id = 0; id < 256; id++)
        {
            // Both passes read this table, since RunJob puts it into the job. Its values for 1 and
            // 2 repeat the conductivities set above, so change them together.
            conductivity[id] = id switch { 0 => 1f, 1 => 2.5f, 2 => 0.4f, _ => 0f };
        }

        // Several frames let a cell visited out of order spread its error to its neighbours and
        // into material changes.
        for (int frame = 0; frame < 5; frame++)
        {
            if (workers is null)
            {
                LinearPass(world, conductivity, 0.1f);
            }
            else
            {
                RunJob(world, conductivity, workers.Value);
            }
        }

        conductivity.Dispose();
        return world.Grid.AsSpan().ToArray();
    }

    private static void RunJob(SimulationWorld world, NativeBuffer<float> conductivity, int workers)
    {
        // Swaps in the test's table so that the job and the linear pass work from the same
        // conductivities.
        TemperatureJob job = world.Engine.CreateTemperatureJob(0.1f) with { ThermalConductivity = conductivity };
        if (workers == 1)
        {
            job.Execute();
            return;
        }

        // Slabs shared by the members; a reach of 1 is exactly the reach of one cell's update.
        using var slabs = new LinearSlabs(new Int2(world.Grid.Width, world.Grid.Height), reach: 1, width: 4);
        // Disposal runs in reverse order of declaration, so the team ends before the slabs its
        // members walk.
        using var team = new WorkerTeam(workers);
        slabs.Reset();
        team.Run(new SlabJob<TemperatureJob.Pass> { Pass = job.CreatePass(), Slabs = slabs }, workers);
    }
}
