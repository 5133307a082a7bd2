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
        Assert.IsType<IOException>(task.Exception!.InnerException);
    }

    [Fact]
    public void Ending_an_engine_waits_for_the_work_it_handed_out()
    {
        var engine = new EngineTestHost();
        bool finished = false;
        engine.Host.Background.Run(() =>
        {
            Thread.Sleep(50);
            Volatile.Write(ref finished, true);
        });

        engine.Dispose();
        Assert.True(Volatile.Read(ref finished));
    }
}
