using Varnel.Framework.Core;

namespace Varnel.Simulation;

/// <summary>
/// The simulation engine is the main scene's second component: the scene manager drives its per-frame step, which
/// does nothing until the play screen's canvas has initialised and started the engine.
/// </summary>
public sealed partial class SimulationEngine : IUpdateable;
