/*
 * Tests the pass that ages particles and lets emitters release new ones. Age runs that single job
 * on the calling thread, with no movement or heat exchange, so a change in the grid comes from
 * this pass alone. Emitters keep a timer per cell in EmitGrid, which the tests preset to sit just
 * short of firing.
 */
using Helvane.Settings;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

public class LifeAndEmissionTests
{
    private static void Age(SimulationWorld world, float time = 0.1f) => world.Engine.CreateLifeJob(time).Execute();

    [Fact]
    public void A_particle_reaching_exactly_zero_life_survives_and_dies_in_the_next_frame_at_ambient()
    {
        using SimulationWorld world = Create(8, 8, e => Material(1, e, m => { m.Life = 100f; m.LifeDecrease = 50f; }));
        world.Put(4, 4, 1, temperature: 300f, life: 100f);
        // Each step takes 50 × 0.1 = 5 from the life, so 20 steps bring 100 down to 0.
        for (int frame = 0; frame < 20; frame++)
        {
            Age(world);
        }

        Assert.Equal(1, world.Grid[4, 4].MaterialId);
        Assert.Equal(0f, world.Grid[4, 4].Life, 3);
        Age(world);
        Assert.Equal(0, world.Grid[4, 4].MaterialId);
        Assert.Equal(20f, world.Grid[4, 4].Temperature);
        // Death needs a value below zero, and the emptied cell keeps that negative life.
        Assert.True(world.Grid[4, 4].Life < 0f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void Materials_without_decrease_never_age(float decrease)
    {
        using SimulationWorld world = Create(8, 8, e => Material(1, e, m => m.LifeDecrease = decrease));
        world.Put(4, 4, 1, life: 0.5f);
        for (int frame = 0; frame < 50; frame++)
        {
            Age(world);
        }

        Assert.Equal((1, 0.5f), (world.Grid[4, 4].MaterialId, world.Grid[4, 4].Life));
    }

    [Fact]
    public void Colour_follows_the_remaining_life()
    {
        using SimulationWorld world = Create(8, 8, e => Material(1, e, m => { m.Life = 100f; m.LifeDecrease = 1f; m.ColorOverLifetime = true; }));
        world.Put(4, 4, 1, life: 60.1f);
        Age(world);
        // 60.1 - 0.1 leaves 60 of 100, so 40 % of the life is spent and 0.4 × 255 = 102.
        Assert.Equal(102, world.Grid[4, 4].ColorId);
    }

    [Fact]
    public void An_emitter_fires_when_its_timer_passes_the_period_and_keeps_the_remainder()
    {
        using SimulationWorld world = EmitterWorld(count: 2);
        world.Put(4, 4, 1, temperature: 250f);
        world.Engine.EmitGrid[4, 4] = 2.45f;
        Age(world);

        // 2.45 + 0.1 = 2.55 passes the period of 2.5 for a count of 2, and the excess of 0.05
        // stays in the timer, so no time is lost between emissions.
        Assert.Equal(0.05f, world.Engine.EmitGrid[4, 4], 4);
        Assert.Equal(1, world.Count(2));
        Particle emitted = world.Grid[3, 3];
        Assert.Equal(2, emitted.MaterialId);
        Assert.Equal(ColorTile.At(3, 3), emitted.ColorId);
        // The temperature comes from the emitter, but the life comes from the emitted material's
        // own settings.
        Assert.Equal((250f, 42f, 0), (emitted.Temperature, emitted.Life, emitted.VelocityDegree));
    }

    [Fact]
    public void A_fast_emitter_fills_the_first_empty_neighbours_in_table_order()
    {
        using SimulationWorld world = EmitterWorld(count: 255);
        world.Put(4, 4, 1);
        world.Put(5, 3, 3);
        Age(world);
        (int, int)[] filled = [(3, 3), (4, 3), (3, 4), (5, 4), (3, 5)];
        Assert.All(filled, c => Assert.Equal(2, world.Grid[c.Item1, c.Item2].MaterialId));
        Assert.Equal(5, world.Count(2));
        Assert.Equal(0, world.Grid[4, 5].MaterialId);
    }

    [Fact]
    public void A_boxed_in_emitter_emits_nothing_but_its_timer_wraps()
    {
        using SimulationWorld world = EmitterWorld(count: 2);
        for (int y = 3; y <= 5; y++)
        {
            for (int x = 3; x <= 5; x++)
            {
                world.Put(x, y, 3);
            }
        }

        // Replaces the middle of the 3 × 3 wall, so all eight neighbours are occupied.
        world.Put(4, 4, 1);
        world.Engine.EmitGrid[4, 4] = 2.45f;
        Age(world);
        Assert.Equal(0, world.Count(2));
        // The timer wraps as if it had fired, so no backlog builds up behind the walls.
        Assert.Equal(0.05f, world.Engine.EmitGrid[4, 4], 4);
    }

    [Fact]
    public void A_dying_emitter_still_emits_in_its_last_frame_at_ambient()
    {
        using SimulationWorld world = EmitterWorld(count: 255, life: 1f, decrease: 100f);
        world.Put(4, 4, 1, temperature: 500f, life: 1f);
        Age(world);
        Assert.Equal(0, world.Grid[4, 4].MaterialId);
        // Life falls to 1 - 100 × 0.1 = -9. The cell is emptied and set to 20 before it emits, so
        // the new particle takes 20 and not 500.
        Assert.Equal(20f, world.Grid[3, 3].Temperature);
        Assert.Equal(2, world.Grid[3, 3].MaterialId);
    }

    /// <summary>
    /// The tests place cells by these ids: 1 emits, 2 is emitted and 3 blocks. Water is built first
    /// because the emitter's settings refer to it.
    /// </summary>
    private static SimulationWorld EmitterWorld(byte count, float life = 100f, float decrease = 0f)
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings water = Material(2, empty, m => { m.Life = 42f; m.Speed = 0f; });
        MaterialSettings wall = Material(3, empty, m => m.Speed = 0f);
        MaterialSettings faucet = Material(1, empty, m =>
        {
            m.EmitParticles = count;
            m.EmittedMaterialID = new MaterialSettingsID(water);
            m.Life = life;
            m.LifeDecrease = decrease;
            m.Speed = 0f;
        });
        return Create(9, 9, empty, [faucet, water, wall]);
    }
}
