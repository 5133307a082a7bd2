using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>Work record of the movement-order sort: a cell and its distance from the centre of gravity.</summary>
public struct ParticleSort
{
    public float Distance;

    public Int2 Coordinates;
}
