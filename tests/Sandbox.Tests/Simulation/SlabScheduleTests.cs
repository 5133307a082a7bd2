using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Tests.Simulation;

/// <summary>
/// The slab schedule against its promise, on orders far harder than the movement order (random permutations, runs of
/// tied keys, random sides): every two visits that could touch a common cell keep their order, first as the schedule's
/// waits say, then when a team really walks it.
/// </summary>
[Collection(WorkerTeamCollection.Name)]
public sealed class SlabScheduleTests : IClassFixture<SharedPassTests.Team>
{
    private readonly SharedPassTests.Team m_Team;

    public SlabScheduleTests(SharedPassTests.Team team)
    {
        m_Team = team;
    }

    public enum Order
    {
        /// <summary>Rows from the bottom, each outward from the centre, as the default gravity sorts them, with tied runs.</summary>
        CentreOut,

        /// <summary>Columns from the left: the sideways gravity's shape.</summary>
        Columns,

        /// <summary>Any order at all, in tied runs of random length.</summary>
        Random,
    }

    public static TheoryData<int, int, int, int, Order, bool, int, int> Cases => new()
    {
        // width, height, radius, visits per slab, order, cut each slab by side, visits between publications,
        // levels per slab (0: as the visits per slab make it)
        { 1, 1, 2, 1, Order.Random, true, 1, 0 },
        { 3, 3, 1, 1, Order.Random, false, 1, 0 },
        { 3, 3, 4, 100, Order.CentreOut, true, 4, 0 }, // one slab, fewer pieces than members
        { 17, 9, 1, 4, Order.CentreOut, true, 1, 0 },
        { 17, 9, 2, 1, Order.Random, true, 3, 0 },
        { 24, 13, 2, 7, Order.Columns, false, 1, 0 },
        { 31, 20, 3, 30, Order.CentreOut, true, 8, 0 },
        { 40, 3, 2, 5, Order.Columns, true, 2, 0 },
        { 12, 12, 0, 3, Order.Random, true, 1, 0 },
        { 60, 40, 4, 50, Order.Random, true, 16, 0 },
        { 31, 20, 3, 30, Order.CentreOut, true, 1, 1 }, // a slab per level: waits reach many slabs back
        { 60, 40, 4, 50, Order.Random, true, 1, 2 },
        { 24, 13, 2, 7, Order.Columns, false, 1, 40 }, // deeper than the visits per slab make it
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_visit_waits_for_each_earlier_visit_near_it_in_another_slab(int width, int height, int radius, int visitsPerSlab, Order order, bool split, int grain, int levelsPerSlab)
    {
        (int[] cells, float[] keys, bool[] sides) = MakeOrder(width, height, order, seed: width * 31 + height);
        using SlabSchedule schedule = SlabSchedule.Build(cells, keys, split ? sides : [], new Int2(width, height), radius, visitsPerSlab, grain, levelsPerSlab: levelsPerSlab);
        Assert.True(levelsPerSlab == 0 || schedule.LevelsPerSlab == levelsPerSlab);
        int n = cells.Length;
        var slabOf = new int[n];
        var positionOf = new int[n];
        var seenVisits = 0;
        for (int slab = 0; slab < schedule.Slabs; slab++)
        {
            ReadOnlySpan<int> visits = schedule.VisitsOf(slab);
            for (int i = 0; i < visits.Length; i++)
            {
                Assert.True(i == 0 || visits[i] > visits[i - 1], "a slab's visits are out of order");
                slabOf[visits[i]] = slab;
                positionOf[visits[i]] = i;
                seenVisits++;
            }
        }

        Assert.Equal(n, seenVisits);
        var rankOf = new int[n];
        for (int k = 0; k < n; k++)
        {
            rankOf[cells[k]] = k;
        }

        for (int k = 0; k < n; k++)
        {
            int x = cells[k] % width;
            int y = cells[k] / width;
            for (int yy = Math.Max(y - radius, 0); yy <= Math.Min(y + radius, height - 1); yy++)
            {
                for (int xx = Math.Max(x - radius, 0); xx <= Math.Min(x + radius, width - 1); xx++)
                {
                    int j = rankOf[(yy * width) + xx];
                    if (j >= k || slabOf[j] == slabOf[k])
                    {
                        continue;
                    }

                    Assert.True(slabOf[j] < slabOf[k], $"visit {k} in slab {slabOf[k]} follows visit {j} of the later slab {slabOf[j]}");
                    Assert.True(
                        Guaranteed(schedule.WaitsOf(slabOf[k]), slabOf[j], positionOf[k]) > positionOf[j],
                        $"visit {k} (slab {slabOf[k]}) does not wait for visit {j} (slab {slabOf[j]})");
                }
            }
        }
    }

    [Theory]
    [InlineData(31, 20, 3, 6, Order.CentreOut, true, 4, 1)]
    [InlineData(60, 40, 2, 20, Order.Random, true, 4, 8)]
    [InlineData(24, 13, 2, 1, Order.Columns, false, 3, 1)]
    [InlineData(3, 3, 4, 100, Order.CentreOut, true, 4, 2)] // more members than slabs
    [InlineData(5, 4, 1, 2, Order.Random, false, 2, 1)]
    public void A_team_walking_the_slabs_makes_every_visit_after_each_earlier_one_near_it(int width, int height, int radius, int visitsPerSlab, Order order, bool split, int members, int grain)
    {
        (int[] cells, float[] keys, bool[] sides) = MakeOrder(width, height, order, seed: width + height);
        using SlabSchedule schedule = SlabSchedule.Build(cells, keys, split ? sides : [], new Int2(width, height), radius, visitsPerSlab, grain);
        foreach (bool claim in new[] { true, false })
        {
            for (int run = 0; run < 20; run++)
            {
                var made = new int[cells.Length];
                var clock = new int[1];
                schedule.Reset();
                m_Team.Workers.Run(new RecordingJob { Schedule = schedule, Claim = claim, Made = made, Clock = clock }, members);
                Assert.Equal(cells.Length, clock[0]);
                AssertNearVisitsInOrder(cells, width, height, radius, made);
            }
        }
    }

    [Fact]
    public void A_failing_member_ends_every_other_members_waits_and_its_failure_reaches_the_caller()
    {
        (int[] cells, float[] keys, bool[] sides) = MakeOrder(40, 30, Order.CentreOut, seed: 5);
        using SlabSchedule schedule = SlabSchedule.Build(cells, keys, sides, new Int2(40, 30), 2, 10);
        Assert.True(schedule.Slabs > 8);
        schedule.Reset();
        var made = new int[cells.Length];
        var failure = Assert.Throws<InvalidOperationException>(() => m_Team.Workers.Run(
            new RecordingJob { Schedule = schedule, Claim = true, Made = made, Clock = new int[1], FailAt = cells.Length / 3 }, 4));
        Assert.Equal("visit failed", failure.Message);
    }

    [Fact]
    public void Slabs_that_wait_only_for_earlier_slabs_keep_the_critical_path_short()
    {
        (int[] cells, float[] keys, bool[] sides) = MakeOrder(200, 120, Order.CentreOut, seed: 3);
        using SlabSchedule schedule = SlabSchedule.Build(cells, keys, sides, new Int2(200, 120), 4, 300);
        double ideal = cells.Length / 4.0;
        // A chain of every visit would be 4 × ideal; the slabs keep the members busy but for the wavefront's ends.
        Assert.InRange(schedule.CriticalPath(4, claim: true, visitCost: 1, latency: 0) / ideal, 1.0, 1.6);
    }

    [Fact]
    public void Schedules_for_several_member_counts_come_from_one_levelling_and_each_count_takes_the_one_made_for_it()
    {
        (int[] cells, float[] keys, bool[] sides) = MakeOrder(200, 120, Order.CentreOut, seed: 5);
        var size = new Int2(200, 120);
        SlabSchedule[] each = SlabSchedule.BuildEach(cells, keys, sides, size, 4, [2400, 1200, 1200]);
        using var schedules = new MovementSchedules([(3, each[0]), (6, each[1]), (9, each[2])]);
        using SlabSchedule alone = SlabSchedule.Build(cells, keys, sides, size, 4, 1200);

        // Fewer members, deeper slabs; one size, one schedule, cut as a schedule built alone for it.
        Assert.True(each[0].LevelsPerSlab > each[1].LevelsPerSlab);
        Assert.Same(each[1], each[2]);
        Assert.Equal(alone.Levels, each[1].Levels);
        Assert.Equal(alone.Slabs, each[1].Slabs);
        Assert.Equal(alone.SyncCount, each[1].SyncCount);
        for (int slab = 0; slab < alone.Slabs; slab++)
        {
            Assert.True(alone.VisitsOf(slab).SequenceEqual(each[1].VisitsOf(slab)), $"slab {slab} differs");
        }

        // A count takes the schedule made for the most members up to it, the fewest's below them.
        Assert.Same(each[0], schedules.For(1));
        Assert.Same(each[0], schedules.For(5));
        Assert.Same(each[1], schedules.For(6));
        Assert.Same(each[1], schedules.For(16));
        Assert.Same(each[1], schedules.Largest);
    }

    private static int Guaranteed(ReadOnlySpan<BandSync> waits, int slab, int position)
    {
        int need = 0;
        foreach (BandSync wait in waits)
        {
            if (wait.At <= position && wait.Band == slab)
            {
                need = Math.Max(need, wait.Need);
            }
        }

        return need;
    }

    private static void AssertNearVisitsInOrder(int[] cells, int width, int height, int radius, int[] made)
    {
        var rankOf = new int[cells.Length];
        for (int k = 0; k < cells.Length; k++)
        {
            rankOf[cells[k]] = k;
        }

        for (int k = 0; k < cells.Length; k++)
        {
            int x = cells[k] % width;
            int y = cells[k] / width;
            for (int yy = Math.Max(y - radius, 0); yy <= Math.Min(y + radius, height - 1); yy++)
            {
                for (int xx = Math.Max(x - radius, 0); xx <= Math.Min(x + radius, width - 1); xx++)
                {
                    int j = rankOf[(yy * width) + xx];
                    Assert.True(j >= k || made[j] < made[k], $"visit {k} was made before the earlier visit {j} near it");
                }
            }
        }
    }

    /// <summary>An order of every cell, its sort keys (ties in runs) and a side for each visit.</summary>
    private static (int[] Cells, float[] Keys, bool[] Sides) MakeOrder(int width, int height, Order order, int seed)
    {
        var random = new XorShiftRandom((uint)seed + 1);
        int n = width * height;
        int[] cells = order switch
        {
            Order.CentreOut => [.. Enumerable.Range(0, n).OrderBy(c => c / width).ThenBy(c => Math.Abs((2 * (c % width)) - width + 1)).ThenBy(c => c % width)],
            Order.Columns => [.. Enumerable.Range(0, n).OrderBy(c => c % width).ThenBy(c => c / width)],
            _ => [.. Enumerable.Range(0, n).Select(c => (c, r: random.NextInt(1 << 20))).OrderBy(p => p.r).Select(p => p.c)],
        };
        if (order == Order.CentreOut)
        {
            // Scramble runs within rows, as a sort leaves cells it ranks equal.
            for (int k = 0; k + 1 < n; k += 2)
            {
                if (cells[k] / width == cells[k + 1] / width && random.NextInt(3) == 0)
                {
                    (cells[k], cells[k + 1]) = (cells[k + 1], cells[k]);
                }
            }
        }

        var keys = new float[n];
        float key = 0f;
        for (int k = 0; k < n; k++)
        {
            key += random.NextInt(3) == 0 ? 1f : 0f;
            keys[k] = key;
        }

        var sides = new bool[n];
        for (int k = 0; k < n; k++)
        {
            sides[k] = order == Order.Random ? random.NextInt(2) == 0 : cells[k] % width < width / 2;
        }

        return (cells, keys, sides);
    }

    /// <summary>Walks the slabs and stamps each visit with the order in which the team made it.</summary>
    private struct RecordingJob : IBandJob
    {
        public SlabSchedule Schedule;
        public bool Claim;
        public int[] Made;
        public int[] Clock;
        public int FailAt;

        public readonly void Execute(int band, int bands)
        {
            var walk = new EachVisit<Stamp> { Visitor = new Stamp { Made = Made, Clock = Clock, FailAt = FailAt > 0 ? FailAt : -1 } };
            try
            {
                Schedule.Walk(band, bands, Claim, ref walk);
            }
            catch (OperationCanceledException)
            {
                // Another member failed; its own exception is the one that reaches the caller.
            }
        }
    }

    private struct Stamp : IBandVisitor
    {
        public int[] Made;
        public int[] Clock;
        public int FailAt;

        public readonly void Visit(int k)
        {
            if (k == FailAt)
            {
                throw new InvalidOperationException("visit failed");
            }

            Made[k] = Interlocked.Increment(ref Clock[0]);
        }
    }
}
