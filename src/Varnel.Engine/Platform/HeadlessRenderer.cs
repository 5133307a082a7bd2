using Varnel.Engine.Diagnostics;
using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Engine.Platform;

/// <summary>
/// A renderer without a GPU: textures, fonts and render targets are bookkeeping entries, and every draw call is
/// recorded into <see cref="Draws"/> (cleared at every <see cref="BeginFrame"/>), so that tests can read what a frame
/// would have shown. It checks what a GPU would refuse: a draw of a texture or target that does not exist, an upload
/// of the wrong size, a render target left open at the end of the frame.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly Dictionary<int, HeadlessTexture> m_Textures = [];
    private readonly Dictionary<int, Vec2> m_RenderTargets = [];
    private int m_NextId = 1;
    private int m_RenderTargetDepth;

    /// <summary>Draw calls of the current frame, in order.</summary>
    public List<HeadlessDraw> Draws { get; } = [];

    /// <summary>
    /// Whether draw calls are recorded into <see cref="Draws"/> and <see cref="LastFrameDraws"/>; on by default. Off,
    /// the renderer allocates nothing per frame of its own, so that a test can count what the game allocates.
    /// </summary>
    public bool RecordsDraws { get; set; } = true;

    /// <summary>Draw calls of the last finished frame.</summary>
    public IReadOnlyList<HeadlessDraw> LastFrameDraws { get; private set; } = [];

    /// <summary>Textures created and not destroyed.</summary>
    public int LiveTextureCount => m_Textures.Count;

    /// <summary>Render targets created and not destroyed.</summary>
    public int LiveRenderTargetCount => m_RenderTargets.Count;

    /// <summary>The pixel size a texture was created with and its upload count, or null when the handle is unknown.</summary>
    public (int Width, int Height, int Uploads)? DescribeTexture(TextureHandle texture) =>
        m_Textures.TryGetValue(texture.Id, out HeadlessTexture? t) ? (t.Width, t.Height, t.Uploads) : null;

    /// <summary>The pixel size of a render target, or null when the handle is unknown.</summary>
    public Vec2? DescribeRenderTarget(RenderTargetHandle target) =>
        m_RenderTargets.TryGetValue(target.Id, out Vec2 size) ? size : null;

    // ---- Frame ----

    /// <inheritdoc />
    public void BeginFrame(Rgba8 clearColor)
    {
        Draws.Clear();
        Record(HeadlessDrawKind.Clear, default, clearColor);
    }

    /// <inheritdoc />
    public void EndFrame()
    {
        if (m_RenderTargetDepth != 0)
        {
            Log.Error("A render target was still being drawn into at the end of the frame");
            m_RenderTargetDepth = 0;
        }

        if (RecordsDraws)
        {
            LastFrameDraws = [.. Draws];
        }
    }

    // ---- Textures ----

    /// <inheritdoc />
    public TextureHandle CreateTexture(int width, int height, TextureFormat format, bool pointFilter)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int id = m_NextId++;
        m_Textures[id] = new HeadlessTexture(width, height, format == TextureFormat.Rgba8 ? 4 : 2);
        return new TextureHandle(id);
    }

    /// <inheritdoc />
    public void UploadTexture(TextureHandle texture, ReadOnlySpan<byte> pixels)
    {
        HeadlessTexture entry = GetTexture(texture);
        int expected = entry.Width * entry.Height * entry.BytesPerPixel;
        if (pixels.Length != expected)
        {
            throw new ArgumentException($"Texture upload of {pixels.Length} bytes; the texture holds {expected}", nameof(pixels));
        }

        entry.Uploads++;
    }

    /// <inheritdoc />
    public void SetTextureFilter(TextureHandle texture, bool pointFilter) => GetTexture(texture);

    /// <inheritdoc />
    public void DestroyTexture(TextureHandle texture) => m_Textures.Remove(texture.Id);

    // ---- Drawing ----

    /// <inheritdoc />
    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Vec2 origin, float rotationDegrees, Rgba8 tint)
    {
        GetTexture(texture);
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.Texture, destination, tint) { Id = texture.Id, Source = source, Rotation = rotationDegrees });
        }
    }

    /// <inheritdoc />
    public void DrawRectangle(Rect rectangle, Rgba8 color) => Record(HeadlessDrawKind.Rectangle, rectangle, color);

    /// <inheritdoc />
    public void DrawRoundedRectangle(Rect rectangle, float cornerRadius, Rgba8 color) =>
        Record(HeadlessDrawKind.RoundedRectangle, rectangle, color);

    /// <inheritdoc />
    public void DrawRectangleLines(Rect rectangle, float thickness, Rgba8 color) =>
        Record(HeadlessDrawKind.RectangleLines, rectangle, color);

    /// <inheritdoc />
    public FontHandle LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Font not found: {path}; using the built-in font");
            return FontHandle.BuiltIn;
        }

        return new FontHandle(m_NextId++);
    }

    /// <inheritdoc />
    public void UnloadFont(FontHandle font)
    {
    }

    /// <inheritdoc />
    public void DrawText(FontHandle font, string text, Vec2 topLeft, float size, float spacing, Rgba8 color)
    {
        if (RecordsDraws)
        {
            Vec2 box = MeasureText(font, text, size, spacing);
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.Text, new Rect(topLeft.X, topLeft.Y - box.Y, box.X, box.Y), color) { Text = text, Id = font.Id });
        }
    }

    /// <summary>A monospace estimate: each character is half the size wide, each line the size high.</summary>
    public Vec2 MeasureText(FontHandle font, string text, float size, float spacing)
    {
        int lines = 1;
        int longest = 0;
        int current = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            current++;
            longest = Math.Max(longest, current);
        }

        float width = longest == 0 ? 0f : (longest * size * 0.5f) + ((longest - 1) * spacing);
        return new Vec2(width, lines * size);
    }

    /// <inheritdoc />
    public void BeginScissor(Rect area) => Record(HeadlessDrawKind.ScissorBegin, area, default);

    /// <inheritdoc />
    public void EndScissor() => Record(HeadlessDrawKind.ScissorEnd, default, default);

    // ---- Render targets and blur ----

    /// <inheritdoc />
    public RenderTargetHandle CreateRenderTarget(int width, int height, bool bilinear)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int id = m_NextId++;
        m_RenderTargets[id] = new Vec2(width, height);
        return new RenderTargetHandle(id);
    }

    /// <inheritdoc />
    public void DestroyRenderTarget(RenderTargetHandle target) => m_RenderTargets.Remove(target.Id);

    /// <inheritdoc />
    public void BeginRenderTarget(RenderTargetHandle target, Rgba8 clearColor)
    {
        Vec2 size = GetTarget(target);
        m_RenderTargetDepth++;
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.RenderTargetBegin, new Rect(0, 0, size.X, size.Y), clearColor) { Id = target.Id });
        }
    }

    /// <inheritdoc />
    public void EndRenderTarget()
    {
        m_RenderTargetDepth = Math.Max(0, m_RenderTargetDepth - 1);
        Record(HeadlessDrawKind.RenderTargetEnd, default, default);
    }

    /// <inheritdoc />
    public void DrawRenderTarget(RenderTargetHandle target, Rect source, Rect destination, Rgba8 tint)
    {
        GetTarget(target);
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.RenderTarget, destination, tint) { Id = target.Id, Source = source });
        }
    }

    /// <inheritdoc />
    public void CaptureScreen(RenderTargetHandle destination)
    {
        Vec2 size = GetTarget(destination);
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.Capture, new Rect(0, 0, size.X, size.Y), default) { Id = destination.Id });
        }
    }

    /// <inheritdoc />
    public void KawaseBlurPass(RenderTargetHandle source, RenderTargetHandle destination, float offset, Rgba8 tint)
    {
        GetTarget(source);
        Vec2 size = GetTarget(destination);
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.Blur, new Rect(0, 0, size.X, size.Y), tint)
            {
                Id = destination.Id,
                SourceId = source.Id,
                Rotation = offset,
            });
        }
    }

    /// <summary>Forgets every texture and render target, as a closing window frees them.</summary>
    internal void Release()
    {
        m_Textures.Clear();
        m_RenderTargets.Clear();
    }

    private void Record(HeadlessDrawKind kind, Rect rect, Rgba8 color)
    {
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(kind, rect, color));
        }
    }

    private HeadlessTexture GetTexture(TextureHandle texture) =>
        m_Textures.TryGetValue(texture.Id, out HeadlessTexture? entry)
            ? entry
            : throw new InvalidOperationException($"Texture {texture.Id} does not exist (never created or already destroyed)");

    private Vec2 GetTarget(RenderTargetHandle target) =>
        m_RenderTargets.TryGetValue(target.Id, out Vec2 size)
            ? size
            : throw new InvalidOperationException($"Render target {target.Id} does not exist (never created or already destroyed)");

    private sealed class HeadlessTexture(int width, int height, int bytesPerPixel)
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public int BytesPerPixel { get; } = bytesPerPixel;

        public int Uploads { get; set; }
    }
}

/// <summary>What a recorded draw call was.</summary>
public enum HeadlessDrawKind
{
    Clear,
    Texture,
    Rectangle,
    RoundedRectangle,
    RectangleLines,
    Text,
    ScissorBegin,
    ScissorEnd,
    RenderTargetBegin,
    RenderTargetEnd,
    RenderTarget,
    Capture,
    Blur,
}

/// <summary>
/// One recorded draw call of <see cref="HeadlessRenderer"/>. <see cref="Rect"/> is the destination (for text, the
/// measured box); <see cref="Id"/> the texture, target or font; <see cref="Rotation"/> doubles as the blur offset.
/// </summary>
public sealed record HeadlessDraw(HeadlessDrawKind Kind, Rect Rect, Rgba8 Color)
{
    public int Id { get; init; }

    public int SourceId { get; init; }

    public Rect Source { get; init; }

    public float Rotation { get; init; }

    public string? Text { get; init; }
}
