using Varnel.Engine.Runtime;
using Varnel.Simulation;

namespace Varnel.Engagement;

/// <summary>
/// Holds the game still under an advert: scaled time stops and the simulation does not step. Whatever the game writes
/// meanwhile (a menu that closes and resumes the canvas, a widget that restores its time scale) is remembered and put
/// back when the advert ends, so the game continues exactly as it would have without the advert.
/// </summary>
/// <remarks>Main thread only. <see cref="Hold"/> runs every frame before the scenes update.</remarks>
public sealed class AdvertPause(Func<ISimulationEngine?> findSimulation)
{
    private readonly Func<ISimulationEngine?> m_FindSimulation = findSimulation ?? throw new ArgumentNullException(nameof(findSimulation));
    private float m_SavedTimeScale = 1f;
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
        m_SavedTimeScale = EngineHost.Current?.Time.TimeScale ?? 1f;
        m_PausedSimulation = null;
        m_ResumeSimulation = false;
        Hold();
    }

    /// <summary>Takes over anything written since the last frame and keeps time and simulation stopped.</summary>
    public void Hold()
    {
        if (!IsHolding)
        {
            return;
        }

        if (EngineHost.Current?.Time is { } time && time.TimeScale != 0f)
        {
            m_SavedTimeScale = time.TimeScale;
            time.TimeScale = 0f;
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
        if (EngineHost.Current?.Time is { } time)
        {
            time.TimeScale = m_SavedTimeScale;
        }

        if (m_ResumeSimulation && ReferenceEquals(m_FindSimulation(), m_PausedSimulation))
        {
            m_PausedSimulation?.SetSimulation(true);
        }

        m_PausedSimulation = null;
        m_ResumeSimulation = false;
    }
}
