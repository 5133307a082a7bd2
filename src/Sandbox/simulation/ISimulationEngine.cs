using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>
/// What tools, bombs and screens may ask of the particle simulation. All members are called on the main thread.
/// </summary>
public interface ISimulationEngine
{
    /// <summary>True when no brush stroke is staged; tools stage a new stroke only then.</summary>
    bool IsBrushReady { get; }

    /// <summary>Sets the visual mode and restarts the thermal fade, also when the mode does not change.</summary>
    VisualMode Mode { get; set; }

    void Initialize(CanvasSetup canvas, ISimulationRenderer sandboxCanvas, ISimulationEngineFeature[] simulationEngineFeatures);

    void DeInitialize();

    ParticleGridSave Save();

    /// <summary>Grid size in cells, (0, 0) before initialisation.</summary>
    Int2 Size { get; }

    /// <summary>Bytes of one raw state of the grid (see <see cref="CaptureState"/>); 0 before initialisation.</summary>
    int StateByteLength { get; }

    /// <summary>Copies the grid's cells and emission timers into <paramref name="destination"/> (<see cref="StateByteLength"/> bytes).</summary>
    void CaptureState(Span<byte> destination);

    void Load(ParticleGridSave particles);

    /// <summary>Runs a staged stroke at once, computes the movement order and starts playing.</summary>
    void StartSimulation();

    /// <summary>
    /// Starts building what the first shared frame would otherwise start (the movement schedule for the current
    /// visiting order), so that a new grid's first frames cost what later ones do; nothing when the passes run as one job.
    /// </summary>
    void PrepareMovementSchedule();

    /// <summary>Frames are processed only while running; the canvas view runs the engine while it is shown.</summary>
    void SetRunning(bool running);

    bool ToggleSimulation();

    void SetSimulation(bool simulate);

    bool GetSimulationState();

    /// <summary>Stages a stroke of <paramref name="material"/> from <paramref name="startPos"/> to <paramref name="endPos"/> for the next frame.</summary>
    void Brush(Int2 startPos, Int2 endPos, MaterialSettings material, bool excludeStart);

    /// <summary>Empties the canvas at the start of the next frame.</summary>
    void ClearAll();

    void SetBrushOptions(int size, byte intensity);

    /// <summary>Tests the first <paramref name="count"/> bodies against heavy material; sets their Collided flags on a hit.</summary>
    void Collide(NativeBuffer<CollisionInfo> collisions, int count);

    /// <summary>Blows a hole into the grid around <paramref name="position"/>.</summary>
    void Explosion(Int2 position, ExplosionData explosion);
}
