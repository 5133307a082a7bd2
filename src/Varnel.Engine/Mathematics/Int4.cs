/*
 * Holds four integers as a mutable value that is compared, hashed and printed component by
 * component; it does not check that the ends lie past the minimums.
 */
using System.Text.Json.Serialization;

namespace Varnel.Engine.Mathematics;

/// <summary>Four 32-bit integers; used for bounds as (min x, min y, end x, end y), ends exclusive.</summary>
public struct Int4 : IEquatable<Int4>
{
    [JsonPropertyName("x")]
    public int X;
    [JsonPropertyName("y")]
    public int Y;
    [JsonPropertyName("z")]
    public int Z;
    [JsonPropertyName("w")]
    public int W;

    public Int4(int x, int y, int z, int w)
    {
        this.X = x;
        this.Y = y;
        this.Z = z;
        this.W = w;
    }

    /// <summary>
    /// Compares the numbers, not the area covered: (0, 0, 0, 0) and (5, 5, 5, 5) both span no cells
    /// as bounds, yet are unequal.
    /// </summary>
    public readonly bool Equals(Int4 other) => X == other.X && Y == other.Y && Z == other.Z && W == other.W;
    public override readonly bool Equals(object? obj) => obj is Int4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => $"({X}, {Y}, {Z}, {W})";

    public static bool operator ==(Int4 a, Int4 b) => a.Equals(b);
    public static bool operator !=(Int4 a, Int4 b) => !a.Equals(b);
}
