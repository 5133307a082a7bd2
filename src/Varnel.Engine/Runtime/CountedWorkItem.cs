using Varnel.Engine.Diagnostics;

namespace Varnel.Engine.Runtime;

/// <summary>
/// A piece of background work made once and handed to the thread pool again and again through
/// <see cref="BackgroundWork.Queue"/>, so that a frame handing it over allocates nothing (no closure, no task): for work
/// a steady frame starts every few seconds, such as writing the recovery file.
/// </summary>
/// <remarks>
/// One hand-over at a time: the owner queues an item again only once its previous run has ended (it knows, from the
/// state the run frees). The run sees the caller's execution context, as a task's would (the log listeners of whoever
/// queued it). An exception escaping <see cref="Run"/> is logged; there is no task to carry it.
/// </remarks>
public abstract class CountedWorkItem : IThreadPoolWorkItem
{
    private static readonly ContextCallback s_RunLogged = static item => ((CountedWorkItem)item!).RunLogged();

    private BackgroundWork? m_Counter;
    private ExecutionContext? m_Context;

    /// <summary>The work, on a pool thread.</summary>
    protected abstract void Run();

    /// <summary>Counts the run in <paramref name="counter"/> (when there is one) and queues it on the pool.</summary>
    internal void QueueCounted(BackgroundWork? counter)
    {
        counter?.Started();
        m_Counter = counter;
        // The context is immutable and shared: capturing it copies a reference.
        m_Context = ExecutionContext.Capture();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        // Read before the run: once it has ended, the owner may queue this item again.
        BackgroundWork? counter = m_Counter;
        ExecutionContext? context = m_Context;
        m_Context = null;
        try
        {
            if (context is null)
            {
                RunLogged();
            }
            else
            {
                ExecutionContext.Run(context, s_RunLogged, this);
            }
        }
        finally
        {
            counter?.Ended();
        }
    }

    private void RunLogged()
    {
        try
        {
            Run();
        }
        catch (Exception exception)
        {
            Log.Error($"Background work {GetType().Name} failed: {exception}");
        }
    }
}
