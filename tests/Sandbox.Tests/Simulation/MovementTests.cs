/*
 * Checks how the movement job moves particles: budgets, jump rounding, swaps by weight, turns,
 * dispersion, grid bounds, visiting order and long jumps. A test builds a small world through Sand
 * or Create, places particles with Put, whose result is also used to set further fields, runs the
 * simulation and reads the grid back. Move runs the movement job alone, so no other pass disturbs
 * the numbers, while the sideways gravity test runs whole frames. Rows count upwards, so a fall
 * lowers y. A world has to be disposed, and particles have to be placed before the job runs.
 */
using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;
using static Varnel.Tests.Simulation.SimulationWorld;

namespace Varnel.Tests.Simulation;

public class MovementTests
{
    /// <summary>Runs only the movement job over the world's grid, with gravity straight down unless told otherwise.</summary>
    private static void Move(SimulationWorld world, float time, Float2? gravity = null)
    {
        // Only the direction is replaced here; the visiting order stays the one the engine put
        // into the job. A test that needs its own order builds the job itself.
        MovementJob job = world.Engine.CreateMovementJob(time) with { GravityDir = gravity ?? new Float2(0f, -1f) };
        job.Execute();
    }

    /// <summary>
    /// A world with one movable material, id 1. Its speed adds speed times time to a particle's
    /// budget, so the default 5 over 0.05 s adds 0.25: a budget of 0.9 becomes 1.15 and moves one
    /// cell, while 0.5 becomes 0.75 and stays.
    /// </summary>
    private static SimulationWorld Sand(int width = 20, int height = 20, byte dispersion = 0, byte degree = 45, int speed = 5, byte weight = 5) =>
        Create(width, height, e => Material(1, e, m =>
        {
            m.Speed = speed;
            m.Weight = weight;
            m.DispersionMove = dispersion;
            m.Degree = degree;
        }));

    [Fact]
    public void A_turn_past_the_rotation_table_is_reported_once_per_material()
    {
        using SimulationWorld world = TurningPastTheTable();
        using var log = new LogCapture();
        for (int frame = 0; frame < 5; frame++)
        {
            Move(world, 0.1f);
        }

        // The same turn comes up in all five frames, yet one line may appear. It ends with the
        // material's id, 201.
        Assert.Single(log.Errors, line => line.StartsWith("PICO!!! 6 ", StringComparison.Ordinal) && line.EndsWith(" 201", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_engine_reports_its_own_turn_past_the_rotation_table()
    {
        // One log spans both worlds. Two moves in each give two lines in all, so the record of
        // what was already reported must belong to the engine and not be shared between engines.
        using var log = new LogCapture();
        for (int engine = 0; engine < 2; engine++)
        {
            using SimulationWorld world = TurningPastTheTable();
            Move(world, 0.1f);
            Move(world, 0.1f);
        }

        Assert.Equal(2, log.Errors.Count(line => line.StartsWith("PICO!!! 6 ", StringComparison.Ordinal)));
    }

    /// <summary>Particles of a material whose turn to the second side reads past the rotation table.</summary>
    private static SimulationWorld TurningPastTheTable()
    {
        // After the empty material's 0 the third further angle takes pair index 6, so its second side reads entry 7.
        SimulationWorld world = Create(8, 8,
            e => Material(1, e, m => m.Degree = 10),
            e => Material(2, e, m => m.Degree = 20),
            e => Material(201, e, m => { m.Degree = 30; m.Speed = 20; m.Weight = 5; }));
        // The interior is packed with one material, and equal weights never swap, so particles
        // find the way down closed and have to try their turns. VelocityDegree 1 starts them on
        // the second side, the one that reads past the table.
        for (int x = 1; x < 7; x++)
        {
            for (int y = 1; y < 7; y++)
            {
                world.Put(x, y, 201, move: 2f).VelocityDegree = 1;
            }
        }

        return world;
    }

    [Fact]
    public void A_budget_over_one_cell_moves_straight_into_a_lighter_cell_by_swapping()
    {
        using SimulationWorld world = Sand();
        world.Put(10, 10, 1, move: 0.9f).MoveDistance = 4;
        // Marks the empty cell, so that a real swap, which carries the 9 up to (10, 10), can be
        // told from writing a blank cell there.
        world.Grid[10, 9].MoveDistance = 9;
        Move(world, 0.05f);

        Particle moved = world.Grid[10, 9];
        Assert.Equal(1, moved.MaterialId);
        Assert.Equal(0f, moved.Move, 5);
        // One more than the 4 it started with: a straight move counts up, and the budget is spent
        // to 0.
        Assert.Equal(5, moved.MoveDistance);
        Assert.Equal(0, world.Grid[10, 10].MaterialId);
        Assert.Equal(9, world.Grid[10, 10].MoveDistance);
    }

    [Fact]
    public void A_budget_within_one_cell_only_accumulates()
    {
        using SimulationWorld world = Sand();
        world.Put(10, 10, 1, move: 0.5f);
        Move(world, 0.05f);
        Assert.Equal(1, world.Grid[10, 10].MaterialId);
        Assert.Equal(0.75f, world.Grid[10, 10].Move);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(1.5f, 2)]
    public void The_jump_is_the_budget_rounded_half_to_even(float budget, int cells)
    {
        using SimulationWorld world = Sand(speed: 0);
        // With speed 0 the frame adds nothing, so the budget rounded is exactly the one given: 2.5
        // lands on row 8 and 3.5 on row 6.
        world.Put(10, 10, 1, move: budget);
        Move(world, 0.05f);
        Assert.Equal(1, world.Grid[10, 10 - cells].MaterialId);
        Assert.Equal(1, world.Count(1));
    }

    /// <summary>
    /// The last case is the largest float below one half. Adding 0.5 to it in single precision
    /// gives exactly 1, so rounding by adding a half and taking the floor would return 1 instead of
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(0.49999997f, 0)]
    public void Rounding_goes_half_to_even(float value, int expected) => Assert.Equal(expected, MovementJob.Round(value));

    [Fact]
    public void Equal_weights_never_swap_and_a_blocked_particle_keeps_its_budget_and_takes_its_side_from_the_cell()
    {
        using SimulationWorld world = Sand(degree: 45);
        // A cup of weight-5 material under and beside (3, 5) and (2, 5).
        foreach ((int x, int y) in new[] { (1, 4), (2, 4), (3, 4), (4, 4), (1, 5), (4, 5) })
        {
            world.Put(x, y, 1, move: 0f);
        }

        world.Put(3, 5, 1, move: 0.9f);
        world.Put(2, 5, 1, move: 0.9f);
        // Only the two particles under test are visited, (3, 5) first. The cup's cells are not in
        // the order, so they stay put whatever their budgets.
        MovementJob job = world.Engine.CreateMovementJob(0.05f) with
        {
            ParticleCoords = OrderOf(world, (3, 5), (2, 5)),
            GravityDir = new Float2(0f, -1f),
        };
        job.Execute();
        // The job does not release the order it was given; this test made the buffer and has to
        // free it.
        job.ParticleCoords.Dispose();

        // The budget stays at 0.9 and not 1.15, so a blocked particle does not keep the frame's
        // gain either. The two neighbouring cells give different sides, 1 and 0.
        Assert.Equal((0.9f, 1), (world.Grid[3, 5].Move, world.Grid[3, 5].VelocityDegree));
        Assert.Equal((0.9f, 0), (world.Grid[2, 5].Move, world.Grid[2, 5].VelocityDegree));
        Assert.Equal(8, world.Count(1));
    }

    [Fact]
    public void Targets_beyond_the_grid_count_as_blocked()
    {
        using SimulationWorld world = Sand();
        // Let the particle sit in the border row's place: the border itself is cleared so only Bounds can stop it.
        world.Grid[5, 0] = default;
        world.Grid[4, 0] = default;
        world.Grid[6, 0] = default;
        // 2.9 plus 0.25 rounds to a jump of three cells, which would end on row -3.
        world.Put(5, 0, 1, move: 2.9f);
        Move(world, 0.05f);
        Assert.Equal(1, world.Grid[5, 0].MaterialId);
    }

    [Fact]
    public void A_forty_five_degree_material_slides_to_the_diagonal_when_the_cell_below_is_taken()
    {
        using SimulationWorld world = Sand();
        world.Put(10, 9, 1);
        world.Put(10, 10, 1, move: 0.9f);
        Move(world, 0.05f);
        Assert.Equal(0, world.Grid[10, 10].MaterialId);
        // Either side is right, since the side is not fixed by this test.
        Assert.True(world.Grid[9, 9].MaterialId == 1 || world.Grid[11, 9].MaterialId == 1);
        // A turn sets the counter to 0, where a straight step would have raised it.
        Assert.Equal(0, world.Grid[9, 9].MaterialId == 1 ? world.Grid[9, 9].MoveDistance : world.Grid[11, 9].MoveDistance);
    }

    [Fact]
    public void Dispersion_forces_a_turn_after_the_counter_passes_and_restarts_it()
    {
        using SimulationWorld world = Sand(dispersion: 2, degree: 90);
        // The counter of 3 is past the dispersion of 2, so the particle must turn although the
        // cell below is free. At 90 degrees the turn stays on its own row.
        world.Put(10, 10, 1, move: 0.9f).MoveDistance = 3;
        Move(world, 0.05f);
        Particle left = world.Grid[9, 10];
        Particle right = world.Grid[11, 10];
        Assert.Equal(0, world.Grid[10, 9].MaterialId);
        // Equality binds tighter than the exclusive or, so this demands the particle on exactly
        // one side: neither lost nor doubled.
        Assert.True(left.MaterialId == 1 ^ right.MaterialId == 1);
        Assert.Equal(0, left.MaterialId == 1 ? left.MoveDistance : right.MoveDistance);
    }

    [Fact]
    public void Dispersion_falls_straight_keeping_the_counter_when_both_turns_fail()
    {
        using SimulationWorld world = Sand(dispersion: 2, degree: 90);
        // Equal weights on both sides close both turns, which leaves only the way down.
        world.Put(9, 10, 1);
        world.Put(11, 10, 1);
        world.Put(10, 10, 1, move: 0.9f).MoveDistance = 3;
        Move(world, 0.05f);
        Assert.Equal(1, world.Grid[10, 9].MaterialId);
        // Still 3, not 4: this fallback does not count as a straight step, so the particle is due
        // to turn again at its next move.
        Assert.Equal(3, world.Grid[10, 9].MoveDistance);
    }

    [Fact]
    public void Sideways_gravity_piles_sand_against_the_right_wall()
    {
        using SimulationWorld world = Sand(width: 30, height: 12, speed: 20);
        world.Engine.GravityChange(new Vec3(9.81f, 0f, 0f));
        Assert.Equal(new Float2(1f, 0f), world.Engine.GravityDirection);
        // The order starts at the wall gravity points to. A particle then moves into cells already
        // visited, so one pass does not move it twice, and those ahead make room first.
        Assert.Equal(29, world.Engine.ParticleOrder[0].X);
        for (int x = 3; x < 8; x++)
        {
            world.Put(x, 6, 1);
        }

        world.Frames(60);
        Assert.Equal(5, world.Count(1));
        var columns = new List<int>();
        for (int y = 1; y < 11; y++)
        {
            for (int x = 1; x < 29; x++)
            {
                if (world.Grid[x, y].MaterialId == 1)
                {
                    columns.Add(x);
                }
            }
        }

        // Column 29 is the border, so 28 is the last one sand can reach. Five grains need not fit
        // in one column, hence the slack of three columns.
        Assert.All(columns, x => Assert.True(x >= 26, $"sand left at column {x}"));
        Assert.Contains(28, columns);
    }

    [Fact]
    public void Gravity_down_visits_the_bottom_row_first()
    {
        using SimulationWorld world = Sand(width: 200, height: 300);
        NativeBuffer<Int2> order = world.Engine.ParticleOrder;
        Assert.Equal(200 * 300, order.Length);
        // The first 200 entries are the whole bottom row; the order within the row is left open.
        Assert.All(Enumerable.Range(0, 200), k => Assert.Equal(0, order[k].Y));
        // As many distinct cells as entries means that each cell is visited once.
        Assert.Equal(200 * 300, order.AsSpan().ToArray().Distinct().Count());

        world.Engine.GravityChange(new Vec3(0f, -9.81f, 0f));
        Assert.Equal(new Float2(0f, -1f), world.Engine.GravityDirection);
        Assert.Equal(0, order[0].Y);
    }

    [Fact]
    public void Movement_records_the_effect_id_where_each_particle_ends()
    {
        using SimulationWorld world = Sand();
        // The settings are indexed by material id, and the entry is replaced by a copy that
        // differs only in its effect.
        world.Engine.ParticlesSettings[1] = world.Engine.ParticlesSettings[1] with { EffectId = 3 };
        world.Put(10, 10, 1, move: 0.9f);
        // This one gains only 0.25 and stays, yet its effect must be recorded too.
        world.Put(5, 10, 1, move: 0f);
        Move(world, 0.05f);
        Assert.Equal(3, world.Engine.EffectGrid[10, 9]);
        Assert.Equal(3, world.Engine.EffectGrid[5, 10]);
        Assert.Equal(0, world.Engine.EffectGrid[10, 10]);
    }

    /// <summary>
    /// Long jumps, drawn from the top row down: 'p' is a particle with a budget of 3.2 cells, '#' a heavier
    /// material, 'w' a lighter one, and '*' where the particle must end up (on 'p' itself when it cannot move).
    /// </summary>
    public static TheoryData<string, byte, string[]> LongJumps => new()
    {
        { "lands on a one-cell floor instead of passing through it", 45, [".p.", "...", "#*#", "###", "..."] },
        { "slides sideways only as far as the cell before a wall", 90, ["..p*#..", "#######"] },
        { "stays when the first cell of every path is closed", 45, ["#p#", "###", "..."] },
        { "passes through lighter cells and swaps with the last one", 45, ["p", "w", "w", "*", "."] },
        { "turns onto the diagonal path when the straight one is closed", 45, ["p....", "#....", "..*..", "....."] },
    };

    /// <summary>
    /// Speed 0 keeps the budget at 3.2, a jump of three cells. Weight 50 closes a cell to the
    /// particle's 5, and weight 2 lets it swap. Along 45 degrees three cells are about 2.12 on each
    /// axis, so the last map ends two columns right and two rows down.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongJumps))]
    public void A_long_jump_never_passes_through_a_cell_it_could_not_enter(string description, byte degree, string[] map)
    {
        using SimulationWorld world = Create(
            20,
            20,
            e => Material(1, e, m => (m.Speed, m.Weight, m.Degree) = (0, 5, degree)),
            e => Material(2, e, m => (m.Speed, m.Weight) = (0, 50)),
            e => Material(3, e, m => (m.Speed, m.Weight) = (0, 2)));
        Int2 start = default;
        Int2 end = default;
        for (int row = 0; row < map.Length; row++)
        {
            for (int column = 0; column < map[row].Length; column++)
            {
                // The map's top left character is cell (5, 15), and each further line lies one row
                // lower. In the first map 'p' is (6, 15) and '*' is (6, 13).
                var cell = new Int2(5 + column, 15 - row);
                switch (map[row][column])
                {
                    case 'p':
                        start = cell;
                        break;
                    case '*':
                        end = cell;
                        break;
                    case '#':
                        world.Put(cell.X, cell.Y, 2);
                        break;
                    case 'w':
                        world.Put(cell.X, cell.Y, 3);
                        break;
                }
            }
        }

        end = map.Any(line => line.Contains('*')) ? end : start;
        world.Put(start.X, start.Y, 1, move: 3.2f);
        // Counted before the move, so that the check afterwards shows a jump neither erased nor
        // copied a cell on its way.
        int heavy = world.Count(2);
        int light = world.Count(3);
        Move(world, 0.05f);

        Assert.True(world.Grid[end.X, end.Y].MaterialId == 1, $"{description}: the particle is not at {end}");
        Assert.Equal((1, heavy, light), (world.Count(1), world.Count(2), world.Count(3)));
        // A particle that moved has spent its whole budget, even when it stopped short of three
        // cells; one that could not move keeps all of it.
        Assert.Equal(start == end ? 3.2f : 0f, world.Grid[end.X, end.Y].Move, 5);
    }

    /// <summary>
    /// Builds a visiting order of just the given cells, in the order given. The caller owns the
    /// buffer and must dispose it.
    /// </summary>
    private static NativeBuffer<Int2> OrderOf(SimulationWorld world, params (int X, int Y)[] cells)
    {
        var order = new NativeBuffer<Int2>(cells.Length);
        for (int i = 0; i < cells.Length; i++)
        {
            order[i] = new Int2(cells[i].X, cells[i].Y);
        }

        return order;
    }
}
