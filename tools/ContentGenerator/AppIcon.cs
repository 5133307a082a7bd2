using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Tools.ContentGenerator;

/// <summary>
/// The game's own icon for the desktop: a rounded slate tile with the main menu's three dunes and a stream of sand
/// grains pouring onto them, in the menu's colours so that the icon and the game read as one.
/// </summary>
internal static class AppIcon
{
    public const int Size = 256;

    private const float CornerRadius = 52f;

    private static readonly Rgba8 s_Clear = new(0, 0, 0, 0);
    private static readonly Rgba8 s_SkyTop = new(32, 38, 52);
    private static readonly Rgba8 s_SkyBottom = new(20, 24, 33);
    private static readonly Rgba8 s_DuneBack = new(0x6B, 0x53, 0x30);
    private static readonly Rgba8 s_DuneMiddle = new(0xB5, 0x85, 0x3A);
    private static readonly Rgba8 s_DuneFront = new(242, 181, 68);
    private static readonly Rgba8 s_Grain = new(250, 206, 120);

    public static Texture2D Create()
    {
        var texture = new Texture2D(Size, Size, TextureFormat.Rgba8);
        Span<Rgba8> pixels = texture.GetRawTextureData<Rgba8>();
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                pixels[y * Size + x] = Shade(x, y);
            }
        }

        return texture;
    }

    /// <summary>The colour of pixel (x, y), y up from the bottom edge as in every texture of the engine.</summary>
    private static Rgba8 Shade(int x, int y)
    {
        float coverage = TileCoverage(x + 0.5f, y + 0.5f);
        if (coverage <= 0f)
        {
            return s_Clear;
        }

        Rgba8 color = Scene(x, y);
        return new Rgba8(color.R, color.G, color.B, (byte)MathF.Round(255f * coverage));
    }

    private static Rgba8 Scene(int x, int y)
    {
        // Dunes in front of the sky, front to back; each is the top of a wide ellipse.
        if (y < Dune(x, centre: 150f, top: 78f, halfWidth: 230f))
        {
            return Grainy(s_DuneFront, x, y);
        }

        if (y < Dune(x, centre: 40f, top: 104f, halfWidth: 200f))
        {
            return Grainy(s_DuneMiddle, x, y);
        }

        if (y < Dune(x, centre: 210f, top: 128f, halfWidth: 170f))
        {
            return Grainy(s_DuneBack, x, y);
        }

        return IsPouringGrain(x, y) ? s_Grain : Lerp(s_SkyBottom, s_SkyTop, y / (float)Size);
    }

    private static float Dune(int x, float centre, float top, float halfWidth)
    {
        float u = (x - centre) / halfWidth;
        return u * u >= 1f ? 0f : top * MathF.Sqrt(1f - (u * u));
    }

    /// <summary>A stream of single grains falling from the top towards the front dune, thinning as it spreads.</summary>
    private static bool IsPouringGrain(int x, int y)
    {
        float spread = 3f + ((Size - y) * 0.05f);
        if (MathF.Abs(x - 128f) > spread || y < 60)
        {
            return false;
        }

        uint hash = Hash(x, y);
        return (hash & 0xFF) < 150;
    }

    private static Rgba8 Grainy(Rgba8 color, int x, int y)
    {
        int shift = (int)(Hash(x, y) % 25) - 12;
        return new Rgba8(Clamp(color.R + shift), Clamp(color.G + shift), Clamp(color.B + (shift / 2)));
    }

    /// <summary>How much of the pixel centred at (px, py) lies inside the rounded tile: 1 inside, 0 outside, a soft edge between.</summary>
    private static float TileCoverage(float px, float py)
    {
        float half = Size / 2f;
        float qx = MathF.Max(MathF.Abs(px - half) - (half - CornerRadius), 0f);
        float qy = MathF.Max(MathF.Abs(py - half) - (half - CornerRadius), 0f);
        float outside = MathF.Sqrt((qx * qx) + (qy * qy)) - CornerRadius;
        return Math.Clamp(0.5f - outside, 0f, 1f);
    }

    private static uint Hash(int x, int y)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        return h ^ (h >> 15);
    }

    private static Rgba8 Lerp(Rgba8 a, Rgba8 b, float t) =>
        new((byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)), (byte)(a.B + ((b.B - a.B) * t)));

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);
}
