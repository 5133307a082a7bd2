using System.Diagnostics;
using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Tests.Simulation;

/// <summary>
/// The passes shared among a worker team against the same passes in their sequential order, from the same random grids
/// of the shipped materials: grids and effect grids must match byte for byte.
/// </summary>
[Collection(WorkerTeamCollection.Name)]
public sealed class SharedPassTests : IClassFixture<SharedPassTests.Team>
{
    private readonly Team m_Team;

    public SharedPassTests(Team team)
    {
        m_Team = team;
    }

    public static TheoryData<int, int, float, float, float, int, bool> Cases => new()
    {
        // width, height, gravity x, gravity y, frame time, seed, one particle with a budget too long to share
        { 3, 3, 0f, -1f, 0.001f, 1, false },
        { 5, 4, 0.3f, -1f, 0.1f, 2, false },
        { 33, 17, 1f, 0f, 0.05f, 3, false },
        { 64, 48, -0.7f, 0.2f, 0.1f, 4, false },
        { 128, 96, 0.5f, -0.5f, 1f / 60f, 5, false },
        { 200, 150, 0f, 1f, 0.033f, 6, false },
        { 151, 203, -0.13f, -0.99f, 0.1f, 7, false },
        { 97, 61, 1f, 0.37f, 0.07f, 8, false },
        { 40, 3, -1f, 0.05f, 0.1f, 10, false }, // fewer rows than members when the bands are rows
        { 96, 64, 0f, -1f, 1f / 60f, 11, true },
        { 1024, 1024, 0f, -1f, 1f / 60f, 9, false },
    };

    /// <summary>Movement slabs far smaller than the engine's own, so that nearly every visit waits for another slab.</summary>
    public static TheoryData<int, int, float, float, float, int, int, bool> SlabCases => new()
    {
        // width, height, gravity x, gravity y, frame time, seed, visits per slab, members take the next free slab
        { 64, 48, 0f, -1f, 0.05f, 12, 40, true },
        { 97, 61, 1f, 0f, 0.1f, 13, 60, false }, // sideways, a fixed share each
        { 80, 80, 0.7f, 0.7f, 1f / 60f, 14, 100, true }, // diagonal
        { 120, 30, -0.31f, -0.95f, 0.1f, 15, 25, false },
        { 50, 40, -0.7f, 0.7f, 0.033f, 16, 1, true }, // a slab for every level and side
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shared_passes_leave_the_grid_exactly_as_the_sequential_order(int width, int height, float gx, float gy, float time, int seed, bool farJump) =>
        Compare(width, height, gx, gy, time, seed, farJump, slabVisits: 0, claimed: true);

    [Theory]
    [MemberData(nameof(SlabCases))]
    public void Movement_in_small_slabs_leaves_the_grid_exactly_as_the_sequential_order(int width, int height, float gx, float gy, float time, int seed, int slabVisits, bool claimed) =>
        Compare(width, height, gx, gy, time, seed, farJump: false, slabVisits, claimed);

    public static TheoryData<int, int, float, float, int, bool> ChangingMembersCases => new()
    {
        // width, height, gravity x, gravity y, seed, members take the next free slab
        { 64, 48, 0f, -1f, 17, true },
        { 97, 61, 1f, 0.37f, 18, false },
        { 151, 203, -0.13f, -0.99f, 19, true },
    };

    /// <summary>
    /// The slabs and bands are made for the whole team; a frame shared among fewer members (as the sharing choice
    /// picks them, changing from frame to frame) has them claim the same slabs, and the drawing splits the columns
    /// among as many.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangingMembersCases))]
    public void Passes_shared_among_a_number_of_members_changing_every_frame_leave_the_grid_exactly_as_the_sequential_order(int width, int height, float gx, float gy, int seed, bool claimed) =>
        Compare(width, height, gx, gy, 1f / 60f, seed, farJump: false, slabVisits: 0, claimed, members: frame => 1 + ((frame * 3) % 4));

    private void Compare(int width, int height, float gx, float gy, float time, int seed, bool farJump, int slabVisits, bool claimed, Func<int, int>? members = null)
    {
        // The largest grid gets fewer frames to keep the suite quick; the bench compares 200 frames of it (--verify).
        int frames = width * height > 500_000 ? 30 : 200;
        (AssetStore store, MaterialSettingsCollection materials) = LoadMaterials();
        (SimulationEngine sequential, RecordingRenderer r1) = Build(materials, store, width, height, null);
        (SimulationEngine shared, RecordingRenderer r2) = Build(materials, store, width, height, m_Team.Workers);
        shared.MovementSlabVisits = slabVisits;
        shared.MovementSlabsClaimed = claimed;
        try
        {
            byte[] ids = [.. materials.GetIds().Select(id => (byte)id).Where(id => id is > 0 and < 254)];
            var random = new XorShiftRandom((uint)(seed * 7919) + 1);
            foreach (SimulationEngine engine in new[] { sequential, shared })
            {
                engine.GravityChange(new Vec3(gx, gy, 0f));
            }

            Paint(sequential, shared, ids, random);
            int sharedBeforeFarJump = 0;
            for (int frame = 0; frame < frames; frame++)
            {
                // Long frames at first and now and then: budgets and jumps grow, the shared schedule must follow, and
                // shrink again once the jumps have stayed short.
                float t = frame < 15 || frame % 150 == 149 ? 0.1f : time;
                if (frame == frames / 2)
                {
                    // Half the run in the thermal view, drawn through the palette.
                    sequential.Mode = VisualMode.Thermal;
                    shared.Mode = VisualMode.Thermal;
                }

                if (farJump && frame == frames / 4)
                {
                    // A budget no schedule covers appears in a running engine (as a hostile snapshot would bring it):
                    // it can never move, and every movement pass from now on must go sequentially.
                    byte stone = ids.First(id => materials.GetMaterial(id)?.Speed == 0);
                    var stuck = new Particle(stone, 0, 1e6f, 0, 0, 20f, 10f);
                    sequential.Grid[width / 2, 1] = stuck;
                    shared.Grid[width / 2, 1] = stuck;
                    sharedBeforeFarJump = shared.SharedMovementFrames;
                }

                shared.FixedMembers = members?.Invoke(frame) ?? 0;
                sequential.Update(t);
                shared.Update(t);
                Assert.Equal(members?.Invoke(frame) ?? shared.SharedBands, shared.FrameMembers);
            }

            Assert.True(shared.SharedBands > 1);
            if (farJump)
            {
                Assert.True(sharedBeforeFarJump > 0, "no shared movement before the far jump");
                Assert.Equal(sharedBeforeFarJump, shared.SharedMovementFrames);
            }
            else
            {
                Assert.True(shared.SharedMovementFrames > frames / 2, $"only {shared.SharedMovementFrames} shared movement frames");
            }

            Assert.True(sequential.Grid.AsSpan().SequenceEqual(shared.Grid.AsSpan()), "grids differ");
            Assert.True(sequential.EffectGrid.AsSpan().SequenceEqual(shared.EffectGrid.AsSpan()), "effect grids differ");
            Assert.True(sequential.EmitGrid.AsSpan().SequenceEqual(shared.EmitGrid.AsSpan()), "emit timers differ");
            Assert.True(r1.Pixels.AsSpan().SequenceEqual(r2.Pixels.AsSpan()), "pictures differ");
        }
        finally
        {
            sequential.DeInitialize();
            shared.DeInitialize();
            r1.Dispose();
            r2.Dispose();
        }
    }

    [Fact]
    public void A_member_held_up_as_passes_start_leaves_the_grid_exactly_as_the_sequential_order()
    {
        // The movement bands are the grid's 3 rows, so the last member has no band in any movement pass and takes slabs
        // in the passes after it. Now and then it stops right after it saw a
        // pass start, as if preempted there, until the next pass has started (or, when the pass waits for its band, a
        // moment has passed).
        WorkerTeam team = m_Team.Workers;
        int last = team.Size - 1;
        int sightings = 0;
        team.MemberSawRun = member =>
        {
            if (member == last && ++sightings % 3 == 0)
            {
                long runs = team.RunsStarted;
                long until = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 2000);
                SpinWait.SpinUntil(() => team.RunsStarted > runs || Stopwatch.GetTimestamp() > until);
            }
        };
        try
        {
            Shared_passes_leave_the_grid_exactly_as_the_sequential_order(40, 3, -1f, 0.05f, 0.1f, 10, false);
        }
        finally
        {
            team.MemberSawRun = null;
        }
    }

    [Fact]
    public void Movement_schedules_built_in_the_background_while_gravity_keeps_turning_leave_the_grid_exact()
    {
        (AssetStore store, MaterialSettingsCollection materials) = LoadMaterials();
        (SimulationEngine sequential, RecordingRenderer r1) = Build(materials, store, 300, 200, null);
        // The schedules are built on the job workers while frames go on; until one is ready a frame moves sequentially.
        (SimulationEngine shared, RecordingRenderer r2) = Build(materials, store, 300, 200, m_Team.Workers, JobExecutionMode.WorkerThreads);
        try
        {
            byte[] ids = [.. materials.GetIds().Select(id => (byte)id).Where(id => id is > 0 and < 254)];
            Paint(sequential, shared, ids, new XorShiftRandom(77));
            int sharedBefore = 0;
            for (int frame = 0; frame < 90; frame++)
            {
                // Gravity turns every frame for a while (each turn drops the schedule, and any build under way, for
                // the new order), then now and then; a long frame widens the reach.
                if (frame < 6 || frame % 25 == 0)
                {
                    var gravity = new Vec3(MathF.Sin(frame * 0.7f), -MathF.Cos(frame * 0.7f), 0f);
                    sequential.GravityChange(gravity);
                    shared.GravityChange(gravity);
                    sharedBefore = shared.SharedMovementFrames;
                }

                float t = frame == 60 ? 0.1f : 1f / 60f;
                sequential.Update(t);
                shared.Update(t);
                Assert.True(sequential.Grid.AsSpan().SequenceEqual(shared.Grid.AsSpan()), $"grids differ after frame {frame}");
            }

            Assert.True(shared.SharedMovementFrames > sharedBefore, "no movement shared since the last turn");
            Assert.True(sequential.EffectGrid.AsSpan().SequenceEqual(shared.EffectGrid.AsSpan()), "effect grids differ");

            // A turn right before the grid goes: the build it starts is stopped and released with the grid.
            shared.GravityChange(new Vec3(1f, 0f, 0f));
            shared.Update(1f / 60f);
        }
        finally
        {
            sequential.DeInitialize();
            shared.DeInitialize();
            r1.Dispose();
            r2.Dispose();
        }
    }

    [Fact]
    public void The_sharing_state_comes_and_goes_with_the_grid_buffers_and_is_released_once()
    {
        (AssetStore store, MaterialSettingsCollection materials) = LoadMaterials();
        (SimulationEngine single, RecordingRenderer r1) = Build(materials, store, 64, 48, null);
        (SimulationEngine shared, RecordingRenderer r2) = Build(materials, store, 64, 48, m_Team.Workers);
        try
        {
            Assert.Null(single.Buffers.Sharing);
            SimulationBuffers buffers = shared.Buffers;
            BandSharing sharing = buffers.Sharing!;
            shared.Update(1f / 60f);
            Assert.NotNull(sharing.Movement);
            Assert.Same(sharing.Movement, shared.MovementSchedule);

            shared.DeInitialize();
            Assert.True(sharing.IsDisposed);
            Assert.Null(sharing.Movement);
            Assert.False(sharing.Reach.IsCreated);
            Assert.Equal(1, shared.SharedBands);
            Assert.Null(shared.MovementSchedule);
            buffers.Dispose();
            sharing.Dispose();
            Assert.Throws<ObjectDisposedException>(() => sharing.ReplaceMovement(null));

            shared.Initialize(new CanvasSetup(new TestCanvasRect(320f, 240f)) { Size = new Int2(64, 48), NormalizedHeightAspect = 1f }, r2, []);
            Assert.NotSame(sharing, shared.Buffers.Sharing);
            Assert.False(shared.Buffers.Sharing!.IsDisposed);
            Assert.Throws<InvalidOperationException>(() => shared.Buffers.ShareAmong(m_Team.Workers, 2, 2, [(2, 1)]));
        }
        finally
        {
            single.DeInitialize();
            shared.DeInitialize();
            r1.Dispose();
            r2.Dispose();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_band_count_the_team_cannot_run_is_refused_before_anything_is_built(int bands) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new BandSharing(m_Team.Workers, new Int2(64, 48), bands, 2, [(2, 1)]));

    [Fact]
    public void Each_member_count_takes_the_split_made_for_the_most_members_up_to_it()
    {
        using var sharing = new BandSharing(m_Team.Workers, new Int2(151, 203), 4, 2, [(2, 96), (3, 64), (4, 64)]);
        Assert.Equal([96, 96, 64, 64, 64], new[] { 1, 2, 3, 4, 16 }.Select(m => sharing.SlabsFor(m).Width));
        Assert.Same(sharing.SlabsFor(3), sharing.SlabsFor(4));
        Assert.NotSame(sharing.SlabsFor(2), sharing.SlabsFor(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BandSharing(m_Team.Workers, new Int2(151, 203), 4, 2, [(3, 64), (2, 96)]));
    }

    /// <summary>The shipped materials, loaded from the test content.</summary>
    private static (AssetStore Store, MaterialSettingsCollection Materials) LoadMaterials()
    {
        var store = new AssetStore(Path.Combine(AppContext.BaseDirectory, "content"));
        SettingsManagerBase.Resources = store;
        SettingsManager.Load(0, forceReload: true);
        return (store, SettingsManager.Materials!);
    }

    private static (SimulationEngine, RecordingRenderer) Build(MaterialSettingsCollection materials, AssetStore store, int width, int height, WorkerTeam? team, JobExecutionMode jobs = JobExecutionMode.Inline)
    {
        var engine = new SimulationEngine(materials, store, SettingsManager.GeneralSettings!.ThermalPalette, new JobSystem(jobs), team: team)
        {
            MinimumSharedCells = 0,
            MinimumBandWidth = 1,
            AdaptiveSharing = false,
            // Narrow slabs, so that the small grids have many (and runs cut by their corners).
            SlabWidth = width < 100 ? 9 : 0,
        };
        var canvas = new CanvasSetup(new TestCanvasRect(width * 5f, height * 5f)) { Size = new Int2(width, height), NormalizedHeightAspect = 1f };
        var renderer = new RecordingRenderer(width * height);
        engine.Initialize(canvas, renderer, []);
        engine.SetRunning(true);
        engine.StartSimulation();
        return (engine, renderer);
    }

    /// <summary>
    /// The same random interior in both engines: every shipped material, a third empty, budgets of either sign and a
    /// few large leftovers such as a loaded snapshot may carry.
    /// </summary>
    private static void Paint(SimulationEngine a, SimulationEngine b, byte[] ids, XorShiftRandom random)
    {
        int width = a.Size.X;
        int height = a.Size.Y;
        for (int y = 1; y < height - 1; y++)
        {
            for (int x = 1; x < width - 1; x++)
            {
                Particle p = default;
                if (random.NextInt(3) != 0)
                {
                    byte id = ids[random.NextInt(ids.Length)];
                    float move = (random.NextInt(2001) - 1000) / 1000f;
                    if (random.NextInt(500) == 0)
                    {
                        move *= 4.5f;
                    }

                    p = new Particle(id, ColorTile.At(x, y), move, (byte)random.NextInt(2), (byte)random.NextInt(6), random.NextInt(900) - 100, random.NextInt(300) / 10f);
                }

                a.Grid[x, y] = p;
                b.Grid[x, y] = p;
            }
        }
    }

    /// <summary>One team for every case, as the game has one for the whole run.</summary>
    public sealed class Team : IDisposable
    {
        public WorkerTeam Workers { get; } = new(4);

        public void Dispose() => Workers.Dispose();
    }
}

public sealed class SharingChoiceTests
{
    [Theory]
    [InlineData(2.0, 5.0, true)]
    [InlineData(5.0, 2.0, false)]
    [InlineData(2.0, 2.3, true)]
    public void Frames_go_the_faster_way_and_try_the_other_now_and_then(double shared, double single, bool expectShared)
    {
        var choice = new SharingChoice([1, 4]);
        int chosenShared = 0;
        int frames = 320;
        for (int frame = 0; frame < frames; frame++)
        {
            bool share = choice.Next() > 1;
            chosenShared += share ? 1 : 0;
            // An outlier now and then does not turn the choice.
            choice.Record(share ? 4 : 1, (share ? shared : single) * (frame % 50 == 7 ? 20 : 1));
        }

        int chosenOther = expectShared ? frames - chosenShared : chosenShared;
        Assert.InRange(chosenOther, 3, frames / 16);
    }

    [Fact]
    public void A_way_that_lost_while_slow_at_first_wins_once_a_later_try_finds_it_faster()
    {
        var choice = new SharingChoice([1, 4]);
        int sharedLater = 0;
        for (int frame = 0; frame < 1300; frame++)
        {
            bool share = choice.Next() > 1;
            // Sharing is slow in the first frames (say, while cold), then three times faster than one job.
            choice.Record(share ? 4 : 1, share ? (frame < 20 ? 30.0 : 1.0) : 3.0);
            sharedLater += share && frame >= 700 ? 1 : 0;
        }

        Assert.InRange(sharedLater, 560, 600);
    }

    [Fact]
    public void A_way_measured_only_while_cold_is_tried_again_soon_not_seconds_later()
    {
        var choice = new SharingChoice([1, 4]);
        int singleFrames = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            bool share = choice.Next() > 1;
            // One job is slow only in its first frames (cold code), then faster than sharing; sharing is steady.
            double single = frame < 12 ? 30.0 : 1.0;
            choice.Record(share ? 4 : 1, share ? 1.5 : single);
            singleFrames += !share && frame >= 100 ? 1 : 0;
        }

        Assert.InRange(singleFrames, 190, 200);
    }

    public static TheoryData<int, int[]> Ways => new()
    {
        { 2, [1, 2] },
        { 3, [1, 2, 3] },
        { 4, [1, 2, 3, 4] },
        { 6, [1, 2, 4, 6] },
        { 8, [1, 3, 6, 8] },
        { 13, [1, 5, 9, 13] },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_ways_measured_are_one_job_and_a_third_two_thirds_and_all_of_the_team(int bands, int[] members) =>
        Assert.Equal(members, SharingChoice.MembersFor(bands));

    public static TheoryData<int> Fastest => [1, 5, 9, 13];

    [Theory]
    [MemberData(nameof(Fastest))]
    public void Of_several_member_counts_frames_settle_on_the_fastest_and_try_the_others_now_and_then(int fastest)
    {
        var choice = new SharingChoice([1, 5, 9, 13]);
        var chosen = new Dictionary<int, int>();
        for (int frame = 0; frame < 640; frame++)
        {
            int members = choice.Next();
            chosen[members] = chosen.GetValueOrDefault(members) + (frame >= 40 ? 1 : 0);
            // The fastest way takes 2 ms, the others 10 % more for each step away from it; an outlier now and then.
            double time = (2.0 + (0.2 * Math.Abs(Array.IndexOf([1, 5, 9, 13], members) - Array.IndexOf([1, 5, 9, 13], fastest)))) * (frame % 50 == 7 ? 20 : 1);
            choice.Record(members, time);
        }

        Assert.InRange(chosen[fastest], 540, 590);
        Assert.All([1, 5, 9, 13], m => Assert.True(m == fastest || chosen.GetValueOrDefault(m) >= 3, $"{m} members never tried"));
    }

    [Fact]
    public void What_a_change_of_way_costs_its_first_frame_does_not_keep_the_choice_off_the_faster_way()
    {
        var choice = new SharingChoice([1, 5, 9, 13]);
        int previous = 0;
        int oneJob = 0;
        for (int frame = 0; frame < 800; frame++)
        {
            int members = choice.Next();
            oneJob += members == 1 && frame >= 500 ? 1 : 0;
            // One job takes 2 ms a frame in a row, but 5 ms for a while (a busy moment) from frame 150; the shared
            // ways take 2.4 ms. The first frame after a change takes 4 ms more (members wake, the grid's cache lines
            // move), which would make every try of one job, once the choice has left it, look slower than it is.
            double inARow = members > 1 ? 2.4 : frame is >= 150 and < 170 ? 5.0 : 2.0;
            choice.Record(members, inARow + (members != previous ? 4.0 : 0.0));
            previous = members;
        }

        Assert.InRange(oneJob, 270, 300);
    }

    [Fact]
    public void A_busy_machine_moves_the_passes_to_fewer_members_and_a_calm_one_back_to_the_whole_team()
    {
        int[] chosen = ChooseThroughBusySpell(frames: 3000, busyFrom: 500, busyTo: 1500);

        Assert.InRange(Share(chosen, 100, 500, 13), 0.9, 1.0);
        // Within a few frames of the load, and for as long as it lasts.
        Assert.InRange(Share(chosen, 510, 1500, 5), 0.9, 1.0);
        // Back to the whole team by the next rare try of it, at most about ten seconds later.
        Assert.InRange(Share(chosen, 2200, 3000, 13), 0.9, 1.0);
    }

    [Fact]
    public void A_way_confirmed_as_losing_in_a_short_busy_spell_is_taken_back_soon_after_it()
    {
        // Two and a half seconds of load: long enough for tries to confirm that the whole team loses.
        int[] chosen = ChooseThroughBusySpell(frames: 1300, busyFrom: 610, busyTo: 760);

        Assert.InRange(Share(chosen, 100, 600, 13), 0.9, 1.0);
        Assert.InRange(Share(chosen, 700, 760, 13), 0.0, 0.3);
        // Back to the whole team within about four seconds of the spell's end, long before the ten seconds between
        // the tries of a way that keeps losing.
        Assert.InRange(Share(chosen, 1000, 1190, 13), 0.9, 1.0);
    }

    /// <summary>
    /// The ways chosen frame by frame when the work divides among the members, except that from
    /// <paramref name="busyFrom"/> to <paramref name="busyTo"/> other programs keep six processors busy, and a team
    /// that needs one of them waits for it again and again.
    /// </summary>
    private static int[] ChooseThroughBusySpell(int frames, int busyFrom, int busyTo)
    {
        var choice = new SharingChoice([1, 5, 9, 13]);
        var chosen = new int[frames];
        for (int frame = 0; frame < frames; frame++)
        {
            int members = chosen[frame] = choice.Next();
            bool busy = frame >= busyFrom && frame < busyTo;
            choice.Record(members, (12.0 / members) + (busy && members > 8 ? 20.0 : 0.0));
        }

        return chosen;
    }

    private static double Share(int[] chosen, int from, int to, int members) =>
        chosen[from..to].Count(m => m == members) / (double)(to - from);
}
