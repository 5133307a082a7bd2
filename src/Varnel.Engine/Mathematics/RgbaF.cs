namespace Varnel.Engine.Mathematics;

/// <summary>A colour with four channels from 0 to 1.</summary>
public struct RgbaF : IEquatable<RgbaF>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public RgbaF(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static RgbaF Magenta => new(1f, 0f, 1f, 1f);
    public static RgbaF White => new(1f, 1f, 1f, 1f);
    public static RgbaF Black => new(0f, 0f, 0f, 1f);

    /// <summary>Each channel clamped to 0..1, scaled by 255 and rounded to the nearest byte, halves to even.</summary>
    public readonly Rgba8 ToRgba8() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    private static byte ToByte(float channel)
    {
        float clamped = float.IsNaN(channel) ? 0f : Math.Clamp(channel, 0f, 1f);
        return (byte)MathF.Round(clamped * 255f, MidpointRounding.ToEven);
    }

    public readonly bool Equals(RgbaF other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is RgbaF other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";

    public static bool operator ==(RgbaF x, RgbaF y) => x.Equals(y);
    public static bool operator !=(RgbaF x, RgbaF y) => !x.Equals(y);
}
