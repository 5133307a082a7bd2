using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>What bodies moving over the canvas ask of the grid: collision tests and explosions.</summary>
public sealed partial class SimulationEngine
{
    public void Collide(NativeBuffer<CollisionInfo> collisions, int count)
    {
        if (count == 0 || !m_Initialized)
        {
            return;
        }

        m_Jobs.Run(new CollisionDetectionJob
        {
            Grid = m_Grid!,
            CollisionInfo = collisions,
            ParticleSettings = m_ParticlesSettings!,
            Bounds = m_Bounds,
            Count = count,
        });
    }

    public void Explosion(Int2 position, ExplosionData explosion)
    {
        if (!m_Initialized)
        {
            return;
        }

        Int2 offset = NextNoiseOffset();
        m_Jobs.Run(new BombExplosionJob
        {
            Grid = m_Grid!,
            NoiseMap = m_NoiseMap!,
            RandomNoiseOffset = offset,
            NoiseMapSize = m_NoiseMapSize,
            Bounds = m_Bounds,
            Position = position,
            ExplosionData = explosion,
            MaterialExplosion = m_MaterialExplosion!,
        });
    }
}
