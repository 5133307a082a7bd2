using Varnel.Engine.Jobs;
using Varnel.Engine.Runtime;

namespace Varnel.Simulation;

/// <summary>
/// The frame's passes while the window presents: with a presenting host, <see cref="Update"/> does the frame's edits,
/// effect hand-over and features and leaves movement, temperature, life and drawing pending; the host starts them on
/// the engine's pass thread once the frame is drawn and joins them right after presenting it. Presenting costs a
/// software renderer most of a frame and a GPU driver its wait for the display, so the passes no longer add to it.
/// </summary>
/// <remarks>
/// The grid goes through exactly the same steps in the same order: anything that reaches for the engine's grids and
/// tables before the host starts the passes (a save, a rewind capture, a mode or gravity change) runs them first on
/// the calling thread, and nothing but presenting runs while they are on the pass thread. What changes is only that a
/// frame shows the picture the previous frame's passes drew: the canvas is one frame behind the simulation.
/// </remarks>
public sealed partial class SimulationEngine : IPresentOverlap
{
    private readonly EngineHost? m_PresentingHost;
    private HandOffThread? m_PassThread;
    private Action? m_RunPendingPasses;
    private bool m_PassesPending;
    private bool m_PassesRunning;
    private float m_PendingTime;
    private bool m_PendingSimulate;
    private long m_PresentStart;
    private readonly List<Action> m_AfterPasses = new(4);

    /// <summary>
    /// The host whose presenting the frame's passes overlap, or null to run them inside <see cref="Update"/> (tests,
    /// the bench).
    /// </summary>
    public EngineHost? PresentingHost
    {
        get => m_PresentingHost;
        init => m_PresentingHost = value;
    }

    /// <summary>Whether a frame's passes are still to run or running.</summary>
    public bool ArePassesPending => m_PassesPending;

    private bool OnPassThread => m_PassThread?.IsCurrentThread == true;

    /// <summary>Starts the pending passes on the pass thread; the frame they belong to has been drawn.</summary>
    public void OnPresentStart()
    {
        if (!m_PassesPending || m_PassesRunning || m_PassThread is null)
        {
            return;
        }

        m_PassesRunning = true;
        m_PresentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        WakeTeamForFrame();
        m_PassThread.Start(m_RunPendingPasses ??= RunPendingPasses);
    }

    /// <summary>Waits for the passes: the next frame starts with them done.</summary>
    public void OnPresentEnd() => SettlePasses();

    /// <summary>
    /// Calls <paramref name="action"/> once the frame's passes are done: now when none are pending, otherwise right
    /// after they finish (on the main thread), so that a reader of the finished frame (a rewind capture) does not make
    /// them run early. Pending calls are dropped when the engine is released.
    /// </summary>
    public void RunAfterPasses(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!m_PassesPending)
        {
            action();
        }
        else if (!m_AfterPasses.Contains(action))
        {
            m_AfterPasses.Add(action);
        }
    }

    /// <summary>Leaves the frame's passes pending when a host will run them during presenting; false to run them now.</summary>
    private bool DeferPasses(float time, bool simulate)
    {
        if (m_PassThread is null)
        {
            return false;
        }

        m_PendingTime = time;
        m_PendingSimulate = simulate;
        m_PassesPending = true;
        return true;
    }

    /// <summary>Runs pending passes here, or joins them on the pass thread; afterwards none are pending.</summary>
    private void SettlePasses()
    {
        if (!m_PassesPending)
        {
            return;
        }

        // Cleared first: the passes reach for the buffers themselves.
        m_PassesPending = false;
        if (m_PassesRunning)
        {
            m_PassesRunning = false;
            m_PassThread!.Join();
            RecordSharingAfterPresent(m_PresentStart);
        }
        else
        {
            RunPendingPasses();
        }

        m_TimingsReport?.Add(m_Timings);
        RunAfterPassesCalls();
    }

    private void RunAfterPassesCalls()
    {
        // Indexed: a call may ask for another one.
        for (int i = 0; i < m_AfterPasses.Count; i++)
        {
            m_AfterPasses[i]();
        }

        m_AfterPasses.Clear();
    }

    private void RunPendingPasses() => RunPasses(m_PendingTime, m_PendingSimulate);

    /// <summary>Joins a host's presenting with a thread of the engine's own, for the grid this initialisation made.</summary>
    private void StartPassThread()
    {
        if (m_PresentingHost is null)
        {
            return;
        }

        m_PassThread ??= new HandOffThread("Simulation passes");
        m_PresentingHost.AddPresentOverlap(this);
    }

    private void StopPassThread()
    {
        m_AfterPasses.Clear();
        m_PresentingHost?.RemovePresentOverlap(this);
        m_PassThread?.Dispose();
        m_PassThread = null;
    }
}
