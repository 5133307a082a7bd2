namespace Varnel.Engine.Mathematics;

/// <summary>A pair of single-precision floats as the job records carry them.</summary>
public struct Float2 : IEquatable<Float2>
{
    public float x;
    public float y;

    public Float2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Equals(Float2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Float2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x}, {y})";

    public static bool operator ==(Float2 a, Float2 b) => a.Equals(b);
    public static bool operator !=(Float2 a, Float2 b) => !a.Equals(b);
    public static Float2 operator +(Float2 a, Float2 b) => new(a.x + b.x, a.y + b.y);
    public static Float2 operator -(Float2 a, Float2 b) => new(a.x - b.x, a.y - b.y);
    public static Float2 operator *(Float2 a, float s) => new(a.x * s, a.y * s);
}
