using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>Empties the canvas: every cell becomes the zero particle inside a fresh border ring, every timer and effect 0.</summary>
public struct ClearAllJob : IJob
{
    public Grid2D<Particle> Grid;
    public Grid2D<float> EmitGrid;
    public Grid2D<byte> EffectGrid;
    public NativeBuffer<EffectCandidate> SpawnEffectCandidates;
    public Particle ZeroParticle;
    public Particle UnbreakableParticle;

    public readonly void Execute()
    {
        EmitGrid.Clear();
        EffectGrid.Clear();
        Grid.AsSpan().Fill(ZeroParticle);
        BorderRing.Write(Grid, UnbreakableParticle);
        Span<EffectCandidate> spawns = SpawnEffectCandidates.AsSpan();
        for (int i = 0; i < spawns.Length; i++)
        {
            spawns[i].EffectId = 0;
        }
    }
}
