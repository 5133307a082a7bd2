namespace Varnel.Engine.Jobs;

/// <summary>
/// The threads that run scheduled jobs: a few background threads of their own, all started on the first job and shared
/// by every scheduler that runs on worker threads.
/// </summary>
/// <remarks>
/// Jobs do not go to the process's thread pool: the pool starts a new thread on whichever thread queues work while all of
/// its threads are busy (and its other users can keep them busy at any moment), so a warm schedule would now and then
/// allocate a thread on the main thread, and jobs would wait behind unrelated work. Here the queue is linked through the
/// carriers themselves, so handing a job over allocates nothing. A carrier is in the queue at most once: one dispatched
/// again while its earlier entry is still waiting keeps that entry, and the worker that reaches it runs the job if it is
/// still queued (see <see cref="JobWork.RunIfQueued"/>).
/// </remarks>
internal sealed class JobWorkers
{
    private const int SpinsBeforeSleep = 50;

    private static readonly Lazy<JobWorkers> s_Shared = new(() => new JobWorkers(DefaultCount));

    private readonly object m_Lock = new();
    private JobWork? m_Head;
    private JobWork? m_Tail;
    private int m_Sleeping;

    private JobWorkers(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // UnsafeStart: the workers belong to no caller, so they carry no caller's context (a log capture, say).
            new Thread(Work) { IsBackground = true, Name = "Job worker " + (i + 1) }.UnsafeStart();
        }
    }

    /// <summary>The process's job workers, started on first use.</summary>
    internal static JobWorkers Shared => s_Shared.Value;

    // The engine's chains are straight lines and only a few run at once; more threads would only sleep.
    private static int DefaultCount => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>Hands <paramref name="work"/> to a worker.</summary>
    internal void Enqueue(JobWork work)
    {
        lock (m_Lock)
        {
            if (work.IsInQueue)
            {
                return;
            }

            work.IsInQueue = true;
            if (m_Tail is null)
            {
                m_Head = work;
            }
            else
            {
                m_Tail.NextInQueue = work;
            }

            m_Tail = work;
            if (m_Sleeping > 0)
            {
                Monitor.Pulse(m_Lock);
            }
        }
    }

    private void Work()
    {
        while (true)
        {
            Take().RunIfQueued();
        }
    }

    private JobWork Take()
    {
        // A worker that has just run a job spins a little before it sleeps: the next job of a chain usually follows
        // at once, and a wake-up costs more than the spin.
        SpinWait spinner = default;
        while (Volatile.Read(ref m_Head) is null && spinner.Count < SpinsBeforeSleep)
        {
            spinner.SpinOnce(sleep1Threshold: -1);
        }

        lock (m_Lock)
        {
            while (m_Head is null)
            {
                m_Sleeping++;
                Monitor.Wait(m_Lock);
                m_Sleeping--;
            }

            JobWork work = m_Head;
            m_Head = work.NextInQueue;
            if (m_Head is null)
            {
                m_Tail = null;
            }

            work.NextInQueue = null;
            work.IsInQueue = false;
            return work;
        }
    }
}
