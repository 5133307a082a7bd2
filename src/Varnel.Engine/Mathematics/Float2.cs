/*
 * Holds two floats as a mutable value with component-wise sums, differences and scaling; the
 * equality operators and the object overload all go through the typed Equals, so they agree with
 * each other.
 */
using System.Text.Json.Serialization;

namespace Varnel.Engine.Mathematics;

/// <summary>A pair of single-precision floats as the job records carry them.</summary>
public struct Float2 : IEquatable<Float2>
{
    [JsonPropertyName("x")]
    public float X;
    [JsonPropertyName("y")]
    public float Y;

    public Float2(float x, float y)
    {
        this.X = x;
        this.Y = y;
    }

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike ==, so a value holding NaN still equals
    /// itself and can be found again as a dictionary key.
    /// </summary>
    public readonly bool Equals(Float2 other) => X.Equals(other.X) && Y.Equals(other.Y);
    public override readonly bool Equals(object? obj) => obj is Float2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => $"({X}, {Y})";

    public static bool operator ==(Float2 a, Float2 b) => a.Equals(b);
    public static bool operator !=(Float2 a, Float2 b) => !a.Equals(b);
    public static Float2 operator +(Float2 a, Float2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Float2 operator -(Float2 a, Float2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Float2 operator *(Float2 a, float s) => new(a.X * s, a.Y * s);
}
