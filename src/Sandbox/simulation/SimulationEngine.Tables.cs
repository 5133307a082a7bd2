/*
 * Reads through Buffers, so a getter first settles pending passes when called off the pass thread,
 * and throws InvalidOperationException while no buffers are allocated; the last two read plain
 * fields and do neither.
 */
using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>Read access to the engine's tables for tests, tools and the benchmark; valid between frames only.</summary>
public sealed partial class SimulationEngine
{
    internal Grid2D<short> ColorSettings => Buffers.ColorSettings;

    internal NativeBuffer<ParticleSettings> ParticlesSettings => Buffers.ParticlesSettings;

    internal NativeBuffer<Float2> RotationTable => Buffers.Rotation;

    internal Grid2D<TemperatureChange> MaterialChanges => Buffers.MaterialChanges;

    internal NativeBuffer<byte> NoiseMap => Buffers.NoiseMap;

    /// <summary>
    /// Initialize leaves this unsorted; StartSimulation or GravityChange sorts it, whereas
    /// SetSimulation does not.
    /// </summary>
    internal NativeBuffer<Int2> ParticleOrder => Buffers.ParticleOrder;

    internal NativeBuffer<short> TemperatureLookUp => Buffers.TemperatureLookUp;

    internal Grid2D<byte> EffectGrid => Buffers.EffectGrid;

    internal Grid2D<float> EmitGrid => Buffers.EmitGrid;

    internal NativeBuffer<EffectCandidate> EffectCandidates => Buffers.EffectCandidates;

    internal NativeBuffer<int> EffectRandomIndexes => Buffers.EffectRandomIndexes;

    /// <summary>
    /// Lies GravityDistance from the canvas centre: after Initialize at 682 × 384, (341, 192 −
    /// 100000) = (341, −99808).
    /// </summary>
    internal Float2 CenterOfGravity => m_CenterOfGravity;

    internal XorShiftRandom Random => m_Random;
}
