using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.UI;

/// <summary>How an image is filled when <see cref="Image.Type"/> is <see cref="ImageType.Filled"/>.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>Whether an image shows all of its picture or a part given by the fill amount.</summary>
public enum ImageType
{
    Simple,
    Filled,
}

/// <summary>
/// Shows a sprite, a whole texture, the blurred background image, or (with none of these) a solid colour, stretched
/// over the object's rectangle. Supports a fill amount, and a hue and saturation shift applied to the picture.
/// </summary>
/// <remarks>
/// Main thread only. A hue or saturation shift on a picture recolours a CPU copy of it, redone only when the shift or
/// the picture changes, so shifts suit icons and buttons rather than large textures that change every frame.
/// </remarks>
public sealed class Image : Graphic
{
    private float m_FillAmount = 1f;
    private Texture2D? m_ShiftedSource;
    private int m_ShiftedRevision = -1;
    private float m_ShiftedHue;
    private float m_ShiftedSaturation;
    private Texture2D? m_Shifted;

    /// <summary>The picture shown; takes precedence over <see cref="Texture"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>A whole texture to show when no sprite is set.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Draw the blurred background bound by the blur pass instead of a picture (the screens' backdrop).</summary>
    public bool ShowsBlurredBackground { get; set; }

    /// <summary>Simple or filled.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Direction of a filled image.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Part of the picture shown with <see cref="ImageType.Filled"/>, clamped to 0..1.</summary>
    public float FillAmount { get => m_FillAmount; set => m_FillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Hue shift in turns (−1..1; 0.5 is half way round the colour wheel).</summary>
    public float HueShift { get; set; }

    /// <summary>Saturation change added to every pixel's saturation (−1..1).</summary>
    public float SaturationShift { get; set; }

    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's natural size in texels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
        {
            Transform.SizeDelta = Sprite.Size;
        }
    }

    /// <inheritdoc />
    public override void Draw(UiDrawContext context)
    {
        RgbaF color = EffectiveColor(context);
        if (color.A <= 0f)
        {
            return;
        }

        Rect local = Transform.Rect;
        if (ShowsBlurredBackground)
        {
            DrawBlurred(context, color);
            return;
        }

        Texture2D? texture = Sprite?.Texture ?? Texture;
        Rect source = Sprite?.Rect ?? (texture != null ? new Rect(0, 0, texture.Width, texture.Height) : new Rect(0, 0, 1, 1));
        TextureHandle handle = texture != null ? context.Textures.Get(Shifted(texture)) : context.White;
        if (texture == null)
        {
            color = ShiftColor(color);
        }

        if (PreserveAspect && source.Height > 0 && local.Height > 0)
        {
            local = FitAspect(local, source.Width / source.Height);
        }

        if (Type == ImageType.Filled)
        {
            (source, local) = ApplyFill(source, local);
        }

        if (local.Width > 0f && local.Height > 0f)
        {
            context.DrawQuad(handle, source, Transform, local, color);
        }
    }

    /// <summary>Shifts hue (in turns) and saturation of one colour.</summary>
    public static Rgba8 ShiftHueSaturation(Rgba8 pixel, float hueTurns, float saturationShift)
    {
        RgbaF shifted = ShiftHueSaturation(new RgbaF(pixel.R / 255f, pixel.G / 255f, pixel.B / 255f, pixel.A / 255f), hueTurns, saturationShift);
        return shifted.ToRgba8();
    }

    /// <summary>Shifts hue (in turns) and saturation of one colour, keeping value and alpha.</summary>
    public static RgbaF ShiftHueSaturation(RgbaF color, float hueTurns, float saturationShift)
    {
        float max = MathF.Max(color.R, MathF.Max(color.G, color.B));
        float min = MathF.Min(color.R, MathF.Min(color.G, color.B));
        float delta = max - min;
        float hue = 0f;
        if (delta > 0f)
        {
            hue = max == color.R ? (color.G - color.B) / delta : max == color.G ? 2f + ((color.B - color.R) / delta) : 4f + ((color.R - color.G) / delta);
            hue /= 6f;
        }

        float saturation = max > 0f ? delta / max : 0f;
        hue = ((hue + hueTurns) % 1f + 1f) % 1f;
        saturation = Math.Clamp(saturation + saturationShift, 0f, 1f);
        return FromHsv(hue, saturation, max, color.A);
    }

    private static RgbaF FromHsv(float hue, float saturation, float value, float alpha)
    {
        float h = hue * 6f;
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = value * (1f - saturation);
        float q = value * (1f - (saturation * f));
        float t = value * (1f - (saturation * (1f - f)));
        return sector switch
        {
            0 => new RgbaF(value, t, p, alpha),
            1 => new RgbaF(q, value, p, alpha),
            2 => new RgbaF(p, value, t, alpha),
            3 => new RgbaF(p, q, value, alpha),
            4 => new RgbaF(t, p, value, alpha),
            _ => new RgbaF(value, p, q, alpha),
        };
    }

    private static Rect FitAspect(Rect local, float aspect)
    {
        float width = local.Width;
        float height = local.Height;
        if (width / height > aspect)
        {
            width = height * aspect;
        }
        else
        {
            height = width / aspect;
        }

        return new Rect(local.X + ((local.Width - width) * 0.5f), local.Y + ((local.Height - height) * 0.5f), width, height);
    }

    private (Rect Source, Rect Local) ApplyFill(Rect source, Rect local)
    {
        float amount = m_FillAmount;
        bool fromEnd = FillOrigin == 1;
        if (FillMethod == FillMethod.Horizontal)
        {
            float sourceWidth = source.Width * amount;
            float localWidth = local.Width * amount;
            source = new Rect(fromEnd ? source.XMax - sourceWidth : source.X, source.Y, sourceWidth, source.Height);
            local = new Rect(fromEnd ? local.XMax - localWidth : local.X, local.Y, localWidth, local.Height);
        }
        else
        {
            float sourceHeight = source.Height * amount;
            float localHeight = local.Height * amount;
            source = new Rect(source.X, fromEnd ? source.YMax - sourceHeight : source.Y, source.Width, sourceHeight);
            local = new Rect(local.X, fromEnd ? local.YMax - localHeight : local.Y, local.Width, localHeight);
        }

        return (source, local);
    }

    /// <summary>The blurred image holds the whole screen at reduced size; show the part under this rectangle.</summary>
    private void DrawBlurred(UiDrawContext context, RgbaF color)
    {
        if (!context.BlurredBackground.IsValid)
        {
            return;
        }

        Rect world = Transform.WorldRect;
        float scaleX = context.BlurredBackgroundSize.X / Math.Max(1, context.Window.ScreenWidth);
        float scaleY = context.BlurredBackgroundSize.Y / Math.Max(1, context.Window.ScreenHeight);
        var source = new Rect(world.X * scaleX, world.Y * scaleY, world.Width * scaleX, world.Height * scaleY);
        context.Renderer.DrawRenderTarget(context.BlurredBackground, source, world, color.ToRgba8());
    }

    private RgbaF ShiftColor(RgbaF color) =>
        HueShift == 0f && SaturationShift == 0f ? color : ShiftHueSaturation(color, HueShift, SaturationShift);

    private Texture2D Shifted(Texture2D texture)
    {
        if (HueShift == 0f && SaturationShift == 0f)
        {
            return texture;
        }

        if (m_Shifted != null && m_ShiftedSource == texture && m_ShiftedRevision == texture.Revision
            && m_ShiftedHue == HueShift && m_ShiftedSaturation == SaturationShift)
        {
            return m_Shifted;
        }

        Rgba8[] pixels = texture.GetPixelsRgba8();
        if (m_Shifted == null || m_Shifted.Width != texture.Width || m_Shifted.Height != texture.Height)
        {
            m_Shifted = new Texture2D(texture.Width, texture.Height, TextureFormat.Rgba8) { PointFilter = texture.PointFilter };
        }

        Span<Rgba8> target = m_Shifted.GetRawTextureData<Rgba8>();
        for (int i = 0; i < pixels.Length; i++)
        {
            target[i] = ShiftHueSaturation(pixels[i], HueShift, SaturationShift);
        }

        m_Shifted.Apply();
        m_ShiftedSource = texture;
        m_ShiftedRevision = texture.Revision;
        m_ShiftedHue = HueShift;
        m_ShiftedSaturation = SaturationShift;
        return m_Shifted;
    }
}
