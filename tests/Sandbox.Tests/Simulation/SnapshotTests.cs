/*
 * Checks that a particle grid and its emit timers survive a save and load, and how a load copes
 * with another canvas size or with damaged data. The tests build a small world, paint it through
 * Put, take a ParticleGridSave from the engine or make one by hand, load it and read the grid
 * back. The worlds are created with start: false, so what the grid holds comes from the painting
 * and the load. The second class pins the JSON text of a save and needs no world.
 */
using Helvane.Settings;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

public class SnapshotTests
{
    private static SimulationWorld World(int width, int height)
    {
        MaterialSettings empty = EmptyMaterial();
        return Create(width, height, empty, [Material(1, empty, m => m.Speed = 0f)], start: false);
    }

    [Fact]
    public void Save_and_load_on_the_same_canvas_restores_every_cell_and_timer()
    {
        using SimulationWorld world = World(20, 30);
        // Put hands back a reference into the grid, so the assignment after it changes the stored
        // cell, not a copy.
        world.Put(3, 4, 1, temperature: 123.5f, move: -0.25f, life: 7f).VelocityDegree = 1;
        world.Grid[3, 4].MoveDistance = 17;
        world.Engine.EmitGrid[3, 4] = 1.75f;
        ParticleGridSave save = world.Engine.Save();
        Assert.Equal(new Int2(20, 30), save.CanvasSize);
        Assert.False(save.ThermalView);
        // Copied before the wipe below, which leaves the load as the only way the old values can
        // come back.
        Particle[] before = world.Grid.AsSpan().ToArray();

        world.Grid.Clear();
        world.Engine.EmitGrid.Clear();
        world.Engine.Load(save);
        Assert.Equal(before, world.Grid.AsSpan().ToArray());
        Assert.Equal(1.75f, world.Engine.EmitGrid[3, 4]);
    }

    /// <summary>
    /// The narrow world's border is column 199, and the loaded world must not get it as a wall:
    /// there column 199 is an ordinary inner cell and keeps its 99 degrees. Columns up to 198 come
    /// from the snapshot.
    /// </summary>
    [Fact]
    public void A_narrower_snapshot_fills_the_left_and_leaves_the_rest_alone()
    {
        using SimulationWorld small = World(200, 300);
        for (int y = 1; y < 299; y++)
        {
            small.Put(198, y, 1);
        }

        ParticleGridSave save = small.Engine.Save();
        using SimulationWorld wide = World(210, 300);
        for (int y = 1; y < 299; y++)
        {
            for (int x = 199; x < 209; x++)
            {
                wide.Put(x, y, 1, temperature: 99f);
            }
        }

        wide.Engine.Load(save);
        Assert.Equal(1, wide.Grid[198, 50].MaterialId);
        Assert.Equal(99f, wide.Grid[199, 50].Temperature);
        Assert.All(Enumerable.Range(200, 9), x => Assert.Equal(99f, wide.Grid[x, 50].Temperature));
        Assert.Equal(255, wide.Grid[0, 50].MaterialId);
        Assert.Equal(255, wide.Grid[209, 50].MaterialId);
    }

    /// <summary>
    /// Cells must be found by column and row, not by flat index. Cell (25, 5) has index 5 × 30 + 25
    /// = 175, which at a width of 15 would land on (10, 11), well inside the small canvas; the
    /// count of one catches that.
    /// </summary>
    [Fact]
    public void A_larger_snapshot_is_cropped_and_the_border_restored()
    {
        using SimulationWorld big = World(30, 30);
        big.Put(12, 12, 1);
        big.Put(25, 5, 1);
        ParticleGridSave save = big.Engine.Save();
        using SimulationWorld small = World(15, 15);
        small.Engine.Load(save);
        Assert.Equal(1, small.Grid[12, 12].MaterialId);
        Assert.Equal(1, small.Count(1));
        // A 15 by 15 canvas has 4 × 14 = 56 edge cells, with each corner counted once.
        Assert.Equal(4 * 14, small.Count(255));
    }

    [Fact]
    public void A_snapshot_without_a_usable_width_is_refused_and_changes_nothing()
    {
        using SimulationWorld world = World(10, 10);
        world.Put(5, 5, 1);
        Particle[] before = world.Grid.AsSpan().ToArray();
        var save = new ParticleGridSave { Particles = new ParticleSave[50], CanvasSize = new Int2(0, 5), EmitionGrid = new float[50] };
        Assert.Throws<SnapshotRejectedException>(() => world.Engine.Load(save));
        save.CanvasSize = new Int2(-4, 5);
        Assert.Throws<SnapshotRejectedException>(() => world.Engine.Load(save));
        Assert.Equal(before, world.Grid.AsSpan().ToArray());
    }

    [Fact]
    public void Inconsistent_parts_are_dropped_with_a_warning_and_the_rest_loads()
    {
        using SimulationWorld world = World(10, 10);
        world.Engine.EmitGrid[2, 1] = 4f;
        // Two rows more than the canvas size claims. Index 12 is cell (2, 1); index 110 lies in
        // row 11, past the last row, so its particle must be dropped.
        var particles = new ParticleSave[10 * 12];
        particles[12] = new ParticleSave(new Particle(1, 0, 0f, 7, 0, 20f, 1f));
        particles[10 * 11] = new ParticleSave(new Particle(1, 0, 0f, 0, 0, 20f, 1f));
        var save = new ParticleGridSave { Particles = particles, CanvasSize = new Int2(10, 10), EmitionGrid = null! };
        using var log = new LogCapture();
        world.Engine.Load(save);

        Assert.Equal(1, world.Grid[2, 1].MaterialId);
        // Saved as 7, the velocity degree comes back as 1.
        Assert.Equal(1, world.Grid[2, 1].VelocityDegree);
        // With no timers in the save, the world keeps the ones it had.
        Assert.Equal(4f, world.Engine.EmitGrid[2, 1]);
        Assert.Equal(1, world.Count(1));
        Assert.Contains(log.Warnings, line => line.Contains("timers"));
        Assert.Contains(log.Warnings, line => line.Contains("dropped"));

        // No particles and a zero size is accepted and changes nothing, unlike the zero width with
        // 50 particles, which throws.
        world.Engine.Load(new ParticleGridSave { Particles = null!, CanvasSize = new Int2(0, 0) });
        Assert.Equal(1, world.Count(1));
    }
}

public class SnapshotFormatTests
{
    [Fact]
    public void A_snapshot_serialises_under_its_stored_field_names_and_reads_back()
    {
        var save = new ParticleGridSave
        {
            Particles = [new ParticleSave(new Particle(3, 4, 0.5f, 1, 2, 21.5f, 9f))],
            CanvasSize = new Int2(1, 1),
            EmitionGrid = [0.25f],
            ThermalView = true,
        };
        string json = System.Text.Json.JsonSerializer.Serialize(save);
        // Compares the whole text, so renaming or reordering a stored field fails here, even where
        // reading back would still work. The spelling EmitionGrid is part of the format.
        Assert.Equal("""{"Particles":[{"Id":3,"C":4,"M":0.5,"V":1,"D":2,"T":21.5,"L":9}],"CanvasSize":{"x":1,"y":1},"EmitionGrid":[0.25],"ThermalView":true}""", json);
        ParticleGridSave back = System.Text.Json.JsonSerializer.Deserialize<ParticleGridSave>(json)!;
        Assert.Equal(new Particle(3, 4, 0.5f, 1, 2, 21.5f, 9f), new Particle(back.Particles[0]));
        Assert.Equal(new Int2(1, 1), back.CanvasSize);
    }
}
