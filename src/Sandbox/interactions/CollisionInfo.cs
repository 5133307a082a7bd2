using Varnel.Engine.Mathematics;

namespace Varnel.Interactions;

/// <summary>One body's collision query against the grid; the caller owns an array of them.</summary>
public struct CollisionInfo
{
    /// <summary>The body's grid cell.</summary>
    public Int2 Position;

    /// <summary>Half side of the square sampled around <see cref="Position"/>, in cells.</summary>
    public byte SampleSideSize;

    /// <summary>Heavy particles in the square that make a hit.</summary>
    public byte MaterialCount;

    /// <summary>Set on a hit; the test never clears it.</summary>
    public bool Collided;
}
