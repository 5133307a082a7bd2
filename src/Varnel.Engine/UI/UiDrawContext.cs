using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.UI;

/// <summary>
/// What UI elements draw with: the renderer, the screen they cover, the texture uploader, the fonts, the blur pass's bound image and the
/// running canvas-group alpha.
/// </summary>
/// <remarks>Valid only during the UI draw step of a frame.</remarks>
public sealed class UiDrawContext
{
    private TextureHandle m_White;

    internal UiDrawContext(IPlatformWindow window, IRenderer renderer, GpuTextures textures, FontLibrary fonts)
    {
        Window = window;
        Renderer = renderer;
        Textures = textures;
        Fonts = fonts;
    }

    /// <summary>Where draw calls go.</summary>
    public IRenderer Renderer { get; }

    /// <summary>The window drawn into, for its size.</summary>
    public IPlatformWindow Window { get; }

    /// <summary>GPU copies of CPU textures.</summary>
    public GpuTextures Textures { get; }

    /// <summary>The UI font.</summary>
    public FontLibrary Fonts { get; }

    /// <summary>Product of the canvas-group alphas above the element being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The render target bound as the UI's blurred background, or invalid when none is bound.</summary>
    public RenderTargetHandle BlurredBackground { get; internal set; }

    /// <summary>Pixel size of <see cref="BlurredBackground"/>.</summary>
    public Vec2 BlurredBackgroundSize { get; internal set; }

    /// <summary>A 1×1 white texture, for solid quads that may rotate.</summary>
    public TextureHandle White
    {
        get
        {
            if (!m_White.IsValid)
            {
                m_White = Renderer.CreateTexture(1, 1, TextureFormat.Rgba8, pointFilter: true);
                Renderer.UploadTexture(m_White, [255, 255, 255, 255]);
            }

            return m_White;
        }
    }

    /// <summary>Draws a texel rectangle of a texture over a transform's local rectangle part, following its rotation.</summary>
    public void DrawQuad(TextureHandle texture, Rect source, RectTransform transform, Rect localPart, RgbaF color)
    {
        if (color.A <= 0f)
        {
            return;
        }

        Vec2 scale = transform.LossyScale;
        Vec2 pivotWorld = transform.TransformPoint(Vec2.Zero);
        var destination = new Rect(
            pivotWorld.X + (localPart.X * scale.X),
            pivotWorld.Y + (localPart.Y * scale.Y),
            localPart.Width * scale.X,
            localPart.Height * scale.Y);
        Vec2 origin = new(-localPart.X * scale.X, -localPart.Y * scale.Y);
        Renderer.DrawTexture(texture, source, destination, origin, transform.WorldRotation, color.ToRgba8());
    }

    internal void Release()
    {
        if (m_White.IsValid)
        {
            Renderer.DestroyTexture(m_White);
            m_White = default;
        }
    }
}
