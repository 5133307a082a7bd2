namespace Varnel.Engine.Mathematics;

/// <summary>A colour with four 8-bit channels, laid out R, G, B, A in memory.</summary>
public struct Rgba8 : IEquatable<Rgba8>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Rgba8(byte r, byte g, byte b, byte a = 255)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>16-bit RGB565 packing read as a signed value: the top 5 bits of red, 6 of green, 5 of blue; alpha is ignored.</summary>
    public readonly short ToRgb565() => (short)(((r >> 3) << 11) | ((g >> 2) << 5) | (b >> 3));

    public readonly bool Equals(Rgba8 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Rgba8 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"#{r:X2}{g:X2}{b:X2}{a:X2}";

    public static bool operator ==(Rgba8 x, Rgba8 y) => x.Equals(y);
    public static bool operator !=(Rgba8 x, Rgba8 y) => !x.Equals(y);
}
