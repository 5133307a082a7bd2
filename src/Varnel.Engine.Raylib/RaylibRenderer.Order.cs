using Raylib_cs;
using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;

namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// Recorded draws made in fewer state runs: before the state changes for the next draw, later draws that the current
/// state makes as they are and that overlap none of the draws they would pass are made first. Two draws that share no
/// pixel give the same picture in either order, so only the order of the state changes moves; each change flushes
/// raylib's batch (about 30 µs of the main thread under llvmpipe), and a screen of panels with labels on them would
/// otherwise change state twice a panel.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>How many later draws are looked at for one state run.</summary>
    private const int LookAhead = 96;

    private readonly Rect[] m_Passed = new Rect[LookAhead];

    private void DrawInStateRuns()
    {
        for (int i = 0; i < m_CommandCount; i++)
        {
            ref Command c = ref m_Commands[i];
            if (c.Done)
            {
                continue;
            }

            DrawCommand(in c);
            c.Done = true;
            if (!m_PlainDrawing && i + 1 < m_CommandCount && !KeepsState(in m_Commands[i + 1]))
            {
                PullForward(i + 1);
            }
        }
    }

    /// <summary>Makes the draws from <paramref name="start"/> on that keep the current state and overlap no draw they pass.</summary>
    private void PullForward(int start)
    {
        int passed = 0;
        int end = Math.Min(m_CommandCount, start + LookAhead);
        for (int j = start; j < end; j++)
        {
            ref Command c = ref m_Commands[j];
            if (c.Done || IsLeftOut(in c))
            {
                continue;
            }

            Rect bounds = ReachOf(in c);
            if (KeepsState(in c) && !OverlapsAny(bounds, passed))
            {
                DrawCommand(in c);
                c.Done = true;
                continue;
            }

            m_Passed[passed++] = bounds;
        }
    }

    private bool OverlapsAny(Rect r, int passed)
    {
        foreach (Rect p in m_Passed.AsSpan(0, passed))
        {
            if (r.X < p.XMax && p.X < r.XMax && r.Y < p.YMax && p.Y < r.YMax)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLeftOut(in Command c) => c.FirstPiece >= 0 && c.PieceCount == 0;

    /// <summary>Whether the draw is made in the current state, without a change.</summary>
    private bool KeepsState(in Command c) =>
        c.Kind == CommandKind.Text ? m_DrawState == DrawState.Blended
        : Choose(m_DrawState, c.Best, MathF.Abs(c.Area.Width * c.Area.Height)) == m_DrawState;

    /// <summary>
    /// A rectangle (y-up surface pixels) that holds every pixel the draw can touch, a pixel wider on each side: the
    /// turning circle of a rotated quad, a text's measured box grown by its size (glyph quads overhang their advance).
    /// </summary>
    private Rect ReachOf(in Command c)
    {
        Rect a = c.Area;
        float left = MathF.Min(a.X, a.XMax);
        float bottom = MathF.Min(a.Y, a.YMax);
        float width = MathF.Abs(a.Width);
        float height = MathF.Abs(a.Height);
        if (c.Kind == CommandKind.Text)
        {
            Vec2 size = MeasureRecordedText(in c);
            return new Rect(a.X - c.Size - 1, a.Y - size.Y - c.Size - 1, size.X + (2 * c.Size) + 2, size.Y + (2 * c.Size) + 2);
        }

        if (c.Kind == CommandKind.Texture && c.Rotation != 0)
        {
            float reach = width + height;
            var pivot = new Vec2(a.X + c.Origin.X, a.Y + c.Origin.Y);
            return new Rect(pivot.X - reach - 1, pivot.Y - reach - 1, (2 * reach) + 2, (2 * reach) + 2);
        }

        return new Rect(left - 1, bottom - 1, width + 2, height + 2);
    }
}
