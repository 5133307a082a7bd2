using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Simulation;

namespace Varnel.Interactions;

/// <summary>Rebuilds the effect grid straight from the cells, so resting clusters keep producing effects while paused.</summary>
public unsafe struct DebugCreateEffectMapJob : IJob
{
    public Grid2D<Particle> Grid;
    public Grid2D<byte> EffectGrid;
    public NativeBuffer<ParticleSettings> ParticleSettings;

    public readonly void Execute()
    {
        Particle* grid = Grid.UnsafePointer;
        byte* effects = EffectGrid.UnsafePointer;
        ParticleSettings* settings = ParticleSettings.UnsafePointer;
        int length = Math.Min(Grid.Length, EffectGrid.Length);
        for (int i = 0; i < length; i++)
        {
            effects[i] = settings[grid[i].MaterialId].EffectId;
        }
    }
}
