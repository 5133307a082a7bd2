using System.Diagnostics;
using Varnel.Engine.Jobs;

namespace Varnel.Tests.Engine;

public sealed class WorkerTeamTests
{
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    [InlineData(8, 6)]
    [InlineData(14, 12)]
    [InlineData(15, WorkerTeam.MaxSharedSize)]
    [InlineData(64, WorkerTeam.MaxSharedSize)]
    public void The_shared_team_leaves_processors_for_the_main_thread_and_background_jobs(int processors, int members) =>
        Assert.Equal(members, WorkerTeam.SharedSizeFor(processors));

    [Fact]
    public void Wake_sets_sleeping_members_spinning_for_the_next_run_without_running_anything()
    {
        using var team = new WorkerTeam(3);
        using var progress = new BandProgress(3);
        var seen = new int[3];
        Assert.True(SpinWait.SpinUntil(() => team.SleepingMembers == 3, TimeSpan.FromSeconds(10)), "idle members never slept");
        int wakeUps = team.WakeUps;

        team.Wake();

        Assert.True(SpinWait.SpinUntil(() => team.WakeUps >= wakeUps + 3, TimeSpan.FromSeconds(10)), "not every member woke");
        Assert.Equal([0, 0, 0], seen);
        progress.Reset(-1);
        team.Run(new RelayJob { Progress = progress, Seen = seen, Run = 0 }, 3);
        Assert.Equal([1, 1, 1], seen);
    }

    [Fact]
    public void Every_band_runs_at_once_on_its_own_member_and_a_failure_reaches_the_caller()
    {
        using var team = new WorkerTeam(4);
        using var progress = new BandProgress(4);
        var seen = new int[4];
        for (int run = 0; run < 50; run++)
        {
            // Each band waits for the band before it to have started: only members running at the same time finish.
            progress.Reset(-1);
            team.Run(new RelayJob { Progress = progress, Seen = seen, Run = run }, 4);
        }

        Assert.Equal([50, 50, 50, 50], seen);
        team.Run(new RelayJob { Progress = progress, Seen = seen, Run = -1 }, 2);
        Assert.Equal([51, 51, 50, 50], seen);

        progress.Reset(-1);
        var failure = Assert.Throws<InvalidOperationException>(() => team.Run(new FailingJob { Progress = progress }, 3));
        Assert.Equal("band 1 failed", failure.Message);
    }

    [Fact]
    public void A_member_held_up_as_a_run_without_it_starts_makes_its_band_of_the_next_run_once()
    {
        const int Rounds = 20;
        using var team = new WorkerTeam(2);
        using var release = new ManualResetEventSlim(false);
        int holdNext = 0;
        // Member 1 stops right after it saw a run start, as if preempted there, until band 0 of the next run lets it go.
        team.MemberSawRun = member =>
        {
            if (member == 1 && Interlocked.Exchange(ref holdNext, 0) == 1)
            {
                release.Wait(TimeSpan.FromSeconds(10));
            }
        };
        var counts = new int[3 * Rounds, 2];
        for (int round = 0; round < Rounds; round++)
        {
            // Both members have just run a band, so both are awake for the run that follows.
            team.Run(new CountingJob { Counts = counts, Run = 3 * round }, 2);
            release.Reset();
            Volatile.Write(ref holdNext, 1);
            team.Run(new CountingJob { Counts = counts, Run = (3 * round) + 1 }, 1);
            team.Run(new CountingJob { Counts = counts, Run = (3 * round) + 2, Release = release }, 2);
            Assert.Equal(1, Volatile.Read(ref counts[(3 * round) + 2, 1]));
        }

        team.MemberSawRun = null;
        Assert.True(SpinWait.SpinUntil(() => team.SleepingMembers == 2, TimeSpan.FromSeconds(10)), "idle members never slept");
        for (int run = 0; run < 3 * Rounds; run++)
        {
            Assert.Equal(run % 3 == 1 ? [1, 0] : [1, 1], new[] { counts[run, 0], counts[run, 1] });
        }
    }

    [Fact]
    public void Members_claim_every_tile_exactly_once_in_increasing_order_and_a_reset_starts_the_count_again()
    {
        const int Tiles = 20_000;
        using var team = new WorkerTeam(4);
        using var progress = new BandProgress(4);
        var owner = new int[Tiles];
        for (int run = 0; run < 3; run++)
        {
            Array.Fill(owner, -1);
            progress.Reset(0);
            team.Run(new ClaimingJob { Progress = progress, Owner = owner, Tiles = Tiles }, 4);

            // ClaimingJob fails its member when a number comes twice or its own numbers do not increase.
            Assert.DoesNotContain(-1, owner);
            Assert.Equal(4, owner.Distinct().Count());
        }
    }

    [Fact]
    public void Only_waits_not_met_at_once_count_their_time_and_a_reset_clears_it()
    {
        using var progress = new BandProgress(3);
        progress.Reset(0);
        progress.Publish(0, 5);
        Assert.Equal(5, progress.WaitFor(0, 5, waiter: 1));
        Assert.Equal(0, progress.WaitedTicks);

        // The waiter may be slow to start and find the count already published; a few tries make that harmless.
        for (int attempt = 0; attempt < 5 && progress.WaitedTicks == 0; attempt++)
        {
            progress.Reset(0);
            using var waiting = new ManualResetEventSlim();
            var waiter = new Thread(() =>
            {
                waiting.Set();
                progress.WaitFor(0, 1, waiter: 2);
            });
            waiter.Start();
            waiting.Wait();
            Thread.Sleep(30);
            progress.Publish(0, 1);
            waiter.Join();
        }

        long waited = progress.WaitedTicks;
        Assert.True(waited > 0, "A wait the other band kept waiting counts its time.");

        // Met at once, or by a caller that is no band: nothing more is counted.
        progress.WaitFor(0, 1, waiter: 2);
        progress.WaitFor(0, 1);
        Assert.Equal(waited, progress.WaitedTicks);

        progress.Reset(0);
        Assert.Equal(0, progress.WaitedTicks);
    }

    [Fact]
    public void The_band_that_failed_reaches_the_caller_before_the_waits_its_abort_ended()
    {
        using var team = new WorkerTeam(4);
        using var progress = new BandProgress(4);
        for (int run = 0; run < 3; run++)
        {
            progress.Reset(-1);
            var failure = Assert.Throws<InvalidOperationException>(() => team.Run(new AbortingJob { Progress = progress, Ended = new int[1] }, 4));
            Assert.Equal("band 1 failed", failure.Message);
        }
    }

    /// <summary>Counts each band's runs of run <see cref="Run"/>; band 0 first sets <see cref="Release"/>, if any.</summary>
    private struct CountingJob : IBandJob
    {
        public int[,] Counts;
        public int Run;
        public ManualResetEventSlim? Release;

        public readonly void Execute(int band, int bands)
        {
            if (band == 0)
            {
                Release?.Set();
            }

            Interlocked.Increment(ref Counts[Run, band]);
        }
    }

    [Fact]
    public void Members_left_out_of_the_runs_stay_asleep_while_runs_among_fewer_go_on()
    {
        using var team = new WorkerTeam(4);
        var counts = new int[1, 4];
        Assert.True(SpinWait.SpinUntil(() => team.SleepingMembers == 4, TimeSpan.FromSeconds(10)), "idle members never slept");

        // Waking the first two leaves the others asleep.
        int wakeUps = team.WakeUps;
        team.Wake(2);
        Assert.True(SpinWait.SpinUntil(() => team.WakeUps >= wakeUps + 2, TimeSpan.FromSeconds(10)), "the first two did not wake");
        Assert.True(SpinWait.SpinUntil(() => team.SleepingMembers == 4, TimeSpan.FromSeconds(10)), "the woken members never slept again");
        Assert.Equal(wakeUps + 2, team.WakeUps);

        // The first run of a type is slow (its code is compiled); it wakes only member 0.
        team.Run(new CountingJob { Counts = counts }, 1);
        wakeUps = team.WakeUps;
        team.Wake();
        Assert.True(SpinWait.SpinUntil(() => team.WakeUps >= wakeUps + 3, TimeSpan.FromSeconds(10)), "members 1 to 3 did not wake");

        // All awake, then one run after another for member 0 alone: the others see every start but have no band in
        // it, so they fall asleep meanwhile instead of spinning for as long as the runs go on.
        var watch = Stopwatch.StartNew();
        bool othersAsleep = false;
        while (!othersAsleep && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            team.Run(new CountingJob { Counts = counts }, 1);
            othersAsleep = team.Sleeps(1) && team.Sleeps(2) && team.Sleeps(3);
        }

        Assert.True(othersAsleep, "members without a band kept spinning while the runs went on");
        Assert.True(counts[0, 0] > 1);
        Assert.Equal(0, counts[0, 1] + counts[0, 2] + counts[0, 3]);
    }

    [Fact]
    public void A_job_type_readied_before_its_first_run_allocates_nothing_when_it_runs()
    {
        using var team = new WorkerTeam(2);
        // A first run that lasts until the caller's wait blocks, which readies what a blocking wait needs. A fixed sleep
        // was not enough on a busy machine: a caller held off its processor for the whole sleep found the run done
        // without blocking, and its first blocking wait came in the run that must allocate nothing.
        team.Run(new CallerBlockingJob { Caller = Thread.CurrentThread }, 2);

        team.Prepare<ReadiedJob>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        team.Run(default(ReadiedJob), 2);
        long readied = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        team.Run(default(UnreadiedJob), 2);
        long unreadied = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, readied);
        Assert.True(unreadied > 0, "a first run allocates nothing, so readying cannot be told apart");
    }

    /// <summary>Returns once the caller is seen blocked in its wait for the run, and stays a while longer.</summary>
    private struct CallerBlockingJob : IBandJob
    {
        public Thread Caller;

        public readonly void Execute(int band, int bands)
        {
            Thread caller = Caller;
            Assert.True(
                SpinWait.SpinUntil(() => (caller.ThreadState & System.Threading.ThreadState.WaitSleepJoin) != 0, TimeSpan.FromSeconds(10)),
                "the caller never waited for the run");
            // A short spin before blocking may show as a wait too: past it, the caller is blocked.
            Thread.Sleep(30);
        }
    }

    private struct ReadiedJob : IBandJob
    {
        public readonly void Execute(int band, int bands)
        {
        }
    }

    private struct UnreadiedJob : IBandJob
    {
        public readonly void Execute(int band, int bands)
        {
        }
    }

    private struct ClaimingJob : IBandJob
    {
        public BandProgress Progress;
        public int[] Owner;
        public int Tiles;

        public readonly void Execute(int band, int bands)
        {
            int last = -1;
            for (int tile = Progress.Claim(); tile < Tiles; tile = Progress.Claim())
            {
                if (tile <= last || Interlocked.CompareExchange(ref Owner[tile], band, -1) != -1)
                {
                    throw new InvalidOperationException($"tile {tile} claimed twice or out of order");
                }

                if (last < 0)
                {
                    // Every member holds a tile before any takes a second, so all four claim at the same time.
                    Progress.Publish(band, 1);
                    for (int other = 0; other < bands; other++)
                    {
                        Progress.WaitFor(other, 1);
                    }
                }

                last = tile;
                Thread.SpinWait(20);
            }
        }
    }

    /// <summary>
    /// Band 1 aborts the pass and fails only once the others, which wait for it, have ended with a cancellation and
    /// had a while to report it, as a failure that unwinds a long way would.
    /// </summary>
    private struct AbortingJob : IBandJob
    {
        public BandProgress Progress;
        public int[] Ended;

        public readonly void Execute(int band, int bands)
        {
            if (band == 1)
            {
                Progress.Abort();
                int[] ended = Ended;
                Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref ended[0]) == bands - 1, TimeSpan.FromSeconds(10)));
                Thread.Sleep(20);
                throw new InvalidOperationException("band 1 failed");
            }

            try
            {
                Progress.WaitFor(1, 0);
            }
            finally
            {
                Interlocked.Increment(ref Ended[0]);
            }
        }
    }

    private struct RelayJob : IBandJob
    {
        public BandProgress Progress;
        public int[] Seen;
        public int Run;

        public readonly void Execute(int band, int bands)
        {
            if (Run >= 0)
            {
                Progress.Publish(band, Run);
                Progress.WaitFor((band + 1) % bands, Run);
            }

            Seen[band]++;
        }
    }

    private struct FailingJob : IBandJob
    {
        public BandProgress Progress;

        public readonly void Execute(int band, int bands)
        {
            if (band == 1)
            {
                Progress.Abort();
                throw new InvalidOperationException("band 1 failed");
            }

            // The others wait for a band that never comes; the abort ends their wait.
            try
            {
                Progress.WaitFor(1, 0);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }
}
