using Varnel.Engine.Runtime;

namespace Helvane.User.DataModules;

/// <summary>
/// Writes snapshots of one file on a worker thread, in the order they were taken. A snapshot that waits while an
/// older one is being written is replaced by a newer one, so a burst of requests costs at most two writes.
/// </summary>
/// <remarks>
/// Snapshots are taken and handed in on the main thread. A write made on the main thread (<see cref="WriteNow"/>)
/// first waits for the write in flight and drops the older snapshot waiting behind it, so the file never goes back to
/// older data. The worker's outcome waits for the main thread to collect it with <see cref="TakeOutcome"/>.
/// </remarks>
internal sealed class BackgroundFileWriter(Action<byte[]> write)
{
    // Held for every write of the file, on either thread; the state lock only guards the fields below.
    private readonly object m_WriteLock = new();
    private readonly object m_StateLock = new();
    private byte[]? m_Waiting;
    private bool m_Running;
    private bool m_HasOutcome;
    private Exception? m_Failure;

    /// <summary>Writes <paramref name="snapshot"/> on the worker, after the write in flight if there is one.</summary>
    public void Enqueue(byte[] snapshot)
    {
        lock (m_StateLock)
        {
            m_Waiting = snapshot;
            if (m_Running)
            {
                return;
            }

            m_Running = true;
        }

        _ = BackgroundWork.RunForCurrent(Drain);
    }

    /// <summary>Writes <paramref name="snapshot"/> on the calling thread once the write in flight is done.</summary>
    /// <exception cref="Exception">Whatever the write throws.</exception>
    public void WriteNow(byte[] snapshot)
    {
        lock (m_WriteLock)
        {
            lock (m_StateLock)
            {
                // Older than the snapshot in hand: writing it afterwards would undo this write.
                m_Waiting = null;
            }

            write(snapshot);
        }
    }

    /// <summary>
    /// True when a worker write ended since the last call; <paramref name="failure"/> is what the latest one threw,
    /// or null when it worked.
    /// </summary>
    public bool TakeOutcome(out Exception? failure)
    {
        lock (m_StateLock)
        {
            bool had = m_HasOutcome;
            failure = m_Failure;
            m_HasOutcome = false;
            m_Failure = null;
            return had;
        }
    }

    private void Drain()
    {
        while (true)
        {
            lock (m_WriteLock)
            {
                byte[]? snapshot;
                lock (m_StateLock)
                {
                    snapshot = m_Waiting;
                    m_Waiting = null;
                    if (snapshot is null)
                    {
                        m_Running = false;
                        return;
                    }
                }

                Exception? failure = null;
                try
                {
                    write(snapshot);
                }
                catch (Exception exception)
                {
                    failure = exception;
                }

                lock (m_StateLock)
                {
                    m_HasOutcome = true;
                    m_Failure = failure;
                }
            }
        }
    }
}
