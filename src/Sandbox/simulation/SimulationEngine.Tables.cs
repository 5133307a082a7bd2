using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>Read access to the engine's tables for tests, tools and the benchmark; valid between frames only.</summary>
public sealed partial class SimulationEngine
{
    internal Grid2D<short> ColorSettings => m_ColorSettings ?? throw NotInitialized();

    internal NativeBuffer<ParticleSettings> ParticlesSettings => m_ParticlesSettings ?? throw NotInitialized();

    internal NativeBuffer<Float2> RotationTable => m_Rotation ?? throw NotInitialized();

    internal Grid2D<TemperatureChange> MaterialChanges => m_MaterialChanges ?? throw NotInitialized();

    internal NativeBuffer<byte> NoiseMap => m_NoiseMap ?? throw NotInitialized();

    internal NativeBuffer<Int2> ParticleOrder => m_ParticleOrder ?? throw NotInitialized();

    internal NativeBuffer<short> TemperatureLookUp => m_TemperatureLookUp ?? throw NotInitialized();

    internal NativeBuffer<float> ThermalConductivityTable => m_ThermalConductivity ?? throw NotInitialized();

    internal Grid2D<byte> EffectGrid => m_EffectGrid ?? throw NotInitialized();

    internal Grid2D<float> EmitGrid => m_EmitGrid ?? throw NotInitialized();

    internal NativeBuffer<EffectCandidate> EffectCandidates => m_EffectCandidates ?? throw NotInitialized();

    internal NativeBuffer<int> EffectRandomIndexes => m_EffectRandomIndexes ?? throw NotInitialized();

    internal Float2 CenterOfGravity => m_CenterOfGravity;

    internal XorShiftRandom Random => m_Random;
}
