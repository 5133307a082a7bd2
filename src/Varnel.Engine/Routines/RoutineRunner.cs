using System.Collections;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.Routines;

/// <summary>
/// Runs frame-stepped routines. <see cref="Start"/> runs the first step at once; later steps run in the frame loop's
/// routine step, once per frame, in start order.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class RoutineRunner
{
    private readonly List<RoutineHandle> m_Running = [];

    /// <summary>Routines that have not finished.</summary>
    public int RunningCount => m_Running.Count;

    /// <summary>Starts a routine, optionally tied to an owner whose destruction stops it.</summary>
    public RoutineHandle Start(IEnumerator routine, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(routine, owner);
        handle.Step();
        if (!handle.IsDone)
        {
            m_Running.Add(handle);
        }

        return handle;
    }

    /// <summary>Stops every running routine.</summary>
    public void StopAll()
    {
        foreach (RoutineHandle handle in m_Running)
        {
            handle.Stop();
        }

        m_Running.Clear();
    }

    /// <summary>Steps every routine that was running when the call began.</summary>
    internal void Tick()
    {
        int count = m_Running.Count;
        for (int i = 0; i < count; i++)
        {
            m_Running[i].Step();
        }

        m_Running.RemoveAll(static handle => handle.IsDone);
    }
}
