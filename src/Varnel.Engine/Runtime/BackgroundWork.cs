namespace Varnel.Engine.Runtime;

/// <summary>
/// Work an engine's main thread hands to the thread pool and picks up again in a later frame (decoding content, reading
/// and writing files), counted so that whoever drives the frames by hand can wait until it has come back instead of
/// guessing with sleeps: a test harness between its frames, which take no time of their own.
/// </summary>
/// <remarks>Thread-safe. The count falls when the work itself has ended, before its awaiting continuation runs.</remarks>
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

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted until it ends.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Started();
        return Task.Run(() =>
        {
            try
            {
                return work();
            }
            finally
            {
                Ended();
            }
        });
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

    private void Started()
    {
        lock (m_Lock)
        {
            m_InFlight++;
        }
    }

    private void Ended()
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
