namespace Varnel.Engine.UI;

/// <summary>
/// A scroll area: its object is the viewport (give it a <see cref="RectMask"/> to clip and a graphic to catch the
/// pointer), <see cref="Content"/> is the larger rectangle inside it. Dragging or the mouse wheel moves the content,
/// clamped to its edges; <see cref="NormalizedPosition"/> reads and sets the position (y = 1 is the top).
/// </summary>
/// <remarks>Main thread only. The content is anchored to the viewport's top-left corner while scrolled.</remarks>
public sealed class ScrollRect : Graphic, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vec2 m_Offset;

    public ScrollRect()
    {
        Color = new Mathematics.RgbaF(0f, 0f, 0f, 0f);
    }

    /// <summary>The scrolled rectangle, a child of this object.</summary>
    public RectTransform? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>0..1 on each axis: x = 0 is the left end, y = 1 the top.</summary>
    public Vec2 NormalizedPosition
    {
        get
        {
            Vec2 range = Range();
            return new Vec2(range.X > 0f ? m_Offset.X / range.X : 0f, range.Y > 0f ? 1f - (m_Offset.Y / range.Y) : 1f);
        }
        set
        {
            Vec2 range = Range();
            SetOffset(new Vec2(Math.Clamp(value.X, 0f, 1f) * range.X, (1f - Math.Clamp(value.Y, 0f, 1f)) * range.Y));
        }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        float scale = MathF.Max(1e-6f, Transform.LossyScale.X);
        Vec2 delta = eventData.Delta / scale;

        // Dragging up reveals what lies below: the offset from the top grows.
        SetOffset(m_Offset + new Vec2(Horizontal ? -delta.X : 0f, Vertical ? delta.Y : 0f));
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData eventData)
    {
        float notches = eventData.ScrollDelta;
        SetOffset(m_Offset + (Vertical ? new Vec2(0f, -notches * WheelStep) : new Vec2(-notches * WheelStep, 0f)));
    }

    /// <summary>The viewport draws nothing itself; it only catches the pointer.</summary>
    public override void Draw(UiDrawContext context)
    {
    }

    private Vec2 Range()
    {
        if (Content == null)
        {
            return Vec2.Zero;
        }

        Vec2 view = Transform.Size;
        Vec2 content = Content.Size;
        return new Vec2(Horizontal ? Math.Max(0f, content.X - view.X) : 0f, Vertical ? Math.Max(0f, content.Y - view.Y) : 0f);
    }

    private void SetOffset(Vec2 offset)
    {
        if (Content == null)
        {
            return;
        }

        Vec2 range = Range();
        m_Offset = Vec2.Clamp(offset, Vec2.Zero, range);
        Vec2 size = Content.Size;
        Content.AnchorMin = new Vec2(0f, 1f);
        Content.AnchorMax = new Vec2(0f, 1f);
        Content.SizeDelta = size;
        Content.AnchoredPosition = new Vec2(-m_Offset.X + (size.X * Content.Pivot.X), m_Offset.Y - (size.Y * (1f - Content.Pivot.Y)));
    }

    /// <summary>Keeps the content inside its range after its size changed.</summary>
    internal void Refresh() => SetOffset(m_Offset);
}
