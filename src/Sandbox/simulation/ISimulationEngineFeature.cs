namespace Varnel.Simulation;

/// <summary>
/// A plug-in the engine calls on the main thread: once after it is built, once before it is released, and every
/// simulated frame before the movement step (where it may call Collide and Explosion).
/// </summary>
public interface ISimulationEngineFeature
{
    void Initialize(ISimulationEngine simulationEngine, CanvasSetup canvasSetup);

    void DeInitialize();

    void OnSimulate(float time);
}
