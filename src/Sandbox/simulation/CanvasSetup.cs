using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// The canvas geometry shared by the canvas view, the engine, the tools and the bombs: grid size and the conversions
/// between screen, world and grid positions.
/// </summary>
public sealed class CanvasSetup
{
    /// <summary>Reference screen height at which a cell is <see cref="Density"/> canvas units wide.</summary>
    public const float ReferenceScreenHeight = 1920f;

    private float? m_WidthAspect;

    public CanvasSetup(ICanvasRectangle rectTransform)
    {
        RectTransform = rectTransform;
    }

    /// <summary>The density a new canvas setup starts with.</summary>
    public const float DefaultDensity = 5f;

    /// <summary>Canvas units per cell at the reference screen height.</summary>
    public float Density { get; set; } = DefaultDensity;

    public ICanvasRectangle RectTransform { get; set; }

    /// <summary>Screen height ÷ 1920, clamped to 0..1: cells per <see cref="Density"/> canvas units along y.</summary>
    public float NormalizedHeightAspect { get; set; }

    /// <summary>
    /// The same factor along x: <see cref="NormalizedHeightAspect"/> (square cells) unless set. When a kept grid is
    /// refitted over a rectangle of another shape the two differ, so that the grid still spans the rectangle both ways
    /// and every point maps to the cell drawn under it.
    /// </summary>
    public float NormalizedWidthAspect
    {
        get => m_WidthAspect ?? NormalizedHeightAspect;
        set => m_WidthAspect = value;
    }

    /// <summary>Grid size in cells.</summary>
    public Int2 Size { get; set; }

    /// <summary>Measures the screen and sizes the grid: fewer screen pixels give fewer, larger cells.</summary>
    public void Initialize()
    {
        NormalizedHeightAspect = Math.Clamp(RectTransform.ScreenHeight / ReferenceScreenHeight, 0f, 1f);
        m_WidthAspect = null;
        Vec2 rect = RectTransform.Size;
        float a = NormalizedHeightAspect;
        Size = new Int2((int)(rect.X * a / Density), (int)(rect.Y * a / Density));
    }

    /// <summary>The grid cell under a world point; not clamped.</summary>
    public Int2 GetPositionInGrid(Vec2 screenPos)
    {
        Vec3 position = RectTransform.WorldPosition;
        Vec3 scale = RectTransform.WorldScale;
        Vec2 local = new((screenPos.X - position.X) / scale.X, (screenPos.Y - position.Y) / scale.Y);
        return LocalToGrid(local);
    }

    /// <summary>The grid cell under a screen point as seen by <paramref name="camera"/>; may lie outside the grid.</summary>
    public bool GetPositionInGrid(Vec2 screenPos, object? camera, out Int2 pos)
    {
        pos = default;
        if (!RectTransform.ScreenPointToLocalPoint(screenPos, camera, out Vec2 local))
        {
            return false;
        }

        pos = LocalToGrid(local);
        return true;
    }

    /// <summary>The world point on the canvas plane under a screen point, 10 units in front; (5000, 0, 0) when it cannot be projected.</summary>
    public Vec3 GetPosition(Vec2 screenPos, object? camera)
    {
        if (!RectTransform.ScreenPointToWorldPoint(screenPos, camera, out Vec3 world))
        {
            return new Vec3(5000f, 0f, 0f);
        }

        return new Vec3(world.X, world.Y, RectTransform.WorldPosition.Z - 10f);
    }

    /// <summary>The world position of a grid cell, 10 units in front of the canvas: the inverse of the grid conversion.</summary>
    public Vec3 GetGridToPosition(int gridXpos, int gridYPos)
    {
        Vec3 position = RectTransform.WorldPosition;
        Vec3 scale = RectTransform.WorldScale;
        Vec2 rect = RectTransform.Size;
        Vec2 pivot = RectTransform.Pivot;
        float d = Density;
        return position + new Vec3(
            scale.X * ((d * gridXpos / NormalizedWidthAspect) - (rect.X * pivot.X)),
            scale.Y * ((d * gridYPos / NormalizedHeightAspect) - (rect.Y * pivot.Y)),
            -10f);
    }

    private Int2 LocalToGrid(Vec2 local)
    {
        Vec2 rect = RectTransform.Size;
        Vec2 pivot = RectTransform.Pivot;
        float d = Density;
        float x = (local.X + (pivot.X * rect.X)) * NormalizedWidthAspect / d;
        float y = (local.Y + (pivot.Y * rect.Y)) * NormalizedHeightAspect / d;
        return new Int2((int)x, (int)y);
    }
}
