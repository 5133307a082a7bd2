using Raylib_cs;
using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using GpuTexture = Raylib_cs.Texture2D;

namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// Solid fills that leave out what an opaque picture drawn right after them covers. A screen's backdrop is usually a
/// solid fill, and a picture without an alpha channel (the simulation canvas) drawn next over most of it hides those
/// pixels anyway: a software renderer would pay for every one of them twice, well over a million at 1920 × 1080.
/// </summary>
/// <remarks>
/// An opaque solid fill (one opaque texel, an opaque tint, no rotation) is held back until the next call. When that
/// call draws an unrotated RGB565 picture with an opaque tint, the fill is drawn as up to four strips around the
/// picture's area shrunk by <see cref="CoverInset"/> pixels, then the picture; any other call draws the fill whole
/// first. The picture is exactly what it would have been: every pixel the fill leaves out is overwritten by an opaque
/// one, and the strips overlap the picture's edge, so no pixel is missed whatever the rasteriser's rounding.
/// </remarks>
public sealed partial class RaylibRenderer
{
    /// <summary>How far inside an opaque picture's edge the left-out part of a fill begins, in pixels.</summary>
    internal const float CoverInset = 1f;

    private readonly HashSet<int> m_OpaqueTexels = [];
    private bool m_FillHeld;
    private GpuTexture m_FillTexture;
    private Rect m_FillSource;
    private Rect m_FillArea;
    private Rgba8 m_FillTint;
    private DrawState m_FillState;

    /// <summary>
    /// The parts of <paramref name="fill"/> outside <paramref name="cover"/> shrunk by <see cref="CoverInset"/>, as
    /// up to four strips written into <paramref name="strips"/> (below, above, left, right); -1 when the shrunk cover
    /// leaves nothing out of the fill.
    /// </summary>
    internal static int CutAround(Rect fill, Rect cover, Span<Rect> strips)
    {
        float left = MathF.Max(fill.X, cover.X + CoverInset);
        float right = MathF.Min(fill.XMax, cover.XMax - CoverInset);
        float bottom = MathF.Max(fill.Y, cover.Y + CoverInset);
        float top = MathF.Min(fill.YMax, cover.YMax - CoverInset);
        if (!(left < right && bottom < top))
        {
            return -1;
        }

        int count = 0;
        AddStrip(strips, ref count, fill.X, fill.Y, fill.XMax, bottom);
        AddStrip(strips, ref count, fill.X, top, fill.XMax, fill.YMax);
        AddStrip(strips, ref count, fill.X, bottom, left, top);
        AddStrip(strips, ref count, right, bottom, fill.XMax, top);
        return count;
    }

    private static void AddStrip(Span<Rect> strips, ref int count, float x0, float y0, float x1, float y1)
    {
        if (x0 < x1 && y0 < y1)
        {
            strips[count++] = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Keeps track of which one-texel textures are opaque, the only ones a held fill may use.</summary>
    private void NoteUpload(int id, GpuTexture gpu, ReadOnlySpan<byte> pixels)
    {
        if (m_FillHeld && m_FillTexture.Id == gpu.Id)
        {
            DrawHeldFill();
        }

        bool opaqueTexel = gpu.Width == 1 && gpu.Height == 1 && (gpu.Format == PixelFormat.UncompressedR5G6B5 || pixels[3] == 255);
        if (opaqueTexel)
        {
            m_OpaqueTexels.Add(id);
        }
        else
        {
            m_OpaqueTexels.Remove(id);
        }
    }

    /// <summary>Holds a draw back when it is an opaque solid fill; true when it was held.</summary>
    private bool TryHoldFill(int id, GpuTexture gpu, Rect source, Rect destination, float rotationDegrees, Rgba8 tint)
    {
        if (!m_OpaqueTexels.Contains(id) || rotationDegrees != 0 || tint.A != 255 || !(destination.Width > 0 && destination.Height > 0))
        {
            return false;
        }

        DrawHeldFill();
        m_FillHeld = true;
        m_FillTexture = gpu;
        m_FillSource = source;
        m_FillArea = destination;
        m_FillTint = tint;
        m_FillState = StateForTexture(id, gpu, tint);
        return true;
    }

    /// <summary>Draws the held fill, leaving out what this draw of an opaque picture will cover, if it is one.</summary>
    private void DrawHeldFillUnder(GpuTexture gpu, Rect destination, float rotationDegrees, Rgba8 tint)
    {
        if (!m_FillHeld)
        {
            return;
        }

        bool opaque = gpu.Format == PixelFormat.UncompressedR5G6B5 && tint.A == 255 && rotationDegrees == 0
            && destination.Width > 0 && destination.Height > 0;
        Span<Rect> strips = stackalloc Rect[4];
        int count = opaque ? CutAround(m_FillArea, destination, strips) : -1;
        if (count < 0)
        {
            DrawHeldFill();
            return;
        }

        m_FillHeld = false;
        foreach (Rect strip in strips[..count])
        {
            DrawGpuTexture(m_FillTexture, m_FillSource, strip, Vec2.Zero, 0, m_FillTint, m_FillState);
        }
    }

    /// <summary>Draws the held fill whole; every call that draws or changes where drawing goes does this first.</summary>
    private void DrawHeldFill()
    {
        if (m_FillHeld)
        {
            m_FillHeld = false;
            DrawGpuTexture(m_FillTexture, m_FillSource, m_FillArea, Vec2.Zero, 0, m_FillTint, m_FillState);
        }
    }
}
