using System.Collections;
using System.Runtime.CompilerServices;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.Routines;

/// <summary>
/// A running frame-stepped routine (an <see cref="IEnumerator"/>). Each step runs in one frame. What a step yields
/// decides when the next runs: <c>null</c> (or any other value) — the next frame; an <see cref="IEnumerator"/> — that
/// nested routine runs at once and to completion, then this one continues in the same frame; a <see cref="Task"/> or
/// another <see cref="RoutineHandle"/> — once it has finished.
/// </summary>
/// <remarks>
/// Main thread only. An exception escaping any step ends the whole chain; it is logged with its stack and kept in
/// <see cref="Exception"/>; the game goes on. A routine with an owner stops when the owner is destroyed.
/// </remarks>
public sealed class RoutineHandle
{
    private readonly Stack<IEnumerator> m_Stack = new();
    private readonly TaskCompletionSource m_Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SceneObject? m_Owner;
    private Task? m_WaitTask;
    private RoutineHandle? m_WaitRoutine;

    internal RoutineHandle(IEnumerator routine, SceneObject? owner)
    {
        m_Stack.Push(routine);
        m_Owner = owner;
    }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>A task that completes when the routine is done (faulted when it failed, cancelled when stopped).</summary>
    public Task Completion => m_Completion.Task;

    /// <summary>Lets async code await the routine.</summary>
    public TaskAwaiter GetAwaiter() => m_Completion.Task.GetAwaiter();

    /// <summary>Ends the routine before its next step; nested routines end with it.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        Finish();
        m_Completion.TrySetCanceled();
    }

    /// <summary>Runs steps until the routine waits for a later frame or ends.</summary>
    internal void Step()
    {
        if (IsDone)
        {
            return;
        }

        if (m_Owner is { IsDestroyed: true })
        {
            Stop();
            return;
        }

        try
        {
            if (Advance())
            {
                return;
            }

            Finish();
            m_Completion.TrySetResult();
        }
        catch (Exception exception)
        {
            Exception = exception;
            Finish();
            Log.Error($"A frame-stepped routine failed: {exception}");
            CrashReporter.ReportToCurrent("a frame-stepped routine", exception);
            m_Completion.TrySetException(exception);
        }
    }

    /// <summary>Returns true when the routine has to wait; false when it has finished.</summary>
    private bool Advance()
    {
        while (m_Stack.Count > 0)
        {
            if (IsWaiting())
            {
                return true;
            }

            IEnumerator top = m_Stack.Peek();
            if (!top.MoveNext())
            {
                (m_Stack.Pop() as IDisposable)?.Dispose();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    m_Stack.Push(nested);
                    continue;
                case Task task:
                    m_WaitTask = task;
                    continue;
                case RoutineHandle handle when !ReferenceEquals(handle, this):
                    m_WaitRoutine = handle;
                    continue;
                default:
                    return true;
            }
        }

        return false;
    }

    private bool IsWaiting()
    {
        if (m_WaitTask != null)
        {
            if (!m_WaitTask.IsCompleted)
            {
                return true;
            }

            Task finished = m_WaitTask;
            m_WaitTask = null;
            if (finished.IsFaulted)
            {
                throw new InvalidOperationException("A task awaited by a routine failed", finished.Exception);
            }
        }

        if (m_WaitRoutine != null)
        {
            if (!m_WaitRoutine.IsDone)
            {
                return true;
            }

            m_WaitRoutine = null;
        }

        return false;
    }

    private void Finish()
    {
        IsDone = true;
        while (m_Stack.Count > 0)
        {
            (m_Stack.Pop() as IDisposable)?.Dispose();
        }
    }
}
