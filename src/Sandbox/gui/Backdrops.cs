using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Gui;

/// <summary>Pictures behind the menus, drawn in code once and shared.</summary>
/// <remarks>
/// Shared by every engine in the process: the pictures never change once drawn, and drawing them is locked so that two
/// engines' main threads can ask at once.
/// </remarks>
public static class Backdrops
{
    private static readonly Dictionary<int, Sprite> s_Dunes = [];
    private static Texture2D? s_Sky;

    /// <summary>
    /// The menus' sky: the slate backdrop colour over the upper two thirds, warming smoothly to a dusky glow at the
    /// bottom edge where the dunes rise. Drawn smooth, so a small picture stretches over any window.
    /// </summary>
    public static Texture2D Sky
    {
        get
        {
            lock (s_Dunes)
            {
                return s_Sky ??= PaintSky();
            }
        }
    }

    /// <summary>
    /// A row of dunes as a white silhouette for an image to tint: a rolling ridge (a sum of slow waves whose phases
    /// come from <paramref name="seed"/>) filling the picture from its bottom, with a brighter band along the crest.
    /// </summary>
    /// <remarks>
    /// The sprite leaves out the picture's top and bottom rows: smooth sampling at a quad's edge wraps round to the
    /// opposite row, and the opaque bottom row would otherwise draw a faint line along the top of the dunes.
    /// </remarks>
    public static Sprite Dunes(int seed)
    {
        lock (s_Dunes)
        {
            if (!s_Dunes.TryGetValue(seed, out Sprite? sprite))
            {
                Texture2D texture = PaintDunes(seed);
                sprite = Sprite.Create(texture, new Rect(0f, 1f, texture.Width, texture.Height - 2f), new Vec2(0.5f, 0.5f), 1f, texture.Name);
                s_Dunes[seed] = sprite;
            }

            return sprite;
        }
    }

    private static Texture2D PaintDunes(int seed)
    {
        const int width = 512;
        const int height = 128;
        var texture = new Texture2D(width, height, TextureFormat.Rgba8) { PointFilter = false, Name = "MenuDunes" + seed };
        Span<Rgba8> pixels = texture.GetRawTextureData<Rgba8>();
        float phase = seed * 1.7f;
        for (int x = 0; x < width; x++)
        {
            float u = x / (float)width * MathF.Tau;
            float ridge = 0.62f + (0.2f * MathF.Sin((u * 2f) + phase)) + (0.1f * MathF.Sin((u * 5f) + (phase * 2.3f))) + (0.04f * MathF.Sin((u * 11f) + phase));
            float crest = ridge * height;
            for (int y = 0; y < height; y++)
            {
                // One pixel of soft edge, a lit band along the crest and an even body below it.
                float inside = Math.Clamp(crest - y, 0f, 1f);
                float light = crest - y < 6f ? 1f : 0.9f;
                pixels[(y * width) + x] = new RgbaF(light, light, light, inside).ToRgba8();
            }
        }

        return texture;
    }

    private static Texture2D PaintSky()
    {
        const int height = 128;
        RgbaF top = Palette.Backdrop;
        RgbaF horizon = Palette.FromHex(0x46384A);
        var texture = new Texture2D(4, height, TextureFormat.Rgba8) { PointFilter = false, Name = "MenuSky" };
        Span<Rgba8> pixels = texture.GetRawTextureData<Rgba8>();
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the bottom; the glow rises behind the dunes and is gone a third of the way up, so the menu's
            // column always stands on the plain backdrop colour.
            float t = Math.Clamp((y + 0.5f) / height / 0.32f, 0f, 1f);
            float toTop = t * t * (3f - (2f * t));
            Rgba8 color = new RgbaF(
                horizon.R + ((top.R - horizon.R) * toTop),
                horizon.G + ((top.G - horizon.G) * toTop),
                horizon.B + ((top.B - horizon.B) * toTop),
                1f).ToRgba8();
            pixels.Slice(y * 4, 4).Fill(color);
        }

        return texture;
    }
}
