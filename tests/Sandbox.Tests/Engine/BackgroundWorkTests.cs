/*
 * Checks that background work counts as in flight from the moment it is handed over until it has
 * ended, whether it returns or throws. Events hold the work at a chosen point, so a wait with a
 * zero timeout can ask whether it still counts, and longer waits bound a test that would otherwise
 * hang. Work given to Run reports failure through its task, while a failing item given to Queue is
 * seen in the log.
 */
using Varnel.Engine.Runtime;

namespace Varnel.Tests.Engine;

public class BackgroundWorkTests
{
    [Fact]
    public async Task Work_counts_as_in_flight_until_its_task_has_completed_and_its_continuations_are_queued()
    {
        var background = new BackgroundWork();
        using var registered = new ManualResetEventSlim();
        Task<int> task = background.Run(() =>
        {
            registered.Wait();
            return 7;
        });
        // Runs as the task completes, where an awaiting continuation is posted to its frame's context.
        Task<bool> idleWhenCompleted = task.ContinueWith(
            _ => background.WaitUntilIdle(TimeSpan.Zero), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // Opened after the continuation is attached; if the task could finish earlier, the
        // continuation might run once the count had already dropped, and the False below would not
        // be dependable.
        registered.Set();

        Assert.True(background.WaitUntilIdle(TimeSpan.FromSeconds(20)));
        Assert.True(task.IsCompleted);
        Assert.True(idleWhenCompleted.IsCompleted);
        Assert.Equal(7, await task);
        Assert.False(await idleWhenCompleted);
    }

    [Fact]
    public void A_failing_piece_of_work_faults_its_task_and_still_counts_down()
    {
        var background = new BackgroundWork();
        Task task = background.Run(() => throw new IOException("the disk is gone"));

        Assert.True(background.WaitUntilIdle(TimeSpan.FromSeconds(20)));
        Assert.True(task.IsFaulted);
        // Task.Exception is an AggregateException, so the thrown exception is found one level
        // down.
        Assert.IsType<IOException>(task.Exception!.InnerException);
    }

    [Fact]
    public void A_reused_work_item_counts_as_in_flight_until_each_run_has_ended_and_a_failing_run_is_logged_for_its_caller()
    {
        var background = new BackgroundWork();
        using var log = new LogCapture();
        using var item = new GatedItem();
        for (int run = 1; run <= 2; run++)
        {
            background.Queue(item);
            // Once Entered is set the item is inside Run and held by Release, so the zero-timeout
            // check on the next line cannot come too early or too late.
            Assert.True(item.Entered.Wait(TimeSpan.FromSeconds(20)), "the item did not run");
            Assert.False(background.WaitUntilIdle(TimeSpan.Zero), "a running item no longer counted");
            item.Release.Set();
            Assert.True(background.WaitUntilIdle(TimeSpan.FromSeconds(20)));
            Assert.Equal(run, item.Runs);
            // Both events stay set until reset; without this the second run would pass the gate at
            // once and the waits would prove nothing.
            item.Entered.Reset();
            item.Release.Reset();
        }

        item.Fails = true;
        // Opened in advance, so the failing run goes straight through to its exception.
        item.Release.Set();
        background.Queue(item);
        Assert.True(background.WaitUntilIdle(TimeSpan.FromSeconds(20)));
        string error = Assert.Single(log.Errors);
        Assert.Contains("the disk is gone", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Ending_an_engine_waits_for_the_work_it_handed_out()
    {
        var engine = new EngineTestHost();
        bool finished = false;
        engine.Host.Background.Run(() =>
        {
            // Makes it likely that the work is still running when Dispose is called.
            Thread.Sleep(50);
            Volatile.Write(ref finished, true);
        });

        engine.Dispose();
        Assert.True(Volatile.Read(ref finished));
    }

    private sealed class GatedItem : CountedWorkItem, IDisposable
    {
        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public bool Fails { get; set; }

        public int Runs { get; private set; }

        public void Dispose()
        {
            Entered.Dispose();
            Release.Dispose();
        }

        protected override void Run()
        {
            Entered.Set();
            Release.Wait();
            // A plain increment is enough, since the test waits for idle before it queues the item
            // again.
            Runs++;
            if (Fails)
            {
                throw new IOException("the disk is gone");
            }
        }
    }
}
