using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Tools.ContentGenerator;

/// <summary>Menu icons drawn from authored data: a grainy disc of a material's colours, a round bomb with a fuse.</summary>
internal static class Icons
{
    public const int Size = 64;

    private static readonly Rgba8 s_Clear = new(0, 0, 0, 0);
    private static readonly Rgba8 s_Outline = new(20, 20, 26);

    /// <summary>A disc filled with the material's colour variants, scattered the way grains lie on the canvas.</summary>
    public static Texture2D Material(MaterialSettings material)
    {
        RgbaF[] colors = material.RandomColors.Length > 0 ? material.RandomColors : [material.Color];
        var random = new XorShiftRandom(0x9E3779B9u ^ (uint)material.MaterialId);
        return Draw((x, y, d) =>
        {
            if (d > 28f)
            {
                return s_Clear;
            }

            if (d > 25.5f)
            {
                return s_Outline;
            }

            // Solids get 4-pixel blocks, everything else single grains.
            int cell = material.Solid ? ((x / 4) * 31 + (y / 4) * 17) : random.NextInt(1 << 16);
            return colors[cell % colors.Length].ToRgba8();
        });
    }

    /// <summary>A dark round bomb with a fuse, its band coloured by the material it spreads.</summary>
    public static Texture2D Bomb(BombSettings bomb, AssetStore store)
    {
        string fill = bomb.ExplosionMaterial.SettingsName;
        MaterialSettings? material = string.IsNullOrEmpty(fill) ? null : store.Load<MaterialSettings>($"Settings/Materials/{fill}");
        Rgba8 band = (material?.Color ?? RgbaF.White).ToRgba8();
        var body = new Rgba8(46, 48, 56);
        var shine = new Rgba8(120, 124, 140);
        return Draw((x, y, d) =>
        {
            float bx = x - 32f;
            float by = y - 28f;
            float bodyDistance = MathF.Sqrt(bx * bx + by * by);
            bool fuse = x >= 30 && x <= 33 && y >= 50 && y <= 60;
            if (fuse)
            {
                return y >= 57 ? new Rgba8(255, 200, 60) : new Rgba8(150, 110, 70);
            }

            if (bodyDistance > 23f)
            {
                return s_Clear;
            }

            if (bodyDistance > 21f)
            {
                return s_Outline;
            }

            if (MathF.Abs(by) < 4f)
            {
                return band;
            }

            float sx = bx + 8f;
            float sy = by - 9f;
            return sx * sx + sy * sy < 16f ? shine : body;
        });
    }

    private static Texture2D Draw(Func<int, int, float, Rgba8> shade)
    {
        var texture = new Texture2D(Size, Size, TextureFormat.Rgba8);
        Span<Rgba8> pixels = texture.GetRawTextureData<Rgba8>();
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = x - (Size - 1) / 2f;
                float dy = y - (Size - 1) / 2f;
                pixels[y * Size + x] = shade(x, y, MathF.Sqrt(dx * dx + dy * dy));
            }
        }

        return texture;
    }
}
