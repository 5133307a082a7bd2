using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>
/// The worker jobs over the engine's grids and tables, filled in one place: the frame's passes, the edits, the
/// interactions and the effect search run what these return, and tests run single passes through them. Each is a plain value, so building one allocates
/// nothing; it is valid while the engine stays initialised.
/// </summary>
public sealed partial class SimulationEngine
{
    /// <summary>The movement step of a frame of <paramref name="time"/> seconds, in the current order and gravity.</summary>
    internal MovementJob CreateMovementJob(float time)
    {
        SimulationBuffers buffers = Buffers;
        return new MovementJob
        {
            Grid = buffers.Grid,
            EffectGrid = buffers.EffectGrid,
            ParticleCoords = buffers.ParticleOrder,
            ParticleSettings = buffers.ParticlesSettings,
            Rotation = buffers.Rotation,
            Time = time,
            Bounds = m_Bounds,
            UnBreakableParticle = m_UnbreakableParticle,
            GravityDir = m_GravityDir,
            AnglePairsReported = m_AnglePairsReported,
        };
    }

    /// <summary>The temperature step: heat exchange with the eight neighbours, then phase changes.</summary>
    internal TemperatureJob CreateTemperatureJob(float time)
    {
        SimulationBuffers buffers = Buffers;
        LifeAndEmittingJob.FillActing(buffers.ParticlesSettings, buffers.Acting);
        TemperatureJob.FillChangeThresholds(buffers.MaterialChanges, buffers.ChangeThresholds);
        return new TemperatureJob
        {
            Acting = buffers.Acting,
            ChangeThresholds = buffers.ChangeThresholds,
            Grid = buffers.Grid,
            TempLookUp = buffers.TemperatureLookUp,
            ThermalConductivity = buffers.ThermalConductivity,
            Time = time,
            Width = m_SizeCanvas.X,
            MaterialChanges = buffers.MaterialChanges,
        };
    }

    /// <summary>The life and emission step: ageing, emptying cells whose life ran out, emitting into empty neighbours.</summary>
    internal LifeAndEmittingJob CreateLifeJob(float time)
    {
        SimulationBuffers buffers = Buffers;
        LifeAndEmittingJob.FillActing(buffers.ParticlesSettings, buffers.Acting);
        return new LifeAndEmittingJob
        {
            Acting = buffers.Acting,
            Grid = buffers.Grid,
            EmitGrid = buffers.EmitGrid,
            TempLookUp = buffers.TemperatureLookUp,
            ParticleSettings = buffers.ParticlesSettings,
            Time = time,
            Width = m_SizeCanvas.X,
        };
    }

    /// <summary>Draws the grid in its natural colours into <paramref name="texture"/> (one RGB565 pixel per cell).</summary>
    internal RenderTextureJob CreateRenderJob(NativeBuffer<short> texture)
    {
        SimulationBuffers buffers = Buffers;
        return new RenderTextureJob
        {
            Grid = buffers.Grid,
            ColorData = buffers.ColorSettings,
            TextureData = texture,
            Length = buffers.Grid.Length,
        };
    }

    /// <summary>Draws the grid's temperatures through the thermal palette into <paramref name="texture"/>, at the current fade.</summary>
    internal RenderTemperatureTextureJob CreateThermalRenderJob(NativeBuffer<short> texture)
    {
        SimulationBuffers buffers = Buffers;
        return new RenderTemperatureTextureJob
        {
            Grid = buffers.Grid,
            TextureData = texture,
            Length = buffers.Grid.Length,
            ThermalPalette = buffers.ThermalPalette,
            ThermalVisibility = m_ThermalVisibility,
        };
    }

    /// <summary>
    /// A stroke of <paramref name="material"/> from <paramref name="startPos"/> to <paramref name="endPos"/> with the
    /// current brush size and intensity, the noise tile shifted by <paramref name="noiseOffset"/>.
    /// </summary>
    internal BrushJob CreateBrushJob(Int2 startPos, Int2 endPos, MaterialSettings material, bool excludeStart, Int2 noiseOffset)
    {
        // A stroke only takes the buffers' references and runs in the next frame's edits, after any pending passes.
        SimulationBuffers buffers = AllocatedBuffers;
        return new BrushJob
        {
            EmitGrid = buffers.EmitGrid,
            Grid = buffers.Grid,
            StartPos = startPos,
            EndPos = endPos,
            RandomNoiseOffset = noiseOffset,
            Particle = new Particle((byte)material.MaterialId, 0, 0f, 0, 0, material.Temperature, material.Life),
            ParticleSettings = buffers.ParticlesSettings[material.MaterialId],
            NoiseMap = buffers.NoiseMap,
            NoiseMapSize = m_NoiseMapSize,
            NoiseThreshold = material.Solid ? (byte)0 : m_NoiseThreshold,
            BrushSize = m_BrushSize,
            Bounds = m_Bounds,
            CanOverride = material.CanOverride,
            ExcludeStartPoint = excludeStart,
        };
    }

    /// <summary>Empties the canvas: every cell the zero particle inside a fresh border ring, every timer, effect and spawn cleared.</summary>
    internal ClearAllJob CreateClearJob()
    {
        SimulationBuffers buffers = Buffers;
        return new ClearAllJob
        {
            Grid = buffers.Grid,
            EmitGrid = buffers.EmitGrid,
            EffectGrid = buffers.EffectGrid,
            SpawnEffectCandidates = buffers.SpawnEffectCandidates,
            ZeroParticle = m_ZeroParticle,
            UnbreakableParticle = m_UnbreakableParticle,
        };
    }

    /// <summary>Tests the first <paramref name="count"/> bodies in <paramref name="collisions"/> against the grid.</summary>
    internal CollisionDetectionJob CreateCollisionJob(NativeBuffer<CollisionInfo> collisions, int count)
    {
        SimulationBuffers buffers = Buffers;
        return new CollisionDetectionJob
        {
            Grid = buffers.Grid,
            CollisionInfo = collisions,
            ParticleSettings = buffers.ParticlesSettings,
            Bounds = m_Bounds,
            Count = count,
        };
    }

    /// <summary>An explosion at <paramref name="position"/>, its edge ragged by the noise tile shifted by <paramref name="noiseOffset"/>.</summary>
    internal BombExplosionJob CreateExplosionJob(Int2 position, ExplosionData explosion, Int2 noiseOffset)
    {
        SimulationBuffers buffers = Buffers;
        return new BombExplosionJob
        {
            Grid = buffers.Grid,
            NoiseMap = buffers.NoiseMap,
            RandomNoiseOffset = noiseOffset,
            NoiseMapSize = m_NoiseMapSize,
            Bounds = m_Bounds,
            Position = position,
            ExplosionData = explosion,
            MaterialExplosion = buffers.MaterialExplosion,
        };
    }

    /// <summary>Rebuilds the effect grid from the cells, for a paused canvas on which no movement step records effects.</summary>
    internal DebugCreateEffectMapJob CreateEffectMapJob()
    {
        SimulationBuffers buffers = Buffers;
        return new DebugCreateEffectMapJob
        {
            Grid = buffers.Grid,
            EffectGrid = buffers.EffectGrid,
            ParticleSettings = buffers.ParticlesSettings,
        };
    }

    /// <summary>The first half of the effect search: the strongest effect around each lattice point of <paramref name="effectGrid"/>.</summary>
    internal EffectFindLocalMaximum CreateEffectMaximaJob(Grid2D<byte> effectGrid) => new()
    {
        Setup = m_FindEffectCandidateSetup,
        EffectCandidates = Buffers.EffectCandidates,
        EffectGrid = effectGrid,
    };

    /// <summary>The second half of the effect search: picks the spawns, visiting the shuffled slots from <paramref name="offset"/>.</summary>
    internal EffectCandidatesJob CreateEffectCandidatesJob(int offset, float deltaTime)
    {
        SimulationBuffers buffers = Buffers;
        return new EffectCandidatesJob
        {
            RandomIndexes = buffers.EffectRandomIndexes,
            EffectCandidates = buffers.EffectCandidates,
            EffectSpawn = buffers.SpawnEffectCandidates,
            Offset = offset,
            DeltaTime = deltaTime,
            TimeLock = EffectTimeLock,
        };
    }
}
