using System.Runtime.ExceptionServices;

namespace Varnel.Engine.Jobs;

/// <summary>
/// A reusable carrier for one scheduled job. Carriers are pooled per job type on the scheduling thread, so scheduling
/// allocates nothing once the pool is warm; a version number tells handles of an earlier use from the current one.
/// </summary>
/// <remarks>
/// Scheduling and completing happen on one thread (the main thread); the job itself may run on a worker. A carrier
/// returns to the pool when its handle is completed, or when a job scheduled after it is completed.
/// Completing a job that no worker has picked up yet runs it on the completing thread: that thread would only wait
/// otherwise, and its caches already hold what the job reads. Whoever moves a queued job to running runs it, so a
/// job runs once even when its carrier is still in the workers' queue from an earlier use.
/// A completing thread that has to wait sleeps on the carrier's own lock, so that a wait that really blocks allocates
/// nothing either (an event would make its lock the first time a wait blocked).
/// </remarks>
internal abstract class JobWork
{
    private const int Waiting = 0;
    private const int Queued = 1;
    private const int Running = 2;
    private const int Finished = 3;

    // Spins before a completing thread sleeps: most jobs are short, and a sleep costs a wake-up.
    private const int SpinsBeforeSleep = 100;

    private readonly object m_Lock = new();
    private JobWork? m_Continuation;
    private JobWork? m_Predecessor;
    private int m_PredecessorVersion;
    private ExceptionDispatchInfo? m_Failure;
    private int m_Version;
    private int m_State;
    private bool m_HasSleeper;

    internal int Version => m_Version;

    /// <summary>The carrier after this one in the workers' queue; only <see cref="JobWorkers"/> touches it.</summary>
    internal JobWork? NextInQueue { get; set; }

    /// <summary>True while the carrier is in the workers' queue; only <see cref="JobWorkers"/> touches it.</summary>
    internal bool IsInQueue { get; set; }

    internal bool IsFinished(int version)
    {
        lock (m_Lock)
        {
            return version != m_Version || m_State == Finished;
        }
    }

    /// <summary>Runs the job now (inline) or on a worker, once the predecessor has finished.</summary>
    internal void Start(JobHandle after, bool inline)
    {
        m_Failure = null;
        m_Continuation = null;
        m_Predecessor = after.Work;
        m_PredecessorVersion = after.Version;
        Volatile.Write(ref m_State, Waiting);
        if (after.Work is not null && after.Work.TryAttachContinuation(this, after.Version))
        {
            return;
        }

        Dispatch(inline);
    }

    internal void Complete(int version)
    {
        if (version != m_Version)
        {
            return;
        }

        RunIfQueued();
        WaitUntilFinished();
        ExceptionDispatchInfo? failure = m_Failure ?? PredecessorFailure();
        Recycle();
        failure?.Throw();
    }

    /// <summary>Runs the job here if it is queued and nobody has taken it yet.</summary>
    internal void RunIfQueued()
    {
        if (Interlocked.CompareExchange(ref m_State, Running, Queued) == Queued)
        {
            Run();
        }
    }

    protected abstract void ExecuteJob();

    protected abstract void ReturnToPool();

    private void Run()
    {
        try
        {
            ExecuteJob();
        }
        catch (Exception exception)
        {
            m_Failure = ExceptionDispatchInfo.Capture(exception);
        }

        JobWork? next;
        lock (m_Lock)
        {
            Volatile.Write(ref m_State, Finished);
            next = m_Continuation;
            m_Continuation = null;
            if (m_HasSleeper)
            {
                m_HasSleeper = false;
                Monitor.PulseAll(m_Lock);
            }
        }

        next?.Dispatch(inline: false);
    }

    private void WaitUntilFinished()
    {
        SpinWait spinner = default;
        while (Volatile.Read(ref m_State) != Finished)
        {
            if (spinner.Count < SpinsBeforeSleep)
            {
                spinner.SpinOnce(sleep1Threshold: -1);
                continue;
            }

            lock (m_Lock)
            {
                while (m_State != Finished)
                {
                    m_HasSleeper = true;
                    Monitor.Wait(m_Lock);
                }
            }
        }
    }

    private bool TryAttachContinuation(JobWork continuation, int version)
    {
        lock (m_Lock)
        {
            if (version != m_Version || m_State == Finished)
            {
                return false;
            }

            if (m_Continuation is not null)
            {
                throw new InvalidOperationException("A job can be the dependency of only one other job.");
            }

            m_Continuation = continuation;
            return true;
        }
    }

    private void Dispatch(bool inline)
    {
        Volatile.Write(ref m_State, Queued);
        if (inline)
        {
            RunIfQueued();
        }
        else
        {
            JobWorkers.Shared.Enqueue(this);
        }
    }

    private ExceptionDispatchInfo? PredecessorFailure() =>
        m_Predecessor is not null && m_Predecessor.m_Version == m_PredecessorVersion ? m_Predecessor.m_Failure : null;

    // This job ran after its predecessor, so the whole chain behind it has finished and can be reused.
    private void Recycle()
    {
        JobWork? predecessor = m_Predecessor;
        int predecessorVersion = m_PredecessorVersion;
        m_Predecessor = null;
        lock (m_Lock)
        {
            m_Version++;
        }

        ReturnToPool();
        if (predecessor is not null && predecessor.m_Version == predecessorVersion)
        {
            predecessor.Recycle();
        }
    }
}

/// <summary>The carrier of one job type.</summary>
internal sealed class JobWork<T> : JobWork where T : struct, IJob
{
    [ThreadStatic]
    private static Stack<JobWork<T>>? s_Pool;

    private T m_Job;

    internal static JobWork<T> Rent(in T job)
    {
        JobWork<T> work = s_Pool is { Count: > 0 } pool ? pool.Pop() : new JobWork<T>();
        work.m_Job = job;
        return work;
    }

    protected override void ExecuteJob() => m_Job.Execute();

    protected override void ReturnToPool()
    {
        m_Job = default;
        (s_Pool ??= new Stack<JobWork<T>>()).Push(this);
    }
}
