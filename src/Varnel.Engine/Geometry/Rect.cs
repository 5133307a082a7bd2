namespace Varnel.Engine.Geometry;

/// <summary>
/// An axis-aligned rectangle in a y-up plane: (<see cref="x"/>, <see cref="y"/>) is the bottom-left corner.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float XMax => x + width;

    public readonly float YMax => y + height;

    public readonly Vec2 Min => new(x, y);

    public readonly Vec2 Max => new(x + width, y + height);

    public readonly Vec2 Size => new(width, height);

    public readonly Vec2 Center => new(x + (width * 0.5f), y + (height * 0.5f));

    public static Rect FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Whether the point lies inside; the left and bottom edges are inside, the right and top edges outside.</summary>
    public readonly bool Contains(Vec2 point) => point.X >= x && point.X < x + width && point.Y >= y && point.Y < y + height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public readonly Rect Intersect(Rect other)
    {
        float minX = MathF.Max(x, other.x);
        float minY = MathF.Max(y, other.y);
        float maxX = MathF.Max(minX, MathF.Min(XMax, other.XMax));
        float maxY = MathF.Max(minY, MathF.Min(YMax, other.YMax));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => $"(x {x}, y {y}, w {width}, h {height})";

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
}
