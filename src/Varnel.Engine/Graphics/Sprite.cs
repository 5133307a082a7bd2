using Varnel.Engine.Geometry;

namespace Varnel.Engine.Graphics;

/// <summary>
/// A picture cut from a <see cref="Texture2D"/>: a texel rectangle (y up from the bottom row), a pivot as a fraction
/// of that rectangle, and how many texels make one world unit.
/// </summary>
/// <remarks>Immutable; the texture's pixels may change (the sprite shows them after the texture's next upload).</remarks>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vec2 pivot, float pixelsPerUnit, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    /// <summary>The texture the sprite cuts from.</summary>
    public Texture2D Texture { get; }

    /// <summary>The texels shown, in the texture's y-up texel space.</summary>
    public Rect Rect { get; }

    /// <summary>The sprite's reference point as a fraction of its rectangle.</summary>
    public Vec2 Pivot { get; }

    /// <summary>Texels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>A label for logs; the texture's name unless given.</summary>
    public string Name { get; }

    /// <summary>Natural size in texels.</summary>
    public Vec2 Size => Rect.Size;

    /// <summary>Makes a sprite over part of a texture; the rectangle must lie inside the texture.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vec2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The sprite rectangle must lie inside the {texture.Width}x{texture.Height} texture");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, name ?? texture.Name);
    }

    /// <summary>A sprite showing the whole texture with a centred pivot.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vec2(0.5f, 0.5f), pixelsPerUnit);
}
