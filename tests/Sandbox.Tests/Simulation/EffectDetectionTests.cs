/*
 * Follows visual effects from the grid to the renderer. EffectFindLocalMaximum scans overlapping
 * windows of an effect grid and packs one candidate for each window with enough cells of one
 * effect. EffectCandidatesJob then visits the candidate slots in shuffled order and passes on a
 * limited number, locking the slots it used for a while. The first tests run these jobs alone on
 * hand-made buffers; the later ones go through a whole world and read what its renderer recorded.
 */
using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

public class EffectDetectionTests
{
    /// <summary>
    /// Windows are 13 cells wide and their centres lie 9 apart, starting at 6: 6, 15, 24 and 33.
    /// The last one ends at 33 + 6 = 39, the final cell of a 40-wide grid, so there are 4 × 4 = 16
    /// windows and neighbours share 4 columns or rows.
    /// </summary>
    private static readonly FindEffectCandidateSetup s_Lattice = new() { Width = 40, Height = 40, FetchSize = 13, SideSize = 6, IterationSpeed = 9 };

    private static EffectCandidate[] FindMaxima(Action<Grid2D<byte>> paint, int slots = 16)
    {
        using var grid = new Grid2D<byte>(40, 40);
        using var candidates = new NativeBuffer<EffectCandidate>(slots);
        paint(grid);
        new EffectFindLocalMaximum { Setup = s_Lattice, EffectCandidates = candidates, EffectGrid = grid }.Execute();
        return candidates.ToArray();
    }

    /// <summary>
    /// Rows are 13 long, the width of a window, so a count of 169 fills exactly one window.
    /// </summary>
    private static void Cells(Grid2D<byte> grid, byte id, int count, int left = 0, int bottom = 0)
    {
        for (int i = 0; i < count; i++)
        {
            grid[left + (i % 13), bottom + (i / 13)] = id;
        }
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 20 cells are not enough and 21 are.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(21, 5)]
    public void A_window_needs_more_than_twenty_cells_of_one_effect(int cells, byte expected)
    {
        EffectCandidate[] slots = FindMaxima(grid => Cells(grid, 5, cells));
        Assert.Equal(expected, slots[0].EffectId);
        if (expected != 0)
        {
            Assert.Equal((6, 6), (slots[0].Xpos, slots[0].Ypos));
        }
    }

    [Fact]
    public void Equal_counts_pick_the_lower_id_and_candidates_pack_in_lattice_order()
    {
        EffectCandidate[] slots = FindMaxima(grid =>
        {
            Cells(grid, 9, 30);
            Cells(grid, 4, 30, bottom: 3);
            Cells(grid, 7, 169, left: 27, bottom: 27);
        });
        // Ids 9 and 4 both have 30 cells in the first window.
        Assert.Equal(4, slots[0].EffectId);
        (int, int, int)[] found = [.. slots.Skip(1).Take(3).Select(c => ((int)c.EffectId, (int)c.Xpos, (int)c.Ypos))];
        // The block of 7 covers 27..39 on both axes. The windows at (33, 24) and (24, 33) see 4 ×
        // 13 = 52 of its cells, but the one at (24, 24) sees only 4 × 4 = 16 and yields nothing.
        Assert.Equal([(7, 33, 24), (7, 24, 33), (7, 33, 33)], found);
        Assert.Equal(0, slots[4].EffectId);
    }

    [Fact]
    public void Rationing_spawns_at_most_eight_and_locks_each_slot_for_one_to_two_time_locks()
    {
        using var indexes = new NativeBuffer<int>(20);
        using var slots = new NativeBuffer<EffectCandidate>(20);
        using var spawns = new NativeBuffer<EffectCandidate>(8);
        for (short i = 0; i < 20; i++)
        {
            indexes[i] = 19 - i;
            // Xpos carries the slot number so that a spawn can be traced to its slot. Slot 18
            // starts with 5 s left on its lock.
            slots[i] = new EffectCandidate { EffectId = 3, Xpos = i, Ypos = 1, Time = i == 18 ? 5f : 0f };
        }

        var job = new EffectCandidatesJob { RandomIndexes = indexes, EffectCandidates = slots, EffectSpawn = spawns, Offset = 0, DeltaTime = 0.1f, TimeLock = 0.3f };
        job.Execute();

        short[] spawned = [.. spawns.ToArray().Select(s => s.Xpos)];
        // The visit runs from 19 downwards, skips locked slot 18 and stops at slot 11, when the
        // eight spawn places are full.
        Assert.Equal([19, 17, 16, 15, 14, 13, 12, 11], spawned);
        Assert.All(spawned, i => Assert.InRange(slots[i].Time, 0.3f, 0.6f));
        Assert.All(spawned, i => Assert.Equal(0, slots[i].EffectId));
        Assert.Equal(3, slots[10].EffectId);

        // Slot 19 gets its effect back, so only the lock, at least 0.3 s against a step of 0.1 s,
        // can hold it. The spawns are cleared so that its first spawn is not found again.
        slots[19] = slots[19] with { EffectId = 3 };
        spawns.Clear();
        job.Execute();
        Assert.DoesNotContain((short)19, spawns.ToArray().Where(s => s.EffectId != 0).Select(s => s.Xpos));
    }

    [Fact]
    public void A_resting_cluster_keeps_spawning_while_paused_from_the_frame_after_next()
    {
        using SimulationWorld world = EffectWorld(out MaterialSettings glow);
        FillBlock(world);
        world.Frames(1);
        Assert.Empty(world.Renderer.EffectFrames[0]);
        world.Frames(1);
        // The 8 × 8 block lies wholly in the window centred on (6, 6) and touches no other, hence
        // one spawn, one frame later than the first.
        EffectCandidate spawn = Assert.Single(world.Renderer.EffectFrames[1]);
        Assert.Equal((6, 6, 9), (spawn.Xpos, spawn.Ypos, spawn.EffectId));

        world.Frames(30);
        Assert.True(world.Renderer.EffectFrames.Count(frame => frame.Length > 0) >= 5);
        Assert.Equal(glow.MaterialId, world.Grid[6, 6].MaterialId);
    }

    [Fact]
    public void The_thermal_view_hands_no_spawns_to_the_renderer()
    {
        using SimulationWorld world = EffectWorld(out _);
        FillBlock(world);
        world.Engine.Mode = VisualMode.Thermal;
        world.Frames(10);
        // The list itself is empty: the renderer was not even handed an empty set of spawns.
        Assert.Empty(world.Renderer.EffectFrames);
    }

    [Fact]
    public void A_grid_too_small_for_one_window_never_spawns()
    {
        MaterialSettings empty = EmptyMaterial();
        using SimulationWorld world = Create(12, 40, empty, [], start: false);
        // A width of 12 cannot hold a 13-cell window, yet four slots exist.
        Assert.Equal(4, world.Engine.EffectCandidates.Length);
        world.Frames(5);
        Assert.All(world.Renderer.EffectFrames, frame => Assert.Empty(frame));
    }

    [Theory]
    [InlineData(40, 16)]
    [InlineData(1720, 191 * 191)] // more slots than 16-bit indexes can name
    public void The_slot_shuffle_sorts_indices_by_drawn_keys(int side, int samples)
    {
        MaterialSettings empty = EmptyMaterial();
        using SimulationWorld world = Create(side, side, empty, [], start: false);
        // Repeats the engine's draws from the same seed, so the shuffle must be the first to use
        // the generator. OrderBy is stable, which leaves equal keys in index order.
        var random = new XorShiftRandom(SimulationEngine.RandomSeed);
        int[] keys = [.. Enumerable.Range(0, samples).Select(_ => random.NextInt(samples))];
        int[] expected = [.. Enumerable.Range(0, samples).OrderBy(i => keys[i])];
        Assert.Equal(expected, world.Engine.EffectRandomIndexes.ToArray());
    }

    private static SimulationWorld EffectWorld(out MaterialSettings glow)
    {
        MaterialSettings empty = EmptyMaterial();
        var sparkle = new ParticleEffectSettings { Name = "Sparkle", EffectId = 9 };
        // Speed 0 keeps the cluster in place. FillBlock relies on the id being 1.
        glow = Material(1, empty, m => { m.Speed = 0f; m.EffectId = new EffectSettingsID(sparkle); });
        return Create(40, 40, empty, [glow], start: false);
    }

    /// <summary>An 8 × 8 block in the corner: enough for the first window only.</summary>
    private static void FillBlock(SimulationWorld world)
    {
        for (int y = 1; y <= 8; y++)
        {
            for (int x = 1; x <= 8; x++)
            {
                world.Put(x, y, 1);
            }
        }
    }
}
