/*
 * Runs small struct jobs that write into a shared object, then checks what ran once their handles
 * are completed. A job may be scheduled behind another's handle, and the results are read only
 * after Complete, which waits for the work. The tests cover the order within a chain, a job that
 * throws, single execution when workers and the completing thread compete, and scheduling without
 * allocation.
 */
using Varnel.Engine.Jobs;

namespace Varnel.Tests.Engine;

public class JobSystemTests
{
    /// <summary>
    /// A class, so that every copy of a job struct still writes to the list the test reads.
    /// </summary>
    private sealed class Trace
    {
        public readonly List<string> Steps = [];
    }

    private struct Step : IJob
    {
        public Trace Trace;
        public string Name;
        public int DelayMs;

        public readonly void Execute()
        {
            if (DelayMs > 0)
            {
                Thread.Sleep(DelayMs);
            }

            // Jobs may run on worker threads, and List is not safe for concurrent adds.
            lock (Trace.Steps)
            {
                Trace.Steps.Add(Name);
            }

            // Throws after recording the name, so the trace proves that the failing job did run.
            if (Name == "boom")
            {
                throw new InvalidOperationException("job failed");
            }
        }
    }

    [Theory]
    [InlineData(JobExecutionMode.WorkerThreads)]
    [InlineData(JobExecutionMode.Inline)]
    public void Chained_jobs_run_in_order_and_complete_waits_for_the_chain(JobExecutionMode mode)
    {
        var jobs = new JobSystem(mode);
        var trace = new Trace();
        // The delay gives the later jobs time to overtake if their dependency were ignored.
        JobHandle first = jobs.Schedule(new Step { Trace = trace, Name = "first", DelayMs = 20 });
        JobHandle second = jobs.Schedule(new Step { Trace = trace, Name = "second" }, first);
        JobHandle third = jobs.Schedule(new Step { Trace = trace, Name = "third" }, second);
        third.Complete();
        Assert.Equal(["first", "second", "third"], trace.Steps);
        Assert.True(first.IsCompleted && second.IsCompleted && third.IsCompleted);
        // Completing a finished handle again, or a default one that stands for no job, must simply
        // return.
        first.Complete();
        default(JobHandle).Complete();
    }

    [Fact]
    public void A_failing_job_rethrows_on_complete_and_the_carrier_is_reused_cleanly()
    {
        var jobs = new JobSystem();
        var trace = new Trace();
        JobHandle failing = jobs.Schedule(new Step { Trace = trace, Name = "boom" });
        Assert.Throws<InvalidOperationException>(failing.Complete);
        // A job scheduled after the failure must run and complete without the earlier exception
        // surfacing again.
        jobs.Schedule(new Step { Trace = trace, Name = "after" }).Complete();
        Assert.Equal(["boom", "after"], trace.Steps);
    }

    private sealed class Counter
    {
        public int Runs;
    }

    private struct Count : IJob
    {
        public Counter Counter;

        /// <summary>
        /// Workers can run several of these at once; a plain increment could lose counts and look
        /// like a skipped job.
        /// </summary>
        public readonly void Execute() => Interlocked.Increment(ref Counter.Runs);
    }

    [Fact]
    public void Every_job_runs_exactly_once_whether_a_worker_or_the_completing_thread_takes_it()
    {
        var jobs = new JobSystem();
        var counter = new Counter();
        var handles = new JobHandle[64];
        for (int round = 0; round < 50; round++)
        {
            for (int i = 0; i < handles.Length; i++)
            {
                handles[i] = jobs.Schedule(new Count { Counter = counter });
            }

            // Complete in reverse so that some are still queued when their handle is completed.
            for (int i = handles.Length - 1; i >= 0; i--)
            {
                handles[i].Complete();
            }
        }

        Assert.Equal(50 * 64, counter.Runs);
    }

    [Fact]
    public void Scheduling_a_warm_job_type_allocates_nothing()
    {
        var jobs = new JobSystem();
        var trace = new Trace();
        // Warms up with the same two-job chain as the measured loop, so first-use allocations fall
        // outside the measurement.
        for (int i = 0; i < 10; i++)
        {
            JobHandle a = jobs.Schedule(new Step { Trace = trace, Name = "a" });
            jobs.Schedule(new Step { Trace = trace, Name = "b" }, a).Complete();
        }

        // Room for the 20 warm-up names and 200 measured ones, so the list cannot grow, and
        // allocate, while measuring.
        trace.Steps.Capacity = 1000;
        // Counts this thread's allocations only, which includes any job it runs itself while
        // completing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            JobHandle a = jobs.Schedule(new Step { Trace = trace, Name = "a" });
            jobs.Schedule(new Step { Trace = trace, Name = "b" }, a).Complete();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
