using Raylib_cs;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using GpuTexture = Raylib_cs.Texture2D;

namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// Drawing over raylib: GPU textures, rectangles, TTF text, scissors, render targets and the Kawase blur shader, into
/// the window's back buffer.
/// </summary>
/// <remarks>
/// <para>Main thread only, inside the window's GL context.</para>
/// <para>Frames are drawn straight into the window's back buffer; <see cref="CaptureScreen"/> copies that buffer into a
/// texture on the GPU when a blurred backdrop is wanted, so the common frame pays for no extra full-screen pass.</para>
/// </remarks>
public sealed partial class RaylibRenderer : IRenderer
{
    private readonly HandleTable<GpuTexture> m_Textures = new();
    private RenderTexture2D m_WindowCopy;
    private int m_SurfaceHeight;
    private bool m_InFrame;

    internal RaylibRenderer()
    {
        Raylib.SetTextLineSpacing(0);
        m_BlurShader = LoadBlurShader();
        LoadDrawStateShaders();
    }

    public void BeginFrame(Rgba8 clearColor)
    {
        if (m_InFrame)
        {
            Log.Warning("BeginFrame was called twice without EndFrame; the unfinished frame is dropped.");
            EndFrame();
        }

        DrawRecorded();
        Raylib.BeginDrawing();
        m_ClearPending = true;
        m_ClearColor = clearColor;
        m_SurfaceHeight = Raylib.GetScreenHeight();
        m_InFrame = true;
    }

    public void EndFrame()
    {
        DrawRecorded();
        if (!m_InFrame)
        {
            return;
        }

        if (m_ActiveTarget != 0)
        {
            Log.Warning("A render target was still open at the end of the frame; it was closed.");
            EndRenderTarget();
        }

        EndScissorNow();
        UseState(DrawState.Blended);
        m_InFrame = false;
    }

    public TextureHandle CreateTexture(int width, int height, TextureFormat format, bool pointFilter)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"A texture of {width}x{height} pixels cannot be created.");
            return default;
        }

        Image image = Raylib.GenImageColor(width, height, Color.Blank);
        Raylib.ImageFormat(ref image, ToPixelFormat(format));
        GpuTexture texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture))
        {
            Log.Error($"The GPU refused a {width}x{height} {format} texture.");
            return default;
        }

        Raylib.SetTextureFilter(texture, pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        return new TextureHandle(m_Textures.Add(texture));
    }

    /// <summary>
    /// Uploads straight from the caller's buffer (a texture's native pixel memory): raylib hands its address to the
    /// driver, nothing is copied on the way or allocated.
    /// </summary>
    public unsafe void UploadTexture(TextureHandle texture, ReadOnlySpan<byte> pixels)
    {
        if (!m_Textures.TryGet(texture.Id, out GpuTexture gpu))
        {
            return;
        }

        int expected = gpu.Width * gpu.Height * (gpu.Format == PixelFormat.UncompressedR5G6B5 ? 2 : 4);
        if (pixels.Length < expected)
        {
            Log.Error($"Texture upload of {pixels.Length} bytes is too short for {gpu.Width}x{gpu.Height} ({expected} bytes); skipped.");
            return;
        }

        DrawRecordedUsing(gpu);
        NoteUpload(texture.Id, gpu, pixels);
        // Draws of this texture still waiting in the batch must show the old pixels.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* address = pixels)
        {
            Raylib.UpdateTexture(gpu, address);
        }
    }

    public void SetTextureFilter(TextureHandle texture, bool pointFilter)
    {
        if (m_Textures.TryGet(texture.Id, out GpuTexture gpu))
        {
            DrawRecordedUsing(gpu);
            Raylib.SetTextureFilter(gpu, pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        }
    }

    public void DestroyTexture(TextureHandle texture)
    {
        DrawRecorded();
        m_OneTexels.Remove(texture.Id);
        if (m_Textures.Remove(texture.Id, out GpuTexture gpu))
        {
            Raylib.UnloadTexture(gpu);
        }
    }

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Vec2 origin, float rotationDegrees, Rgba8 tint)
    {
        if (m_Textures.TryGet(texture.Id, out GpuTexture gpu))
        {
            RecordTexture(gpu, source, destination, origin, rotationDegrees, tint, StateForTexture(texture.Id, gpu, tint));
        }
    }

    public void DrawRectangle(Rect rectangle, Rgba8 color) => Record(CommandKind.Rectangle, rectangle, color);

    public void DrawRoundedRectangle(Rect rectangle, float cornerRadius, Rgba8 color)
    {
        float shortSide = MathF.Min(rectangle.Width, rectangle.Height);
        if (shortSide <= 0)
        {
            return;
        }

        // Raylib measures the rounding as a fraction of half the short side.
        Record(CommandKind.RoundedRectangle, rectangle, color).Size = Math.Clamp(2 * cornerRadius / shortSide, 0, 1);
    }

    public void DrawRectangleLines(Rect rectangle, float thickness, Rgba8 color) =>
        Record(CommandKind.RectangleLines, rectangle, color).Size = thickness;

    /// <summary>Scissors the draws that follow; recorded with them, so it takes effect in their order.</summary>
    public void BeginScissor(Rect area)
    {
        Rectangle r = ToRaylib(area);
        m_RecordedScissorOn = true;
        m_RecordedScissor = new IntBox((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void EndScissor() => m_RecordedScissorOn = false;

    /// <summary>
    /// Draws GPU texels whose row 0 is the bottom of the image (uploaded textures and render targets alike) into a
    /// y-up destination. Raylib draws with y down, so the source rectangle is flipped; a negative source width or
    /// height mirrors the rectangle's own region. <paramref name="state"/> is its cheapest draw state.
    /// </summary>
    private void DrawGpuTexture(GpuTexture gpu, Rect source, Rect destination, Vec2 origin, float rotationDegrees, Rgba8 tint, DrawState state)
    {
        float width = MathF.Abs(source.Width);
        float height = MathF.Abs(source.Height);
        var raylibSource = new Rectangle(source.X, source.Y, source.Width < 0 ? -width : width, source.Height < 0 ? height : -height);
        float top = m_SurfaceHeight - destination.Y - destination.Height;
        // Raylib places the pivot at the destination position and measures it from the top-left corner.
        var pivot = new Vec2(origin.X, destination.Height - origin.Y);
        var raylibDestination = new Rectangle(destination.X + pivot.X, top + pivot.Y, destination.Width, destination.Height);
        UseStateFor(state, destination.Width * destination.Height);
        Raylib.DrawTexturePro(gpu, raylibSource, raylibDestination, pivot, -rotationDegrees, ToColor(tint));
    }

    private Rectangle ToRaylib(Rect r) => new(r.X, m_SurfaceHeight - r.Y - r.Height, r.Width, r.Height);

    private static PixelFormat ToPixelFormat(TextureFormat format) =>
        format == TextureFormat.Rgb565 ? PixelFormat.UncompressedR5G6B5 : PixelFormat.UncompressedR8G8B8A8;

    /// <summary>A window-sized texture for <see cref="CaptureScreen"/>, made on first use and again after a resize.</summary>
    private RenderTexture2D WindowCopy()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (m_WindowCopy.Id == 0 || width != m_WindowCopy.Texture.Width || height != m_WindowCopy.Texture.Height)
        {
            if (m_WindowCopy.Id != 0)
            {
                Raylib.UnloadRenderTexture(m_WindowCopy);
            }

            m_WindowCopy = LoadEdgeClampedTarget(Math.Max(1, width), Math.Max(1, height), TextureFilter.Bilinear);
        }

        return m_WindowCopy;
    }

    private static Color ToColor(Rgba8 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Clears the open surface's colour only; raylib's clear would clear the unused depth buffer too.</summary>
    private static void ClearColorBuffer(Rgba8 color)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlDirect.ClearColorBuffer();
    }

    /// <summary>Frees every texture, target, font and shader; the window must still be open.</summary>
    internal void Release()
    {
        DrawRecorded();
        foreach (GpuTexture texture in m_Textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        ReleaseDrawStates();
        m_Textures.Clear();
        m_CommandCount = 0;
        ReleaseTargets();
        ReleaseFonts();
        if (m_WindowCopy.Id != 0)
        {
            Raylib.UnloadRenderTexture(m_WindowCopy);
            m_WindowCopy = default;
        }
    }
}
