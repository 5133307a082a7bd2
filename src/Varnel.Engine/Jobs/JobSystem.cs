namespace Varnel.Engine.Jobs;

/// <summary>How scheduled jobs run.</summary>
public enum JobExecutionMode
{
    /// <summary>On the job worker threads; the scheduling thread goes on until it completes a handle.</summary>
    WorkerThreads,

    /// <summary>At once on the scheduling thread, for deterministic tests and single-threaded tools.</summary>
    Inline,
}

/// <summary>
/// Schedules worker jobs, optionally after another job, and hands out handles to wait on.
/// </summary>
/// <remarks>
/// Schedule and complete from one thread. A job may be the dependency of at most one other job: the engine's chains are
/// straight lines. Scheduling and completing allocate nothing once each job type has run a few times, also when the
/// completing thread has to wait: the worker threads are the job system's own, started together on the first job.
/// </remarks>
public sealed class JobSystem
{
    public JobSystem(JobExecutionMode mode = JobExecutionMode.WorkerThreads)
    {
        Mode = mode;
    }

    /// <summary>A process-wide scheduler on the job worker threads.</summary>
    public static JobSystem Shared { get; } = new(JobExecutionMode.WorkerThreads);

    public JobExecutionMode Mode { get; }

    /// <summary>Schedules <paramref name="job"/> to run once <paramref name="dependsOn"/> has finished.</summary>
    public JobHandle Schedule<T>(in T job, JobHandle dependsOn = default) where T : struct, IJob
    {
        JobWork<T> work = JobWork<T>.Rent(job);
        var handle = new JobHandle(work, work.Version);
        work.Start(dependsOn, Mode == JobExecutionMode.Inline);
        return handle;
    }

    /// <summary>Schedules <paramref name="job"/> and waits for it.</summary>
    public void Run<T>(in T job) where T : struct, IJob => Schedule(job).Complete();
}
