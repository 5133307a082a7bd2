/*
 * Pins down the engine's two area queries: Collide, which reports whether enough heavy cells lie
 * in a square, and Explosion, which changes the cells around a point. The tests build a world that
 * is not started, place cells by hand, call the engine directly and read the grid back, so no
 * frame moves anything in between. The blast tests set the thresholds to 0 or 255, so the result
 * does not depend on the noise value of a single cell.
 */
using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

public class CollisionAndExplosionTests
{
    private const byte Rock = 1;
    private const byte Dust = 2;
    private const byte Rubble = 3;
    private const byte Fire = 4;

    /// <summary>
    /// Rubble and fire are built before rock because rock's explosion settings refer to them. Rock
    /// and rubble weigh 3 and dust weighs 2, which puts them on opposite sides of what Collide
    /// counts as heavy.
    /// </summary>
    private static SimulationWorld World(int size = 40)
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings rubble = Material(Rubble, empty, m => { m.Speed = 0f; m.Weight = 3; });
        MaterialSettings fire = Material(Fire, empty, m => m.Speed = 0f);
        MaterialSettings rock = Material(Rock, empty, m =>
        {
            m.Speed = 0f;
            m.Weight = 3;
            m.ExplosionInternalMaterial = new MaterialSettingsID(fire);
            m.ExplosionEdgeMaterial = new MaterialSettingsID(rubble);
        });
        MaterialSettings dust = Material(Dust, empty, m => { m.Speed = 0f; m.Weight = 2; });
        return Create(size, size, empty, [rock, dust, rubble, fire], start: false);
    }

    /// <summary>
    /// Stops one cell short of the edge on all sides, so the border ring keeps its own material.
    /// </summary>
    private static void Fill(SimulationWorld world, byte id)
    {
        for (int y = 1; y < world.Grid.Height - 1; y++)
        {
            for (int x = 1; x < world.Grid.Width - 1; x++)
            {
                world.Put(x, y, id);
            }
        }
    }

    /// <summary>
    /// Collide writes its answer into the buffer, so the entry is read back after the call. The
    /// count is passed separately from the buffer length, which lets a test ask for zero entries.
    /// </summary>
    private static CollisionInfo Collide(SimulationWorld world, CollisionInfo info, int count = 1)
    {
        using var buffer = new NativeBuffer<CollisionInfo>(1);
        buffer[0] = info;
        world.Engine.Collide(buffer, count);
        return buffer[0];
    }

    [Fact]
    public void Collision_needs_enough_heavy_particles_in_the_square()
    {
        using SimulationWorld world = World();
        // A 4 × 4 square around (20, 20) covers x 18..21 and y 18..21.
        world.Put(18, 18, Rock);
        world.Put(21, 21, Rock);
        world.Put(22, 22, Rock);
        world.Put(19, 19, Dust);
        var probe = new CollisionInfo { Position = new Int2(20, 20), SampleSideSize = 2, MaterialCount = 2 };
        Assert.True(Collide(world, probe).Collided);
        // Only the rocks at (18, 18) and (21, 21) count. If the dust or the rock at (22, 22)
        // counted too, a demand for 3 would be met.
        Assert.False(Collide(world, probe with { MaterialCount = 3 }).Collided);
        // A hit that is already set survives a probe that finds too little.
        Assert.True(Collide(world, probe with { MaterialCount = 3, Collided = true }).Collided);
        Assert.False(Collide(world, probe, count: 0).Collided);
    }

    [Fact]
    public void A_body_outside_the_grid_counts_as_hit()
    {
        using SimulationWorld world = World();
        // The square covers y -5..-2, wholly below the grid. Its 16 cells could never reach 200,
        // so the hit comes from being outside and not from counting.
        CollisionInfo hit = Collide(world, new CollisionInfo { Position = new Int2(5, -3), SampleSideSize = 2, MaterialCount = 200 });
        Assert.True(hit.Collided);
        Assert.Equal(new Int2(5, -3), hit.Position);
    }

    [Fact]
    public void Explosion_turns_the_inner_zone_and_the_edge_and_spares_the_border()
    {
        using SimulationWorld world = World();
        Fill(world, Rock);
        var blast = new ExplosionData { Radius = 10, InternalRadius = 5, InternalTemperature = 900f, EdgeTemperature = 300f };
        world.Engine.Explosion(new Int2(20, 20), blast);

        Assert.Equal((Fire, 900f), (world.Grid[20, 20].MaterialId, world.Grid[20, 20].Temperature));
        Assert.Equal(ColorTile.At(22, 21), world.Grid[22, 21].ColorId);
        Particle edge = world.Grid[27, 20];
        Particle onRadius = world.Grid[10, 20];
        Assert.Equal((Rubble, 300f), (edge.MaterialId, edge.Temperature));
        // The blast covers offsets -10..9 on each axis: x = 10 is exactly one radius away and
        // changes, while x = 30 and y = 30 on the opposite sides do not.
        Assert.Equal(Rubble, onRadius.MaterialId);
        Assert.Equal(Rock, world.Grid[30, 20].MaterialId);
        Assert.Equal(Rock, world.Grid[20, 30].MaterialId);
    }

    [Fact]
    public void Full_thresholds_empty_every_occupied_cell_and_fill_nothing()
    {
        using SimulationWorld world = World();
        for (int x = 1; x < 39; x++)
        {
            world.Put(x, 20, Rock);
        }

        var blast = new ExplosionData
        {
            Radius = 6, InternalRadius = 3, InternalTreshold = 255, EdgeTreshold = 255, ExpMaterial = Fire, ExpMatTreshold = 255,
        };
        world.Engine.Explosion(new Int2(20, 20), blast);
        // No noise byte exceeds 255, so no cell turns into its explosion material and the occupied
        // ones are emptied. Radius 6 around 20 reaches x 14..25.
        Assert.All(Enumerable.Range(14, 12), x => Assert.Equal(0, world.Grid[x, 20].MaterialId));
        Assert.Equal(Rock, world.Grid[13, 20].MaterialId);
        Assert.Equal(Rock, world.Grid[26, 20].MaterialId);
        Assert.Equal(0, world.Count(Fire));
    }

    [Fact]
    public void Zero_thresholds_turn_or_fill_every_cell_whose_noise_is_above_zero()
    {
        using SimulationWorld world = World();
        world.Put(20, 21, Rock);
        var blast = new ExplosionData { Radius = 4, InternalRadius = 2, ExpMaterial = Fire, ExpMatTemperature = 500f, ExpMatLife = 3f };
        world.Engine.Explosion(new Int2(20, 20), blast);
        Particle filled = world.Grid[19, 19];
        // The zero thresholds reach all cells only if no noise byte is 0, so the premise is tested
        // along with the outcome.
        Assert.True(world.Engine.NoiseMap.ToArray().All(n => n > 0), "the noise tile has no zero bytes");
        Assert.Equal((Fire, 500f, 3f), (filled.MaterialId, filled.Temperature, filled.Life));
        Assert.Equal(Fire, world.Grid[20, 21].MaterialId);
        Assert.Equal(0, world.Grid[20, 24].MaterialId);
    }

    [Fact]
    public void An_explosion_at_the_corner_is_clamped_and_never_breaks_the_border()
    {
        using SimulationWorld world = World(20);
        Fill(world, Rock);
        var blast = new ExplosionData { Radius = 8, InternalRadius = 20, InternalTreshold = 255 };
        world.Engine.Explosion(new Int2(0, 0), blast);
        // A 20 × 20 grid has 4 × 19 = 76 border cells, and all must survive a blast centred on one
        // of them.
        Assert.Equal(4 * 19, world.Count(255));
        Assert.Equal(0, world.Grid[3, 3].MaterialId);
        Assert.Equal(Rock, world.Grid[8, 1].MaterialId);
        // The inner radius of 20 would reach this cell, about 14.1 away, but the outer radius of 8
        // limits the blast.
        Assert.Equal(Rock, world.Grid[10, 10].MaterialId);
    }
}
