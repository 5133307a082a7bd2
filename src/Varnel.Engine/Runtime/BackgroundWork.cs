namespace Varnel.Engine.Runtime;

/// <summary>
/// Work an engine's main thread hands to the thread pool and picks up again in a later frame (decoding content, reading
/// and writing files), or to a thread of its owner's (an SDK's notifications), counted so that whoever drives the
/// frames by hand can wait until it has come back instead of guessing with sleeps: a test harness between its frames,
/// which take no time of their own.
/// </summary>
/// <remarks>
/// Thread-safe. The count falls once the work's task has completed and the continuations awaiting it on a frame's
/// context have been queued there, before they run; for a <see cref="CountedWorkItem"/>, once its run has ended; for
/// work counted by hand, at its <see cref="Ended"/>.
/// </remarks>
public sealed class BackgroundWork
{
    private readonly object m_Lock = new();
    private int m_InFlight;

    /// <summary>Runs <paramref name="work"/> on the thread pool of the engine running on the calling thread, counted there; uncounted where no engine runs.</summary>
    public static Task<T> RunForCurrent<T>(Func<T> work) =>
        EngineHost.Current is { } host ? host.Background.Run(work) : Task.Run(work);

    /// <inheritdoc cref="RunForCurrent{T}(Func{T})"/>
    public static Task RunForCurrent(Action work) =>
        EngineHost.Current is { } host ? host.Background.Run(work) : Task.Run(work);

    /// <summary>Queues <paramref name="item"/> on the thread pool, counted there by the engine running on the calling thread; uncounted where no engine runs. Allocates nothing.</summary>
    public static void QueueForCurrent(CountedWorkItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.QueueCounted(EngineHost.Current?.Background);
    }

    /// <summary>Queues <paramref name="item"/> on the thread pool, counted until it has run. Allocates nothing.</summary>
    public void Queue(CountedWorkItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.QueueCounted(this);
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted until its task has completed.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var completion = new TaskCompletionSource<T>();
        Started();
        _ = Task.Run(() =>
        {
            try
            {
                Complete(completion, work);
            }
            finally
            {
                Ended();
            }
        });
        return completion.Task;
    }

    /// <inheritdoc cref="Run{T}(Func{T})"/>
    public Task Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run<object?>(() =>
        {
            work();
            return null;
        });
    }

    /// <summary>Blocks until no work is in flight or <paramref name="timeout"/> has passed; true when none is left.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (m_Lock)
        {
            while (m_InFlight > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(m_Lock, TimeSpan.FromMilliseconds(left));
            }

            return true;
        }
    }

    // The task completes before the count falls: completing it queues the continuations that await it on a frame's
    // context, so once nothing is in flight every task handed out is complete and its continuations are waiting for
    // the next frame. Counting down first left a moment in which a harness saw no work while the next frames still
    // found the task unfinished, and ran them empty (as many as it liked while the worker waited for a processor).
    private static void Complete<T>(TaskCompletionSource<T> completion, Func<T> work)
    {
        T result;
        try
        {
            result = work();
        }
        catch (Exception exception)
        {
            completion.SetException(exception);
            return;
        }

        completion.SetResult(result);
    }

    /// <summary>
    /// Counts one piece of work that a thread of the caller's own will do; that thread calls <see cref="Ended"/> once,
    /// when the work's result is where the next frame looks for it.
    /// </summary>
    public void Started()
    {
        lock (m_Lock)
        {
            m_InFlight++;
        }
    }

    /// <summary>Ends one piece of work counted with <see cref="Started"/>.</summary>
    public void Ended()
    {
        lock (m_Lock)
        {
            if (--m_InFlight == 0)
            {
                Monitor.PulseAll(m_Lock);
            }
        }
    }
}
