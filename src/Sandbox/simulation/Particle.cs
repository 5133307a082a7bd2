using System.Runtime.InteropServices;

namespace Varnel.Simulation;

/// <summary>
/// The record of one grid cell. An empty cell holds material 0. Sixteen bytes, with the bytes packed first so that
/// the floats stay aligned; the fields are listed in their logical order.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 16)]
public struct Particle : IEquatable<Particle>
{
    /// <summary>0 = empty, 1..253 materials, 254 reserved, 255 the unbreakable border.</summary>
    [FieldOffset(0)]
    public byte MaterialId;

    /// <summary>Column of the material's colour row used for normal drawing.</summary>
    [FieldOffset(1)]
    public byte ColorId;

    /// <summary>Accumulated movement in cells along gravity; positive with gravity, negative against it.</summary>
    [FieldOffset(4)]
    public float Move;

    /// <summary>Which turned direction (0: +angle, 1: −angle) is tried first when the straight move is blocked.</summary>
    [FieldOffset(2)]
    public byte VelocityDegree;

    /// <summary>Straight moves since the last sideways move.</summary>
    [FieldOffset(3)]
    public byte MoveDistance;

    /// <summary>Degrees; the ambient temperature is 20.</summary>
    [FieldOffset(8)]
    public float Temperature;

    /// <summary>Remaining life; the particle dies when it drops below 0.</summary>
    [FieldOffset(12)]
    public float Life;

    public Particle(byte materialId, byte colorId, float move, byte velocityDegree, byte moveDistance, float temperature, float life)
    {
        MaterialId = materialId;
        ColorId = colorId;
        Move = move;
        VelocityDegree = velocityDegree;
        MoveDistance = moveDistance;
        Temperature = temperature;
        Life = life;
    }

    /// <summary>The stored form back into a cell; only the lowest bit of the side selector is kept.</summary>
    public Particle(ParticleSave save)
        : this(save.Id, save.C, save.M, (byte)(save.V & 1), save.D, save.T, save.L)
    {
    }

    public readonly bool Equals(Particle other) =>
        MaterialId == other.MaterialId && ColorId == other.ColorId && Move.Equals(other.Move)
        && VelocityDegree == other.VelocityDegree && MoveDistance == other.MoveDistance
        && Temperature.Equals(other.Temperature) && Life.Equals(other.Life);

    public override readonly bool Equals(object? obj) => obj is Particle other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(MaterialId, ColorId, Move, VelocityDegree, MoveDistance, Temperature, Life);

    public override readonly string ToString() =>
        $"Particle(id {MaterialId}, colour {ColorId}, move {Move}, side {VelocityDegree}, run {MoveDistance}, {Temperature}°, life {Life})";
}
