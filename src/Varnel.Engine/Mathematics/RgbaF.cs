/*
 * Holds a colour as four floats and converts it to bytes through ToByte. The constructor and
 * fields accept values outside 0 to 1; only the conversion clamps them, so equality and hashing
 * work on the unclamped numbers.
 */
using System.Text.Json.Serialization;

namespace Varnel.Engine.Mathematics;

/// <summary>A colour with four channels from 0 to 1.</summary>
public struct RgbaF : IEquatable<RgbaF>
{
    [JsonPropertyName("r")]
    public float R;
    [JsonPropertyName("g")]
    public float G;
    [JsonPropertyName("b")]
    public float B;
    [JsonPropertyName("a")]
    public float A;

    public RgbaF(float r, float g, float b, float a = 1f)
    {
        this.R = r;
        this.G = g;
        this.B = b;
        this.A = a;
    }

    public static RgbaF Magenta => new(1f, 0f, 1f, 1f);
    public static RgbaF White => new(1f, 1f, 1f, 1f);
    public static RgbaF Black => new(0f, 0f, 0f, 1f);

    /// <summary>Each channel clamped to 0..1, scaled by 255 and rounded to the nearest byte, halves to even.</summary>
    public readonly Rgba8 ToRgba8() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float channel)
    {
        // NaN is caught first because Math.Clamp would pass it through, and casting NaN to byte
        // has no specified result. Infinities clamp to 0 or 1.
        float clamped = float.IsNaN(channel) ? 0f : Math.Clamp(channel, 0f, 1f);
        // Clamping keeps the product within 0..255, so the cast cannot overflow. For example, 0.5
        // gives 127.5, which rounds to the even 128.
        return (byte)MathF.Round(clamped * 255f, MidpointRounding.ToEven);
    }

    public readonly bool Equals(RgbaF other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);
    public override readonly bool Equals(object? obj) => obj is RgbaF other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";

    public static bool operator ==(RgbaF x, RgbaF y) => x.Equals(y);
    public static bool operator !=(RgbaF x, RgbaF y) => !x.Equals(y);
}
