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

        m_Jobs.Run(CreateCollisionJob(collisions, count));
    }

    public void Explosion(Int2 position, ExplosionData explosion)
    {
        if (!m_Initialized)
        {
            return;
        }

        Int2 offset = NextNoiseOffset();
        m_Jobs.Run(CreateExplosionJob(position, explosion, offset));
    }
}
