using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Tools.ContentGenerator;

/// <summary>The thermal view's colour strip: 4096 × 1 pixels from cold (black, dark blue) on the left to hot (white).</summary>
internal static class ThermalPalette
{
    public const int Width = 4096;

    // Colour stops at fractions of the strip: the classic "iron" ramp of thermal cameras.
    private static readonly (float At, Rgba8 Color)[] s_Stops =
    [
        (0.00f, new Rgba8(0, 0, 0)),
        (0.12f, new Rgba8(10, 10, 90)),
        (0.28f, new Rgba8(70, 0, 150)),
        (0.42f, new Rgba8(170, 0, 140)),
        (0.56f, new Rgba8(225, 40, 40)),
        (0.70f, new Rgba8(250, 120, 0)),
        (0.84f, new Rgba8(255, 210, 40)),
        (0.94f, new Rgba8(255, 250, 170)),
        (1.00f, new Rgba8(255, 255, 255)),
    ];

    public static Texture2D Create()
    {
        var texture = new Texture2D(Width, 1, TextureFormat.Rgba8);
        Span<Rgba8> pixels = texture.GetRawTextureData<Rgba8>();
        for (int x = 0; x < Width; x++)
        {
            pixels[x] = Sample(x / (float)(Width - 1));
        }

        return texture;
    }

    /// <summary>The ramp's colour at <paramref name="t"/> (0 = coldest, 1 = hottest).</summary>
    public static Rgba8 Sample(float t)
    {
        for (int i = 1; i < s_Stops.Length; i++)
        {
            if (t <= s_Stops[i].At)
            {
                (float a, Rgba8 from) = s_Stops[i - 1];
                (float b, Rgba8 to) = s_Stops[i];
                return Mix(from, to, (t - a) / (b - a));
            }
        }

        return s_Stops[^1].Color;
    }

    public static Rgba8 Mix(Rgba8 from, Rgba8 to, float f) => new(
        (byte)MathF.Round(from.R + (to.R - from.R) * f),
        (byte)MathF.Round(from.G + (to.G - from.G) * f),
        (byte)MathF.Round(from.B + (to.B - from.B) * f),
        (byte)MathF.Round(from.A + (to.A - from.A) * f));
}
