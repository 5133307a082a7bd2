using System.Text.Json.Serialization;

namespace Varnel.Engine.Mathematics;

/// <summary>A colour with four 8-bit channels, laid out R, G, B, A in memory.</summary>
public struct Rgba8 : IEquatable<Rgba8>
{
    [JsonPropertyName("r")]
    public byte R;
    [JsonPropertyName("g")]
    public byte G;
    [JsonPropertyName("b")]
    public byte B;
    [JsonPropertyName("a")]
    public byte A;

    public Rgba8(byte r, byte g, byte b, byte a = 255)
    {
        this.R = r;
        this.G = g;
        this.B = b;
        this.A = a;
    }

    /// <summary>16-bit RGB565 packing read as a signed value: the top 5 bits of red, 6 of green, 5 of blue; alpha is ignored.</summary>
    public readonly short ToRgb565() => (short)(((R >> 3) << 11) | ((G >> 2) << 5) | (B >> 3));

    public readonly bool Equals(Rgba8 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Rgba8 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    public static bool operator ==(Rgba8 x, Rgba8 y) => x.Equals(y);
    public static bool operator !=(Rgba8 x, Rgba8 y) => !x.Equals(y);
}
