using System.Runtime.ExceptionServices;

namespace Varnel.Engine.Jobs;

/// <summary>
/// A dedicated background thread that runs one piece of work at a time for one caller, who goes on meanwhile and
/// joins it before touching what the work touches. Unlike a pool job it starts at once, however busy the pool is.
/// </summary>
/// <remarks>
/// One caller thread. Handing work over and joining allocate nothing; an exception thrown by the work is rethrown by
/// <see cref="Join"/>. Dispose joins the running work (dropping its exception) and ends the thread.
/// </remarks>
public sealed class HandOffThread : IDisposable
{
    private readonly Thread m_Thread;
    private readonly SemaphoreSlim m_Start = new(0);
    // Semaphores, not a reset event: their blocking waits allocate nothing, not even the first time.
    private readonly SemaphoreSlim m_Done = new(0);
    private Action? m_Work;
    private Exception? m_Failure;
    private volatile bool m_Stopping;
    private bool m_Disposed;

    public HandOffThread(string name)
    {
        m_Thread = new Thread(Loop) { IsBackground = true, Name = name };
        m_Thread.Start();
    }

    /// <summary>Whether work was handed over and not yet joined.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>Whether the calling thread is this one (the work itself asks).</summary>
    public bool IsCurrentThread => Thread.CurrentThread == m_Thread;

    /// <summary>Starts <paramref name="work"/> on the thread; the previous work must have been joined.</summary>
    public void Start(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (IsBusy)
        {
            throw new InvalidOperationException("The hand-off thread still runs the previous work; join it first.");
        }

        IsBusy = true;
        m_Work = work;
        m_Failure = null;
        m_Start.Release();
    }

    /// <summary>Waits for the work handed over last (returns at once when none runs) and rethrows its exception.</summary>
    public void Join()
    {
        if (!IsBusy)
        {
            return;
        }

        m_Done.Wait();
        IsBusy = false;
        if (m_Failure is { } failure)
        {
            m_Failure = null;
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        if (IsBusy)
        {
            m_Done.Wait();
            IsBusy = false;
        }

        m_Stopping = true;
        m_Start.Release();
        m_Thread.Join();
        m_Start.Dispose();
        m_Done.Dispose();
    }

    private void Loop()
    {
        while (true)
        {
            m_Start.Wait();
            if (m_Stopping)
            {
                return;
            }

            try
            {
                m_Work!();
            }
            catch (Exception exception)
            {
                m_Failure = exception;
            }
            finally
            {
                m_Work = null;
                m_Done.Release();
            }
        }
    }
}
