using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Interactions;

/// <summary>
/// Tests bodies against the grid: a body hits when the square around it holds at least its count of heavy particles
/// (weight above 2), or when it has left the grid.
/// </summary>
public unsafe struct CollisionDetectionJob : IJob
{
    /// <summary>Materials heavier than this count as solid for bodies.</summary>
    public const int SolidWeight = 2;

    public Grid2D<Particle> Grid;
    public NativeBuffer<CollisionInfo> CollisionInfo;
    public NativeBuffer<ParticleSettings> ParticleSettings;
    public Int4 Bounds;
    public int Count;

    public readonly void Execute()
    {
        Particle* grid = Grid.UnsafePointer;
        ParticleSettings* settings = ParticleSettings.UnsafePointer;
        int width = Grid.Width;
        int count = Math.Min(Count, CollisionInfo.Length);
        for (int i = 0; i < count; i++)
        {
            ref CollisionInfo info = ref CollisionInfo[i];
            Int2 p = info.Position;
            if (!MovementJob.Contains(Bounds, p))
            {
                info.Collided = true;
                continue;
            }

            int s = info.SampleSideSize;
            int x0 = Math.Clamp(p.X - s, Bounds.X, Bounds.Z - 1);
            int x1 = Math.Clamp(p.X + s, Bounds.X, Bounds.Z - 1);
            int y0 = Math.Clamp(p.Y - s, Bounds.Y, Bounds.W - 1);
            int y1 = Math.Clamp(p.Y + s, Bounds.Y, Bounds.W - 1);
            int heavy = 0;
            for (int y = y0; y < y1; y++)
            {
                Particle* row = grid + (y * width);
                for (int x = x0; x < x1; x++)
                {
                    byte id = row[x].MaterialId;
                    if (id != MaterialIds.Empty && settings[id].Weight > SolidWeight)
                    {
                        heavy++;
                    }
                }
            }

            if (heavy >= info.MaterialCount)
            {
                info.Collided = true;
            }
        }
    }
}
