namespace Varnel.Engine.Mathematics;

/// <summary>Four 32-bit integers; used for bounds as (min x, min y, end x, end y), ends exclusive.</summary>
public struct Int4 : IEquatable<Int4>
{
    public int x;
    public int y;
    public int z;
    public int w;

    public Int4(int x, int y, int z, int w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public readonly bool Equals(Int4 other) => x == other.x && y == other.y && z == other.z && w == other.w;
    public override readonly bool Equals(object? obj) => obj is Int4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x}, {y}, {z}, {w})";

    public static bool operator ==(Int4 a, Int4 b) => a.Equals(b);
    public static bool operator !=(Int4 a, Int4 b) => !a.Equals(b);
}
