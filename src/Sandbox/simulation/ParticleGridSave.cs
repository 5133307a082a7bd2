using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// A snapshot of the whole grid: every cell's particle and emission timer in linear order, the grid size and whether
/// the thermal view was on. The field names are the save-file format.
/// </summary>
public sealed class ParticleGridSave
{
    public ParticleSave[] Particles { get; set; } = [];

    public Int2 CanvasSize { get; set; }

    /// <summary>Emission timer of each cell; same order and length as <see cref="Particles"/>.</summary>
    public float[] EmitionGrid { get; set; } = [];

    public bool ThermalView { get; set; }
}
