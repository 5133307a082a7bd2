using Varnel.Engine.Runtime;
using Varnel.Simulation;

namespace Varnel.Engagement;

/// <summary>
/// Holds the game still under an advert: scaled time stops and the simulation does not step. The stop is a request to
/// the engine's <see cref="GameSpeed"/>, so whatever speed the game asks for meanwhile (a menu that closes, a widget
/// that is done with its full speed) takes effect when the advert ends. A simulation resumed meanwhile is stopped
/// again and resumed at the end, so the game continues exactly as it would have without the advert.
/// </summary>
/// <remarks>Main thread only. <see cref="Hold"/> runs every frame before the scenes update.</remarks>
public sealed class AdvertPause(Func<ISimulationEngine?> findSimulation)
{
    private readonly Func<ISimulationEngine?> m_FindSimulation = findSimulation ?? throw new ArgumentNullException(nameof(findSimulation));
    private IDisposable? m_Stop;
    private ISimulationEngine? m_PausedSimulation;
    private bool m_ResumeSimulation;

    public bool IsHolding { get; private set; }

    public void Begin()
    {
        if (IsHolding)
        {
            return;
        }

        IsHolding = true;
        m_Stop = EngineHost.Current?.GameSpeed.Stop();
        m_PausedSimulation = null;
        m_ResumeSimulation = false;
        Hold();
    }

    /// <summary>Keeps the simulation stopped, taking over one that was resumed since the last frame.</summary>
    public void Hold()
    {
        if (!IsHolding)
        {
            return;
        }

        ISimulationEngine? simulation = m_FindSimulation();
        if (!ReferenceEquals(simulation, m_PausedSimulation))
        {
            m_PausedSimulation = simulation;
            m_ResumeSimulation = false;
        }

        if (simulation != null && simulation.GetSimulationState())
        {
            simulation.SetSimulation(false);
            m_ResumeSimulation = true;
        }
    }

    public void End()
    {
        if (!IsHolding)
        {
            return;
        }

        IsHolding = false;
        m_Stop?.Dispose();
        m_Stop = null;

        if (m_ResumeSimulation && ReferenceEquals(m_FindSimulation(), m_PausedSimulation))
        {
            m_PausedSimulation?.SetSimulation(true);
        }

        m_PausedSimulation = null;
        m_ResumeSimulation = false;
    }
}
