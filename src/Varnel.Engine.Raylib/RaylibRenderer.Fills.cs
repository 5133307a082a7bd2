using Raylib_cs;
using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using GpuTexture = Raylib_cs.Texture2D;

namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// Draws held back until the surface is finished, so that what a later opaque draw hides is never drawn. A screen's
/// backdrop is a solid fill, a bar is a translucent fill over it, and opaque panels and the simulation canvas cover
/// most of both: a software renderer would pay for every hidden pixel, well over a million at 1920 × 1080.
/// </summary>
/// <remarks>
/// <para>Draws are recorded with the scissor they were made under and made, in their order, when anything needs the
/// surface's pixels or changes what a recorded draw would read: the end of the frame or of a render target, a capture
/// or blur, an upload to or a filter change of a texture a recorded draw uses, a texture, target or font released.</para>
/// <para>An opaque axis-aligned draw (a solid fill, a shape or an RGB565 picture, with an opaque tint) hides the whole
/// pixels inside its rectangle, trimmed to its scissor and rounded inward to whole pixels with a margin: every such
/// pixel's centre lies well inside it whatever the rasteriser's rounding. Before the draws are made, each solid fill
/// loses what later opaque draws hide (it becomes up to <see cref="MaxPieces"/> rectangles), and any other unrotated
/// draw lying wholly inside one is left out; when the hidden parts cover the whole surface, its clear is left out too.
/// The picture is exactly what it would have been: each left-out pixel is overwritten by an opaque one later, and the
/// pieces of a translucent fill share whole-pixel edges, so no pixel is blended twice or missed. A fill with an edge off
/// the pixel grid is cut only when opaque, its pieces then reaching <see cref="CoverInset"/> pixels under what hides
/// them.</para>
/// </remarks>
public sealed partial class RaylibRenderer
{
    /// <summary>How far under an opaque draw the pieces of a fill with an edge off the pixel grid reach, in pixels.</summary>
    internal const float CoverInset = 1f;

    /// <summary>The most rectangles one fill is cut into; a fill that would need more is drawn whole.</summary>
    internal const int MaxPieces = 32;

    /// <summary>How far a hiding draw's edge may sit from a whole pixel and still be taken as on it, in pixels.</summary>
    private const float EdgeMargin = 1f / 64;

    private Command[] m_Commands = new Command[256];
    private Rect[] m_Pieces = new Rect[256];
    private Rect[] m_Hiders = new Rect[64];
    private int m_CommandCount;
    private int m_PieceCount;
    private bool m_ClearPending;
    private Rgba8 m_ClearColor;
    private bool m_RecordedScissorOn;
    private IntBox m_RecordedScissor;
    private bool m_AppliedScissorOn;
    private IntBox m_AppliedScissor;

    private enum CommandKind : byte
    {
        Texture,
        Rectangle,
        RoundedRectangle,
        RectangleLines,
        Text,
    }

    /// <summary>
    /// The parts of <paramref name="fill"/> outside <paramref name="cover"/> shrunk by <see cref="CoverInset"/>, as
    /// up to four strips written into <paramref name="strips"/> (below, above, left, right); -1 when the shrunk cover
    /// leaves nothing out of the fill.
    /// </summary>
    internal static int CutAround(Rect fill, Rect cover, Span<Rect> strips) => Subtract(fill, Shrink(cover, CoverInset), strips);

    /// <summary>
    /// The parts of <paramref name="area"/> outside every one of <paramref name="holes"/> shrunk by
    /// <paramref name="inset"/>, written into <paramref name="pieces"/> (room for <paramref name="limit"/> + 4); returns
    /// how many there are, 0 when the holes hide it all, or -1 when it is to be drawn whole: no hole overlaps it, or it
    /// would take more than <paramref name="limit"/> pieces.
    /// </summary>
    internal static int CutByAll(Rect area, ReadOnlySpan<Rect> holes, float inset, int limit, Span<Rect> pieces)
    {
        Span<Rect> strips = stackalloc Rect[4];
        int count = 1;
        pieces[0] = area;
        bool cut = false;
        for (int h = 0; h < holes.Length && count > 0; h++)
        {
            Rect hole = Shrink(holes[h], inset);
            for (int p = 0; p < count; p++)
            {
                int n = Subtract(pieces[p], hole, strips);
                if (n < 0)
                {
                    continue;
                }

                if (count - 1 + n > limit)
                {
                    return -1;
                }

                // The piece gives way to its strips: the last piece takes its place, the strips go at the end.
                cut = true;
                pieces[p] = pieces[count - 1];
                count--;
                strips[..n].CopyTo(pieces[count..]);
                count += n;
                p--;
            }
        }

        return cut ? count : -1;
    }

    /// <summary>Whether <paramref name="hiders"/> together cover all of <paramref name="surface"/>.</summary>
    /// <param name="scratch">Room for the pieces left uncovered while looking.</param>
    internal static bool HidesAll(Rect surface, ReadOnlySpan<Rect> hiders, Span<Rect> scratch) =>
        hiders.Length > 0 && CutByAll(surface, hiders, 0, scratch.Length - 4, scratch) == 0;

    /// <summary>
    /// The parts of <paramref name="fill"/> outside <paramref name="hole"/>, as up to four strips written into
    /// <paramref name="strips"/> (below, above, left, right); -1 when the two do not overlap.
    /// </summary>
    internal static int Subtract(Rect fill, Rect hole, Span<Rect> strips)
    {
        float left = MathF.Max(fill.X, hole.X);
        float right = MathF.Min(fill.XMax, hole.XMax);
        float bottom = MathF.Max(fill.Y, hole.Y);
        float top = MathF.Min(fill.YMax, hole.YMax);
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

    /// <summary>
    /// The whole pixels an opaque draw over <paramref name="area"/> certainly covers: its edges rounded inward to the
    /// pixel grid, an edge within <see cref="EdgeMargin"/> of a grid line taken as on it. Empty when none is.
    /// </summary>
    internal static Rect CoveredPixels(Rect area)
    {
        float left = MathF.Ceiling(area.X - EdgeMargin);
        float right = MathF.Floor(area.XMax + EdgeMargin);
        float bottom = MathF.Ceiling(area.Y - EdgeMargin);
        float top = MathF.Floor(area.YMax + EdgeMargin);
        return left < right && bottom < top ? new Rect(left, bottom, right - left, top - bottom) : default;
    }

    private static Rect Shrink(Rect r, float inset) => new(r.X + inset, r.Y + inset, r.Width - (2 * inset), r.Height - (2 * inset));

    private static bool OnPixelGrid(Rect r) =>
        r.X == MathF.Round(r.X) && r.Y == MathF.Round(r.Y) && r.Width == MathF.Round(r.Width) && r.Height == MathF.Round(r.Height);

    private static void AddStrip(Span<Rect> strips, ref int count, float x0, float y0, float x1, float y1)
    {
        if (x0 < x1 && y0 < y1)
        {
            strips[count++] = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    private void RecordTexture(GpuTexture gpu, Rect source, Rect destination, Vec2 origin, float rotationDegrees, Rgba8 tint, DrawState best)
    {
        ref Command c = ref Record(CommandKind.Texture, destination, tint);
        c.Texture = gpu;
        c.Source = source;
        c.Origin = origin;
        c.Rotation = rotationDegrees;
        c.Best = best;
    }

    /// <summary>Ends the scissor at once, for the renderer's own drawing after the recorded draws were made.</summary>
    private void EndScissorNow()
    {
        m_RecordedScissorOn = false;
        ApplyScissor(false, default);
    }

    private ref Command Record(CommandKind kind, Rect area, Rgba8 color)
    {
        if (m_CommandCount == m_Commands.Length)
        {
            Array.Resize(ref m_Commands, m_Commands.Length * 2);
        }

        ref Command c = ref m_Commands[m_CommandCount++];
        c = default;
        c.Kind = kind;
        c.Area = area;
        c.Color = color;
        c.ScissorOn = m_RecordedScissorOn;
        c.Scissor = m_RecordedScissor;
        c.Best = StateForShape(color);
        c.FirstPiece = -1;
        return ref c;
    }

    /// <summary>Makes the recorded draws if one of them reads <paramref name="gpu"/>, which is about to change.</summary>
    private void DrawRecordedUsing(GpuTexture gpu)
    {
        for (int i = 0; i < m_CommandCount; i++)
        {
            if (m_Commands[i].Kind == CommandKind.Texture && m_Commands[i].Texture.Id == gpu.Id)
            {
                DrawRecorded();
                return;
            }
        }
    }

    /// <summary>Clears the surface unless the draws hide it all, then makes the draws that show, in their order.</summary>
    private void DrawRecorded()
    {
        int hiders = LeaveOutHidden();
        if (m_ClearPending)
        {
            m_ClearPending = false;
            EnsurePieceRoom((8 * MaxPieces) + 4);
            var surface = new Rect(0, 0, SurfaceWidth(), m_SurfaceHeight);
            if (!HidesAll(surface, m_Hiders.AsSpan(0, hiders), m_Pieces.AsSpan(m_PieceCount, (8 * MaxPieces) + 4)))
            {
                ClearColorBuffer(m_ClearColor);
            }
        }

        DrawInStateRuns();
        m_CommandCount = 0;
        m_PieceCount = 0;
        ApplyScissor(m_RecordedScissorOn, m_RecordedScissor);
    }

    /// <summary>
    /// Walks the draws from the last: cuts each solid fill by the pixels later opaque draws hide and leaves out draws
    /// lying wholly under one. Returns how many hiding rectangles it gathered into <see cref="m_Hiders"/>.
    /// </summary>
    private int LeaveOutHidden()
    {
        int hiders = 0;
        if (m_PlainDrawing)
        {
            return hiders;
        }

        for (int i = m_CommandCount - 1; i >= 0; i--)
        {
            ref Command c = ref m_Commands[i];
            if (hiders > 0)
            {
                CutOrLeaveOut(ref c, hiders);
            }

            Rect hides = HiddenBy(in c);
            if (hides.Width > 0 && hiders < m_Hiders.Length)
            {
                m_Hiders[hiders++] = hides;
            }
        }

        return hiders;
    }

    private void CutOrLeaveOut(ref Command c, int hiders)
    {
        if (c.Rotation != 0 || c.Kind == CommandKind.Text)
        {
            return;
        }

        Rect bounds = Bounds(in c);
        for (int h = 0; h < hiders; h++)
        {
            if (Inside(bounds, m_Hiders[h]))
            {
                c.PieceCount = 0;
                c.FirstPiece = m_PieceCount;
                return;
            }
        }

        bool solidFill = (c.Kind == CommandKind.Rectangle || c.Kind == CommandKind.Texture) && c.Best is DrawState.Solid or DrawState.OpaqueSolid;
        bool onGrid = OnPixelGrid(c.Area);
        if (!solidFill || !(onGrid || c.Color.A == 255))
        {
            return;
        }

        CutFill(ref c, hiders, onGrid ? 0 : CoverInset, MaxPieces);
    }

    /// <summary>
    /// Replaces the fill's area by its pieces outside every hider shrunk by <paramref name="inset"/>, if that leaves
    /// out anything and needs at most <paramref name="limit"/> pieces.
    /// </summary>
    private void CutFill(ref Command c, int hiders, float inset, int limit)
    {
        EnsurePieceRoom(limit + 4);
        int count = CutByAll(c.Area, m_Hiders.AsSpan(0, hiders), inset, limit, m_Pieces.AsSpan(m_PieceCount, limit + 4));
        if (count >= 0)
        {
            c.FirstPiece = m_PieceCount;
            c.PieceCount = count;
            m_PieceCount += count;
        }
    }

    private void EnsurePieceRoom(int more)
    {
        if (m_PieceCount + more > m_Pieces.Length)
        {
            Array.Resize(ref m_Pieces, Math.Max(m_Pieces.Length * 2, m_PieceCount + more));
        }
    }

    /// <summary>The whole pixels an opaque, unrotated draw hides, within its scissor; empty for any other draw.</summary>
    private Rect HiddenBy(in Command c)
    {
        bool opaque = c.Best is DrawState.OpaqueSolid or DrawState.OpaquePicture or DrawState.Opaque;
        if (!opaque || c.Rotation != 0 || !(c.Kind is CommandKind.Texture or CommandKind.Rectangle) || !(c.Area.Width > 0 && c.Area.Height > 0))
        {
            return default;
        }

        Rect covered = CoveredPixels(c.Area);
        if (c.ScissorOn && covered.Width > 0)
        {
            covered = covered.Intersect(ScissorArea(c.Scissor));
        }

        return covered.Width > 0 && covered.Height > 0 ? covered : default;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    private static Rect Bounds(in Command c)
    {
        Rect a = c.Area;
        return new Rect(MathF.Min(a.X, a.XMax), MathF.Min(a.Y, a.YMax), MathF.Abs(a.Width), MathF.Abs(a.Height));
    }

    /// <summary>A scissor box (raylib's y-down whole pixels) as the y-up area it lets drawing into.</summary>
    private Rect ScissorArea(IntBox s) => new(s.X, m_SurfaceHeight - s.Y - s.Height, s.Width, s.Height);

    private int SurfaceWidth() => m_ActiveTarget != 0 && m_Targets.TryGet(m_ActiveTarget, out RenderTexture2D t) ? t.Texture.Width : Raylib.GetScreenWidth();

    private void ApplyScissor(bool on, IntBox box)
    {
        if (on == m_AppliedScissorOn && (!on || box == m_AppliedScissor))
        {
            return;
        }

        if (m_AppliedScissorOn)
        {
            Raylib.EndScissorMode();
        }

        if (on)
        {
            Raylib.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
        }

        m_AppliedScissorOn = on;
        m_AppliedScissor = box;
    }

    private void DrawCommand(in Command c)
    {
        if (IsLeftOut(in c))
        {
            return;
        }

        ApplyScissor(c.ScissorOn, c.Scissor);
        if (c.FirstPiece >= 0)
        {
            foreach (Rect piece in m_Pieces.AsSpan(c.FirstPiece, c.PieceCount))
            {
                DrawShape(in c, piece);
            }

            return;
        }

        DrawShape(in c, c.Area);
    }

    private void DrawShape(in Command c, Rect area)
    {
        switch (c.Kind)
        {
            case CommandKind.Texture:
                DrawGpuTexture(c.Texture, c.Source, area, c.Origin, c.Rotation, c.Color, c.Best);
                break;
            case CommandKind.Rectangle:
                UseStateFor(c.Best, area.Width * area.Height);
                Raylib.DrawRectangleRec(ToRaylib(area), ToColor(c.Color));
                break;
            case CommandKind.RoundedRectangle:
                UseStateFor(c.Best, area.Width * area.Height);
                Raylib.DrawRectangleRounded(ToRaylib(area), c.Size, 0, ToColor(c.Color));
                break;
            case CommandKind.RectangleLines:
                UseStateFor(c.Best, 2 * c.Size * (area.Width + area.Height));
                Raylib.DrawRectangleLinesEx(ToRaylib(area), c.Size, ToColor(c.Color));
                break;
            case CommandKind.Text:
                DrawTextNow(c.Font, c.Text!, new Vec2(area.X, area.Y), c.Size, c.Spacing, c.Color);
                break;
        }
    }

    /// <summary>A scissor box in raylib's y-down whole pixels.</summary>
    private readonly record struct IntBox(int X, int Y, int Width, int Height);

    /// <summary>One recorded draw; <see cref="FirstPiece"/> -1 draws <see cref="Area"/> whole, else its pieces (none: left out).</summary>
    private struct Command
    {
        public CommandKind Kind;
        public DrawState Best;
        public bool ScissorOn;
        public IntBox Scissor;
        public Rect Area;
        public Rgba8 Color;
        public GpuTexture Texture;
        public Rect Source;
        public Vec2 Origin;
        public float Rotation;
        public float Size;
        public float Spacing;
        public Font Font;
        public string? Text;
        public int FirstPiece;
        public int PieceCount;
        public bool Done;
    }
}
