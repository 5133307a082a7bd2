using System.Collections.Concurrent;
using Varnel.Engine.Diagnostics;

namespace Varnel.Engine.Routines;

/// <summary>
/// A synchronisation context whose posted callbacks run on the main thread when the frame loop pumps it, so that
/// <c>await</c> continuations come back to the thread that owns the window and the scene.
/// </summary>
/// <remarks>
/// <see cref="Post"/> is safe from any thread. <see cref="Pump"/> runs on the main thread and runs only what was posted
/// before it started; callbacks posted while it runs wait for the next pump, so a routine cannot spin a frame forever.
/// An exception escaping a callback is logged with its stack and the pump goes on.
/// </remarks>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> m_Queue = new();
    private readonly int m_MainThreadId;
    private volatile bool m_Closed;

    /// <summary>Creates the context; the calling thread becomes its main thread.</summary>
    public FrameSynchronizationContext()
    {
        m_MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Whether the caller runs on the thread that created this context.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == m_MainThreadId;

    /// <summary>Callbacks waiting for the next pump.</summary>
    public int PendingCount => m_Queue.Count;

    /// <summary>Queues <paramref name="d"/> for the next pump; once the engine has ended, runs it on the thread pool instead.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        m_Queue.Enqueue((d, state));
        if (m_Closed)
        {
            ReleaseQueued();
        }
    }

    /// <summary>
    /// Marks the end of the engine that pumps this context: no pump will come again, so what is queued and whatever is
    /// posted later runs on the thread pool instead of waiting for ever (and with it whoever waits for it, such as a
    /// test framework that waits for the work its test started). A thread can keep the context as its current one
    /// after the end (an engine ended from another thread cannot take it back).
    /// </summary>
    public void Close()
    {
        m_Closed = true;
        ReleaseQueued();
    }

    private void ReleaseQueued()
    {
        while (m_Queue.TryDequeue(out (SendOrPostCallback Callback, object? State) item))
        {
            ThreadPool.QueueUserWorkItem(static work => RunReleased(work.Callback, work.State), item, preferLocal: false);
        }
    }

    private static void RunReleased(SendOrPostCallback callback, object? state)
    {
        try
        {
            callback(state);
        }
        catch (Exception exception)
        {
            // The engine has ended; a continuation that fails now has no frame to report to but the log.
            Log.Error($"A continuation that ran after its engine ended failed: {exception.Message}");
        }
    }

    /// <summary>Runs inline on the main thread; from another thread it posts and waits, as the contract asks.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception exception)
                {
                    failure = exception;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure != null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the callbacks posted before this call, with this context current.</summary>
    public void Pump()
    {
        SynchronizationContext? previous = Current;
        SetSynchronizationContext(this);
        try
        {
            int count = m_Queue.Count;
            for (int i = 0; i < count && m_Queue.TryDequeue(out (SendOrPostCallback Callback, object? State) item); i++)
            {
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception exception)
                {
                    Log.Error($"A routine continuation failed: {exception}");
                    CrashReporter.ReportToCurrent("a routine continuation", exception);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
