/*
 * Paints strokes on small paused worlds and checks which cells change. Brush and ClearAll only
 * stage work, and Frames(1) carries it out, so the grid is read after that call. Start and end
 * points are cell coordinates, and a border of material 255 rings each world, which leaves 1 to 38
 * paintable on a side of 40.
 */
using Helvane.Settings;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

/// <summary>
/// Tests that do not call SetBrushOptions depend on the engine starting with a brush radius of 2.
/// </summary>
public class BrushAndClearTests
{
    /// <summary>A paused world holding only the solid stone material.</summary>
    private static SimulationWorld StoneWorld(out MaterialSettings stone, int size = 40)
    {
        MaterialSettings empty = EmptyMaterial();
        stone = Solid(empty);
        return Create(size, size, empty, [stone], start: false);
    }

    /// <summary>
    /// Temperature 33 and life 9 are unusual on purpose of the checks: a painted cell can be told
    /// from an empty one, which reads 20 degrees after a clear.
    /// </summary>
    private static MaterialSettings Solid(MaterialSettings empty) => Material(1, empty, m => { m.Solid = true; m.Speed = 0f; m.Temperature = 33f; m.Life = 9f; });

    [Fact]
    public void A_solid_tap_of_radius_two_fills_a_disc_of_thirteen_cells()
    {
        using SimulationWorld world = StoneWorld(out MaterialSettings stone);
        world.Engine.Brush(new Int2(10, 10), new Int2(10, 10), stone, false);
        world.Frames(1);

        // Within radius 2 lie the centre, four cells at distance 1, four at 1.41 and four at
        // exactly 2, so 1 + 4 + 4 + 4 = 13.
        Assert.Equal(13, world.Count(1));
        Particle p = world.Grid[11, 11];
        Assert.Equal((1, ColorTile.At(11, 11), 33f, 9f, 1), (p.MaterialId, p.ColorId, p.Temperature, p.Life, p.VelocityDegree));
    }

    [Fact]
    public void Excluding_the_start_leaves_the_cells_nearer_than_the_radius_to_it()
    {
        using SimulationWorld world = StoneWorld(out MaterialSettings stone);
        // With the start excluded, (11, 11) is 1.41 away and stays empty, while (8, 10) and (12,
        // 10) are exactly 2 away and are painted. (16, 10) lies 2 beyond the end.
        world.Engine.Brush(new Int2(10, 10), new Int2(14, 10), stone, true);
        world.Frames(1);

        Assert.Equal(0, world.Grid[10, 10].MaterialId);
        Assert.Equal(0, world.Grid[11, 11].MaterialId);
        Assert.Equal(1, world.Grid[8, 10].MaterialId);
        Assert.Equal(1, world.Grid[12, 10].MaterialId);
        Assert.Equal(1, world.Grid[16, 10].MaterialId);
    }

    [Fact]
    public void A_non_solid_material_at_full_intensity_fills_only_cells_whose_noise_is_full()
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings sand = Material(1, empty, m => m.Speed = 0f);
        using SimulationWorld world = Create(40, 40, empty, [sand], start: false);
        world.Engine.SetBrushOptions(8, 255);
        // The offsets are drawn before the stroke is staged, X first and then Y, to predict the
        // ones the engine will use; another order would shift the expected pattern.
        XorShiftRandom random = world.Engine.Random;
        var offset = new Int2(random.NextInt(int.MaxValue) % 16, random.NextInt(int.MaxValue) % 16);
        world.Engine.Brush(new Int2(20, 20), new Int2(20, 20), sand, false);
        world.Frames(1);

        for (int y = 1; y < 39; y++)
        {
            for (int x = 1; x < 39; x++)
            {
                float d = MathF.Sqrt(((x - 20) * (x - 20)) + ((y - 20) * (y - 20)));
                // The noise is a 16 by 16 tile stored flat. With x = 20 and offset 5 the column is
                // 25 % 16 = 9; with y = 20 and offset 0 the row is 4, giving index 9 + 64 = 73.
                // The largest index, 15 + 240 = 255, still fits a byte.
                byte noise = world.Engine.NoiseMap[(byte)(((x + offset.X) % 16) + (16 * ((y + offset.Y) % 16)))];
                bool painted = d <= 8f && noise >= 255;
                Assert.Equal(painted ? 1 : 0, world.Grid[x, y].MaterialId);
            }
        }
    }

    [Fact]
    public void Occupied_cells_stay_unless_the_material_overrides_and_the_border_never_changes()
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings stone = Solid(empty);
        MaterialSettings other = Material(2, empty, m => { m.Solid = true; m.Speed = 0f; });
        using SimulationWorld world = Create(40, 40, empty, [stone, other], start: false);
        world.Put(10, 10, 2);
        world.Engine.Brush(new Int2(10, 10), new Int2(10, 10), stone, false);
        world.Frames(1);
        Assert.Equal(2, world.Grid[10, 10].MaterialId);

        world.Engine.SetBrushOptions(3, 0);
        // Painting the empty material erases both ids. The radius of 3 covers the whole earlier
        // disc, and from x = 1 it also reaches over the border at x = 0, which must hold.
        world.Engine.Brush(new Int2(1, 10), new Int2(12, 10), empty, false);
        world.Frames(1);
        Assert.Equal(0, world.Count(1) + world.Count(2));
        Assert.Equal(255, world.Grid[0, 10].MaterialId);
    }

    [Fact]
    public void A_stroke_across_the_edge_paints_up_to_the_border()
    {
        using SimulationWorld world = StoneWorld(out MaterialSettings stone, 20);
        world.Engine.Brush(new Int2(-5, 10), new Int2(30, 10), stone, false);
        world.Frames(1);
        // The second argument of Range is a count, so this covers x from 1 to 18, the full inside
        // of a 20-cell row.
        Assert.All(Enumerable.Range(1, 18), x => Assert.Equal(1, world.Grid[x, 10].MaterialId));
        Assert.Equal(255, world.Grid[0, 10].MaterialId);
        Assert.Equal(255, world.Grid[19, 10].MaterialId);
    }

    [Fact]
    public void Only_the_last_stroke_staged_before_a_frame_is_applied()
    {
        using SimulationWorld world = StoneWorld(out MaterialSettings stone);
        world.Engine.Brush(new Int2(5, 5), new Int2(5, 5), stone, false);
        Assert.False(world.Engine.IsBrushReady);
        // The two taps lie far enough apart that their discs cannot overlap, so an empty (5, 5)
        // proves the first was dropped.
        world.Engine.Brush(new Int2(30, 30), new Int2(30, 30), stone, false);
        world.Frames(1);
        Assert.True(world.Engine.IsBrushReady);
        Assert.Equal(0, world.Grid[5, 5].MaterialId);
        Assert.Equal(1, world.Grid[30, 30].MaterialId);
    }

    [Fact]
    public void Painted_emitters_get_staggered_timers()
    {
        MaterialSettings empty = EmptyMaterial();
        MaterialSettings faucet = Material(1, empty, m =>
        {
            m.Solid = true;
            m.Speed = 0f;
            m.EmitParticles = 1;
            m.EmittedMaterialID = new MaterialSettingsID(empty);
        });
        using SimulationWorld world = Create(40, 40, empty, [faucet], start: false);
        world.Engine.Brush(new Int2(10, 10), new Int2(14, 10), faucet, false);
        world.Frames(1);

        // Cells are taken in flat index order, and the same index addresses both grids.
        float[] timers = [.. Enumerable.Range(0, 40 * 40).Where(i => world.Grid[i].MaterialId == 1).Select(i => world.Engine.EmitGrid[i])];
        Assert.Equal([1f, 2f, 3f, 4f, 5f], timers.Take(5));
        // The sixth painted cell starts again at 1.
        Assert.Equal(1f, timers[5]);
    }

    [Fact]
    public void Clear_while_paused_empties_the_canvas_in_the_next_frame_and_stays_paused()
    {
        using SimulationWorld world = StoneWorld(out MaterialSettings stone);
        world.Engine.SetBrushOptions(6, 0);
        world.Engine.Brush(new Int2(10, 10), new Int2(30, 30), stone, false);
        world.Frames(1);
        // Stone does not emit, so a timer is set by hand to give the clear something to reset.
        world.Engine.EmitGrid[5, 5] = 3f;
        world.Engine.ClearAll();
        // The stone is still there because ClearAll waits for the next frame.
        Assert.True(world.Count(1) > 0);
        world.Frames(1);

        Assert.Equal(0, world.Count(1));
        Assert.Equal(0f, world.Engine.EmitGrid[5, 5]);
        // The ring of a 40 by 40 world has 4 * 40 cells less 4 corners counted twice, or 156.
        Assert.Equal(4 * 39, world.Count(255));
        Assert.False(world.Engine.GetSimulationState());
        // This cell is about 4.2 from the stroke's start, within radius 6, so it held stone at 33
        // before the clear.
        Assert.Equal(20f, world.Grid[7, 7].Temperature);
    }
}
