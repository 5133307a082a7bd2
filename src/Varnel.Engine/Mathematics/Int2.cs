/*
 * Holds two integers as a mutable value with component-wise sum and difference, and compares
 * exactly, with both operators resting on the typed Equals.
 */
using System.Text.Json.Serialization;

namespace Varnel.Engine.Mathematics;

/// <summary>A pair of 32-bit integers: a grid cell (x, y) or a size (width, height).</summary>
public struct Int2 : IEquatable<Int2>
{
    /// <summary>
    /// JsonInclude is needed because System.Text.Json skips public fields by default.
    /// </summary>
    [JsonInclude]
    [JsonPropertyName("x")]
    public int X;

    [JsonInclude]
    [JsonPropertyName("y")]
    public int Y;

    public Int2(int x, int y)
    {
        this.X = x;
        this.Y = y;
    }

    public readonly bool Equals(Int2 other) => X == other.X && Y == other.Y;
    public override readonly bool Equals(object? obj) => obj is Int2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => $"({X}, {Y})";

    public static bool operator ==(Int2 a, Int2 b) => a.Equals(b);
    public static bool operator !=(Int2 a, Int2 b) => !a.Equals(b);
    /// <summary>
    /// In an unchecked context, the C# default, a component that overflows wraps: int.MaxValue + 1
    /// gives int.MinValue.
    /// </summary>
    public static Int2 operator +(Int2 a, Int2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Int2 operator -(Int2 a, Int2 b) => new(a.X - b.X, a.Y - b.Y);
}
