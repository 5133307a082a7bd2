using System.Runtime.InteropServices;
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

    /// <summary>
    /// The snapshot of a raw grid state (see <see cref="SimulationEngine.CaptureState"/>): the same cells and timers as
    /// <see cref="SimulationEngine.Save"/> takes from the grid, from a copy, so that it can be made on a worker thread.
    /// </summary>
    public static ParticleGridSave FromState(ReadOnlySpan<byte> state, Int2 size, bool thermal)
    {
        int cells = size.X * size.Y;
        ReadOnlySpan<Particle> particles = MemoryMarshal.Cast<byte, Particle>(state[..(cells * SimulationEngine.CellStateBytes)]);
        ReadOnlySpan<float> timers = MemoryMarshal.Cast<byte, float>(state[(cells * SimulationEngine.CellStateBytes)..]);
        return From(particles, timers, size, thermal);
    }

    /// <summary>The snapshot of the cells <paramref name="particles"/> with their emission <paramref name="timers"/>, in linear order.</summary>
    internal static ParticleGridSave From(ReadOnlySpan<Particle> particles, ReadOnlySpan<float> timers, Int2 size, bool thermal)
    {
        var saves = new ParticleSave[particles.Length];
        for (int i = 0; i < saves.Length; i++)
        {
            saves[i] = new ParticleSave(particles[i]);
        }

        return new ParticleGridSave { Particles = saves, EmitionGrid = timers.ToArray(), CanvasSize = size, ThermalView = thermal };
    }
}
