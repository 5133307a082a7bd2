using System.Text.Json.Serialization;

namespace Varnel.Engine.Geometry;

/// <summary>
/// An axis-aligned rectangle in a y-up plane: (<see cref="X"/>, <see cref="Y"/>) is the bottom-left corner.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    [JsonPropertyName("x")]
    public float X;
    [JsonPropertyName("y")]
    public float Y;
    [JsonPropertyName("width")]
    public float Width;
    [JsonPropertyName("height")]
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        this.X = x;
        this.Y = y;
        this.Width = width;
        this.Height = height;
    }

    public readonly float XMax => X + Width;

    public readonly float YMax => Y + Height;

    public readonly Vec2 Min => new(X, Y);

    public readonly Vec2 Max => new(X + Width, Y + Height);

    public readonly Vec2 Size => new(Width, Height);

    public readonly Vec2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public static Rect FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Whether the point lies inside; the left and bottom edges are inside, the right and top edges outside.</summary>
    public readonly bool Contains(Vec2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public readonly Rect Intersect(Rect other)
    {
        float minX = MathF.Max(X, other.X);
        float minY = MathF.Max(Y, other.Y);
        float maxX = MathF.Max(minX, MathF.Min(XMax, other.XMax));
        float maxY = MathF.Max(minY, MathF.Min(YMax, other.YMax));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    public readonly bool Equals(Rect other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override readonly string ToString() => $"(x {X}, y {Y}, w {Width}, h {Height})";

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
}
