using Varnel.Engine.Scenes;

namespace Varnel.Engine.UI;

/// <summary>How a <see cref="LayoutGroup"/> arranges its children.</summary>
public enum LayoutDirection
{
    /// <summary>Top to bottom, each child keeping its height.</summary>
    Vertical,

    /// <summary>Left to right, each child keeping its width.</summary>
    Horizontal,

    /// <summary>Rows of equal cells from the top-left, as many columns as fit (or <see cref="LayoutGroup.Columns"/>).</summary>
    Grid,
}

/// <summary>
/// Places the active children of its object in a column, a row or a grid, with padding and spacing, and can grow
/// its own rectangle to fit them (the content of a scroll area). Applied by the UI every frame before drawing.
/// </summary>
/// <remarks>Main thread only. Children are anchored to the group's top-left corner; their sizes are kept, except
/// that grid cells take <see cref="CellSize"/> and <see cref="ExpandChildren"/> stretches across the other axis.</remarks>
public sealed class LayoutGroup : Component
{
    public LayoutDirection Direction { get; set; } = LayoutDirection.Vertical;

    /// <summary>Space between neighbours (x between columns, y between rows).</summary>
    public Vec2 Spacing { get; set; } = new(10f, 10f);

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Size of every grid cell.</summary>
    public Vec2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Fixed number of grid columns; 0 fits as many as the width allows (at least one).</summary>
    public int Columns { get; set; }

    /// <summary>Centre grid rows horizontally inside the padding.</summary>
    public bool CenterGrid { get; set; } = true;

    /// <summary>Stretch children of a column to the full width (of a row to the full height).</summary>
    public bool ExpandChildren { get; set; }

    /// <summary>Grow or shrink the group's own height (columns, grids) or width (rows) to fit the children.</summary>
    public bool FitContent { get; set; }

    /// <summary>Places the children now.</summary>
    public void Apply()
    {
        RectTransform own = Transform;
        Vec2 size = own.Size;
        float inner = Direction == LayoutDirection.Horizontal ? size.Y - PaddingTop - PaddingBottom : size.X - PaddingLeft - PaddingRight;
        float extent = Direction switch
        {
            LayoutDirection.Vertical => Stack(vertical: true, inner),
            LayoutDirection.Horizontal => Stack(vertical: false, inner),
            _ => Grid(inner),
        };

        if (FitContent)
        {
            own.SetSizeWithCurrentAnchors(Direction == LayoutDirection.Horizontal ? 0 : 1, extent);
        }
    }

    private float Stack(bool vertical, float inner)
    {
        float cursor = vertical ? PaddingTop : PaddingLeft;
        bool first = true;
        foreach (SceneObject child in SceneObject.ChildList)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }

            cursor += first ? 0f : vertical ? Spacing.Y : Spacing.X;
            first = false;
            RectTransform rect = child.Transform;
            Vec2 childSize = rect.Size;
            if (ExpandChildren)
            {
                childSize = vertical ? childSize with { X = inner } : childSize with { Y = inner };
            }

            Place(rect, vertical ? new Vec2(PaddingLeft, cursor) : new Vec2(cursor, PaddingTop), childSize);
            cursor += vertical ? childSize.Y : childSize.X;
        }

        return cursor + (vertical ? PaddingBottom : PaddingRight);
    }

    private float Grid(float inner)
    {
        int columns = Columns > 0 ? Columns : Math.Max(1, (int)((inner + Spacing.X) / (CellSize.X + Spacing.X)));
        float rowWidth = (columns * CellSize.X) + ((columns - 1) * Spacing.X);
        float left = PaddingLeft + (CenterGrid ? Math.Max(0f, (inner - rowWidth) * 0.5f) : 0f);
        int index = 0;
        foreach (SceneObject child in SceneObject.ChildList)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }

            int column = index % columns;
            int row = index / columns;
            var at = new Vec2(left + (column * (CellSize.X + Spacing.X)), PaddingTop + (row * (CellSize.Y + Spacing.Y)));
            Place(child.Transform, at, CellSize);
            index++;
        }

        int rows = (index + columns - 1) / columns;
        return PaddingTop + PaddingBottom + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
    }

    /// <summary>Puts a child's top-left corner <paramref name="fromTopLeft"/> units right of and below the group's top-left.</summary>
    private static void Place(RectTransform child, Vec2 fromTopLeft, Vec2 size)
    {
        child.AnchorMin = new Vec2(0f, 1f);
        child.AnchorMax = new Vec2(0f, 1f);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vec2(fromTopLeft.X + (size.X * child.Pivot.X), -fromTopLeft.Y - (size.Y * (1f - child.Pivot.Y)));
    }
}
