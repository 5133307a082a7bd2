using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Play;

/// <summary>Small pictures drawn in code for the play screens: the bomb bodies, the soft particle dot and button glyphs.</summary>
/// <remarks>
/// Each picture is drawn once and shared by every engine in the process; it never changes afterwards, and the cache is
/// locked so that two engines' main threads can ask at once.
/// </remarks>
public static class PlayArt
{
    private static readonly Dictionary<string, Texture2D> s_Cache = [];

    /// <summary>A soft round dot for particles, white so that the systems tint it.</summary>
    public static Texture2D SoftDot => Cached("SoftDot", static () => Draw(32, static (u, v) =>
    {
        float d = MathF.Sqrt((u * u) + (v * v));
        float a = Math.Clamp(1f - d, 0f, 1f);
        return new RgbaF(1f, 1f, 1f, a * a);
    }));

    /// <summary>A round bomb of <paramref name="body"/> colour with a highlight, a cap and a fuse pointing up.</summary>
    public static Texture2D BombBody(string name, RgbaF body) => Cached("Bomb" + name, () => Draw(64, (u, v) =>
    {
        float cy = v + 0.15f;
        float d = MathF.Sqrt((u * u) + (cy * cy));
        if (d <= 0.72f)
        {
            float light = Math.Clamp(1.15f - (MathF.Sqrt(((u + 0.3f) * (u + 0.3f)) + ((cy - 0.3f) * (cy - 0.3f))) * 0.9f), 0.35f, 1.2f);
            // A light rim outlines every bomb, so that even a dark one stands out against the dark canvas.
            if (d > 0.64f)
            {
                return new RgbaF(0.92f, 0.93f, 0.95f, 1f);
            }

            return new RgbaF(Math.Min(1f, body.R * light), Math.Min(1f, body.G * light), Math.Min(1f, body.B * light), 1f);
        }

        if (MathF.Abs(u) < 0.16f && v > 0.5f && v < 0.72f)
        {
            return new RgbaF(0.35f, 0.35f, 0.38f, 1f);
        }

        if (MathF.Abs(u - (0.12f * MathF.Sin(v * 9f))) < 0.05f && v >= 0.72f && v < 0.95f)
        {
            return new RgbaF(0.85f, 0.7f, 0.35f, 1f);
        }

        return new RgbaF(0f, 0f, 0f, 0f);
    }));

    /// <summary>A right-pointing triangle (play).</summary>
    public static Texture2D PlayGlyph => Cached("Play", static () => Draw(48, static (u, v) =>
        u > -0.5f && u < 0.6f && MathF.Abs(v) < (0.6f - u) * 0.62f ? RgbaF.White : default));

    /// <summary>Two bars (pause).</summary>
    public static Texture2D PauseGlyph => Cached("Pause", static () => Draw(48, static (u, v) =>
        MathF.Abs(v) < 0.6f && MathF.Abs(MathF.Abs(u) - 0.3f) < 0.14f ? RgbaF.White : default));

    /// <summary>A drop (natural colours).</summary>
    public static Texture2D NormalGlyph => Cached("Normal", static () => Draw(48, static (u, v) =>
    {
        float d = MathF.Sqrt((u * u) + ((v + 0.2f) * (v + 0.2f)));
        bool tip = v > -0.2f && v < 0.75f && MathF.Abs(u) < (0.75f - v) * 0.5f;
        return d < 0.45f || tip ? RgbaF.White : default;
    }));

    /// <summary>A thermometer (thermal view).</summary>
    public static Texture2D ThermalGlyph => Cached("Thermal", static () => Draw(48, static (u, v) =>
    {
        float bulb = MathF.Sqrt((u * u) + ((v + 0.45f) * (v + 0.45f)));
        bool stem = MathF.Abs(u) < 0.14f && v > -0.45f && v < 0.75f;
        return bulb < 0.3f || stem ? RgbaF.White : default;
    }));

    private static Texture2D Cached(string key, Func<Texture2D> draw)
    {
        lock (s_Cache)
        {
            if (!s_Cache.TryGetValue(key, out Texture2D? texture))
            {
                texture = draw();
                texture.Name = key;
                s_Cache[key] = texture;
            }

            return texture;
        }
    }

    /// <summary>Draws a square picture from a function of (u, v) in −1..1, y up.</summary>
    private static Texture2D Draw(int size, Func<float, float, RgbaF> shade)
    {
        var texture = new Texture2D(size, size, TextureFormat.Rgba8) { PointFilter = false };
        Span<Rgba8> pixels = texture.GetRawTextureData<Rgba8>();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = ((x + 0.5f) / size * 2f) - 1f;
                float v = ((y + 0.5f) / size * 2f) - 1f;
                pixels[(y * size) + x] = shade(u, v).ToRgba8();
            }
        }

        texture.Apply();
        return texture;
    }
}
