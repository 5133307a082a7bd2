using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Shows a string in the UI font inside the object's rectangle: aligned, wrapped at word boundaries when
/// <see cref="WordWrap"/> is on, and sized in canvas units (scaled with the canvas).
/// </summary>
/// <remarks>Main thread only. Text is drawn upright: rotation of the object is not applied to text.</remarks>
public sealed class TextDisplay : Graphic
{
    // Room for a few lines from the start: a label first drawn in a steady frame (a row shown later) then lays out
    // without growing the list.
    private readonly List<string> m_Lines = new(4);
    private string m_Text = string.Empty;
    private string? m_LayoutText;
    private float m_LayoutSize;
    private float m_LayoutWidth;
    private string? m_FitText;
    private (float Size, float Width, float Height) m_FitFor;
    private float m_FitSize;

    /// <summary>A text that lets pointers pass through by default.</summary>
    public TextDisplay()
    {
        RaycastTarget = false;
    }

    /// <summary>The string shown; null becomes empty.</summary>
    public string Text { get => m_Text; set => m_Text = value ?? string.Empty; }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>Placement of the text block in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Extra space between characters, in canvas units.</summary>
    public float Spacing { get; set; } = 1f;

    /// <summary>
    /// Draw smaller than <see cref="FontSize"/> (down to <see cref="MinFontSize"/>) when the wrapped text would not
    /// fit the rectangle's height or a word its width, so that a long name stays inside its box.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The smallest line height <see cref="ShrinkToFit"/> goes down to, in canvas units.</summary>
    public float MinFontSize { get; set; } = 16f;

    /// <summary>The lines of the last layout (after wrapping).</summary>
    public IReadOnlyList<string> Lines => m_Lines;

    /// <inheritdoc />
    public override void Draw(UiDrawContext context)
    {
        if (m_Text.Length == 0)
        {
            return;
        }

        RgbaF color = EffectiveColor(context);
        if (color.A <= 0f)
        {
            return;
        }

        float scale = Transform.LossyScale.Y;
        float size = FontSize * scale;
        float spacing = Spacing * scale;
        Rect box = Transform.WorldRect;
        FontHandle font = context.Fonts.Default;
        if (ShrinkToFit)
        {
            size = FittedSize(context.Renderer, font, size, MinFontSize * scale, spacing, box);
        }

        Layout(context.Renderer, font, size, spacing, box.Width);

        float lineHeight = size;
        float blockHeight = m_Lines.Count * lineHeight;
        int row = (int)Alignment / 3;
        int column = (int)Alignment % 3;
        float top = row switch
        {
            0 => box.YMax,
            1 => box.Y + ((box.Height + blockHeight) * 0.5f),
            _ => box.Y + blockHeight,
        };
        Rgba8 drawColor = color.ToRgba8();
        for (int i = 0; i < m_Lines.Count; i++)
        {
            string line = m_Lines[i];
            float width = context.Renderer.MeasureText(font, line, size, spacing).X;
            float left = column switch
            {
                0 => box.X,
                1 => box.X + ((box.Width - width) * 0.5f),
                _ => box.XMax - width,
            };
            context.Renderer.DrawText(font, line, new Vec2(left, top - (i * lineHeight)), size, spacing, drawColor);
        }
    }

    /// <summary>The largest size from <paramref name="size"/> down to <paramref name="smallest"/> at which the text fits; remembered.</summary>
    private float FittedSize(IRenderer renderer, FontHandle font, float size, float smallest, float spacing, Rect box)
    {
        if (string.Equals(m_FitText, m_Text, StringComparison.Ordinal) && m_FitFor == (size, box.Width, box.Height))
        {
            return m_FitSize;
        }

        float fitted = size;
        smallest = Math.Min(size, smallest);
        Layout(renderer, font, fitted, spacing, box.Width);
        while (fitted > smallest && !Fits(renderer, font, fitted, spacing, box))
        {
            fitted = Math.Max(smallest, fitted * 0.9f);
            Layout(renderer, font, fitted, spacing, box.Width);
        }

        m_FitText = m_Text;
        m_FitFor = (size, box.Width, box.Height);
        m_FitSize = fitted;
        return fitted;
    }

    private bool Fits(IRenderer renderer, FontHandle font, float size, float spacing, Rect box)
    {
        if (m_Lines.Count * size > box.Height)
        {
            return false;
        }

        foreach (string line in m_Lines)
        {
            if (renderer.MeasureText(font, line, size, spacing).X > box.Width)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Splits the text into lines that fit <paramref name="width"/> pixels; redone only when something changed.</summary>
    /// <remarks>
    /// Texts are compared by value, so writing the same text again costs nothing. A one-line text that fits is kept
    /// as it is: the common label lays out without a single new string.
    /// </remarks>
    private void Layout(IRenderer renderer, FontHandle font, float size, float spacing, float width)
    {
        if (string.Equals(m_LayoutText, m_Text, StringComparison.Ordinal) && m_LayoutSize == size && m_LayoutWidth == width)
        {
            return;
        }

        m_LayoutText = m_Text;
        m_LayoutSize = size;
        m_LayoutWidth = width;
        m_Lines.Clear();
        int start = 0;
        while (true)
        {
            int end = m_Text.IndexOf('\n', start);
            string paragraph = end < 0 ? (start == 0 ? m_Text : m_Text[start..]) : m_Text[start..end];
            if (!WordWrap || width <= 0f || renderer.MeasureText(font, paragraph, size, spacing).X <= width)
            {
                m_Lines.Add(paragraph);
            }
            else
            {
                WrapParagraph(renderer, font, paragraph, size, spacing, width);
            }

            if (end < 0)
            {
                return;
            }

            start = end + 1;
        }
    }

    private void WrapParagraph(IRenderer renderer, FontHandle font, string paragraph, float size, float spacing, float width)
    {
        string current = string.Empty;
        foreach (string word in paragraph.Split(' '))
        {
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && renderer.MeasureText(font, candidate, size, spacing).X > width)
            {
                m_Lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }

        m_Lines.Add(current);
    }
}
