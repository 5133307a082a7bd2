/*
 * Draws small tintable pictures from formulas. Each icon property hands a name and a shape
 * function to one lookup, which returns the cached sprite or has the shape sampled at every pixel
 * centre and its result turned into alpha. Shape functions give a signed value, negative inside
 * and zero on the edge, so they combine by arithmetic: Math.Min joins two shapes, Math.Max keeps
 * their overlap, and Math.Max with a negated shape cuts that shape out. The sprite cache is the
 * only shared state, and a lock guards it.
 */
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Gui;

/// <summary>
/// The game's icons, drawn once from distance functions into white, anti-aliased pictures that images tint with
/// the palette. Coordinates run from −1 to 1 across the picture, y up.
/// </summary>
/// <remarks>
/// Each icon is painted on first use and shared afterwards, by every engine in the process: the pictures never change
/// once painted, and the cache is locked so that two engines' main threads (two tests' games) can ask at once.
/// </remarks>
public static class Icons
{
    /// <summary>
    /// Shapes use relative coordinates, so another size changes sharpness and painting cost (96 ×
    /// 96 is 9216 shape calls per icon) but not proportions.
    /// </summary>
    private const int Size = 96;

    private static readonly Dictionary<string, Sprite> s_Cache = new(StringComparer.Ordinal);

    public static Sprite Play => Get(nameof(Play), static (x, y) => Triangle(x, y, new Vec2(-0.45f, -0.6f), new Vec2(-0.45f, 0.6f), new Vec2(0.6f, 0f)));

    /// <summary>
    /// Adding to a coordinate moves a shape the negative way: y + 0.35 centres the tray at y =
    /// −0.35, so its outline runs round −0.7 to 0 and the arrow's tip at −0.1 dips into it.
    /// </summary>
    public static Sprite Load => Get(nameof(Load), static (x, y) => Math.Min(
        Ring(Box(x, y + 0.35f, 0.7f, 0.35f), 0.08f),
        Math.Min(Segment(x, y, new Vec2(0f, 0.75f), new Vec2(0f, -0.1f), 0.1f),
            Math.Min(Segment(x, y, new Vec2(-0.3f, 0.2f), new Vec2(0f, -0.1f), 0.1f), Segment(x, y, new Vec2(0.3f, 0.2f), new Vec2(0f, -0.1f), 0.1f)))));

    /// <summary>
    /// The hole is cut after body and teeth are joined; cutting the body alone would work only
    /// while no tooth reaches the centre.
    /// </summary>
    public static Sprite Gear => Get(nameof(Gear), static (x, y) => Math.Max(Math.Min(Circle(x, y, 0.55f), Teeth(x, y)), -Circle(x, y, 0.22f)));

    /// <summary>
    /// The box removes the ring's top, and the upright bar is joined afterwards so that the same
    /// cut does not erase it.
    /// </summary>
    public static Sprite Power => Get(nameof(Power), static (x, y) => Math.Min(
        Math.Max(Ring(Circle(x, y, 0.62f), 0.09f), -Box(x, y - 0.6f, 0.28f, 0.6f)),
        Segment(x, y, new Vec2(0f, 0.8f), new Vec2(0f, 0.1f), 0.1f)));

    public static Sprite Close => Get(nameof(Close), static (x, y) => Math.Min(
        Segment(x, y, new Vec2(-0.5f, -0.5f), new Vec2(0.5f, 0.5f), 0.12f),
        Segment(x, y, new Vec2(-0.5f, 0.5f), new Vec2(0.5f, -0.5f), 0.12f)));

    /// <summary>
    /// MusicOff repeats these coordinates, so a change to the note must be made in both.
    /// </summary>
    public static Sprite Music => Get(nameof(Music), static (x, y) => Math.Min(
        Math.Min(Circle(x + 0.35f, y + 0.5f, 0.22f), Circle(x - 0.45f, y + 0.35f, 0.22f)),
        Math.Min(Math.Min(Segment(x, y, new Vec2(-0.15f, -0.5f), new Vec2(-0.15f, 0.7f), 0.08f), Segment(x, y, new Vec2(0.65f, -0.35f), new Vec2(0.65f, 0.85f), 0.08f)),
            Segment(x, y, new Vec2(-0.15f, 0.7f), new Vec2(0.65f, 0.85f), 0.12f))));

    /// <summary>The music note struck through: music is off.</summary>
    public static Sprite MusicOff => Get(nameof(MusicOff), static (x, y) => Math.Min(
        Math.Max(Math.Min(
            Math.Min(Circle(x + 0.35f, y + 0.5f, 0.22f), Circle(x - 0.45f, y + 0.35f, 0.22f)),
            Math.Min(Math.Min(Segment(x, y, new Vec2(-0.15f, -0.5f), new Vec2(-0.15f, 0.7f), 0.08f), Segment(x, y, new Vec2(0.65f, -0.35f), new Vec2(0.65f, 0.85f), 0.08f)),
                Segment(x, y, new Vec2(-0.15f, 0.7f), new Vec2(0.65f, 0.85f), 0.12f))),
            -Segment(x, y, new Vec2(-0.8f, 0.8f), new Vec2(0.8f, -0.8f), 0.2f)),
        Segment(x, y, new Vec2(-0.8f, 0.8f), new Vec2(0.8f, -0.8f), 0.09f)));

    /// <summary>
    /// The term −x + 0.25 is negative only right of x = 0.25, which reduces the ring to a sound
    /// wave's arc.
    /// </summary>
    public static Sprite Speaker => Get(nameof(Speaker), static (x, y) => Math.Min(
        Math.Min(Box(x + 0.5f, y, 0.18f, 0.25f), Triangle(x, y, new Vec2(-0.5f, 0f), new Vec2(0.05f, 0.6f), new Vec2(0.05f, -0.6f))),
        Math.Max(Ring(Circle(x - 0.05f, y, 0.6f), 0.07f), -x + 0.25f)));

    public static Sprite Moon => Get(nameof(Moon), static (x, y) => Math.Max(Circle(x, y, 0.65f), -Circle(x - 0.35f, y - 0.25f, 0.55f)));

    /// <summary>
    /// Rotating the sample point anticlockwise turns the drawn outline clockwise, here by 0.35
    /// radians, about 20°.
    /// </summary>
    public static Sprite Tilt => Get(nameof(Tilt), static (x, y) => Math.Min(
        Ring(Box(Rotate(x, y, 0.35f).X, Rotate(x, y, 0.35f).Y, 0.38f, 0.7f), 0.08f),
        Circle(x - 0.12f, y + 0.45f, 0.08f)));

    /// <summary>
    /// A box of zero height is a line, which Ring thickens to 0.12. The lines overrun the picture
    /// and are clipped at radius 0.68, within the rim's band of 0.63 to 0.77, so their ends stay
    /// hidden.
    /// </summary>
    public static Sprite Globe => Get(nameof(Globe), static (x, y) => Math.Min(
        Math.Min(Ring(Circle(x, y, 0.7f), 0.07f), Ring(Ellipse(x, y, 0.3f, 0.7f), 0.06f)),
        Math.Max(Math.Min(Ring(Box(x, y, 2f, 0f), 0.06f), Math.Min(Ring(Box(x, y - 0.35f, 2f, 0f), 0.06f), Ring(Box(x, y + 0.35f, 2f, 0f), 0.06f))), Circle(x, y, 0.68f))));

    public static Sprite Wrench => Get(nameof(Wrench), static (x, y) => Math.Min(
        Segment(x, y, new Vec2(-0.6f, -0.6f), new Vec2(0.15f, 0.15f), 0.13f),
        Math.Max(Ring(Circle(x - 0.35f, y - 0.35f, 0.28f), 0.12f), -Box(x - 0.6f, y - 0.6f, 0.16f, 0.16f))));

    /// <summary>Three by three cells, for the canvas detail.</summary>
    public static Sprite Grid => Get(nameof(Grid), static (x, y) => Math.Min(
        Math.Min(Cells(x, y + 0.45f), Cells(x, y)),
        Cells(x, y - 0.45f)));

    /// <summary>A soft white disc, for knobs.</summary>
    public static Sprite Disc => Get(nameof(Disc), static (x, y) => Circle(x, y, 0.9f));

    /// <summary>A filled five-pointed star.</summary>
    public static Sprite Star => Get(nameof(Star), static (x, y) => StarShape(x, y));

    /// <summary>The outline of <see cref="Star"/>.</summary>
    public static Sprite StarOutline => Get(nameof(StarOutline), static (x, y) => Ring(StarShape(x, y) + 0.06f, 0.06f));

    /// <summary>
    /// The name alone is the key: a second shape under a used name would never be painted, and the
    /// first picture would come back.
    /// </summary>
    private static Sprite Get(string name, Func<float, float, float> shape)
    {
        // Held while painting too, so a second thread asking for the same icon waits for it
        // instead of painting another.
        lock (s_Cache)
        {
            if (!s_Cache.TryGetValue(name, out Sprite? sprite))
            {
                sprite = Sprite.FromTexture(Paint(shape, name));
                s_Cache[name] = sprite;
            }

            return sprite;
        }
    }

    /// <summary>White pixels whose alpha covers the inside of <paramref name="shape"/> (negative inside), one pixel of blend.</summary>
    private static Texture2D Paint(Func<float, float, float> shape, string name)
    {
        var texture = new Texture2D(Size, Size, TextureFormat.Rgba8) { Name = "Icon " + name };
        Span<Rgba8> pixels = texture.GetRawTextureData<Rgba8>();
        float pixel = 2f / Size;
        for (int row = 0; row < Size; row++)
        {
            // Row 0 of a texture is its bottom row, so y grows with the row.
            float y = ((row + 0.5f) * pixel) - 1f;
            for (int column = 0; column < Size; column++)
            {
                float x = ((column + 0.5f) * pixel) - 1f;
                // Half a pixel inside the edge gives 1, the edge itself 0.5 and half a pixel
                // outside 0. A shape whose value grows slower than true distance therefore gets a
                // wider blend.
                float alpha = Math.Clamp(0.5f - (shape(x, y) / pixel), 0f, 1f);
                pixels[(row * Size) + column] = new Rgba8(255, 255, 255, (byte)(alpha * 255f));
            }
        }

        texture.Apply();
        return texture;
    }

    private static float Circle(float x, float y, float radius) => MathF.Sqrt((x * x) + (y * y)) - radius;

    /// <summary>A five-pointed star of outer radius 0.92 and inner radius 0.42 of that, one point up.</summary>
    private static float StarShape(float x, float y)
    {
        // k1 and k2 are unit normals of two mirror lines. With Math.Abs(x), the reflections fold
        // all five points onto half of the top one, leaving a single edge to measure.
        var k1 = new Vec2(0.809017f, -0.587785f);
        var k2 = new Vec2(-k1.X, k1.Y);
        var p = new Vec2(Math.Abs(x), y + 0.08f);
        p -= k1 * (2f * Math.Max(Vec2.Dot(k1, p), 0f));
        p -= k2 * (2f * Math.Max(Vec2.Dot(k2, p), 0f));
        p = new Vec2(Math.Abs(p.X), p.Y - 0.92f);
        // Runs from the tip to the inner corner for an outer radius of 1; clamping h at 0.92
        // scales it. The star's centre thus measures about −0.386, which is 0.42 × 0.92.
        Vec2 ba = (new Vec2(-k1.Y, k1.X) * 0.42f) - new Vec2(0f, 1f);
        float h = Math.Clamp(Vec2.Dot(p, ba) / Vec2.Dot(ba, ba), 0f, 0.92f);
        return Vec2.Distance(p, ba * h) * MathF.Sign((p.Y * ba.X) - (p.X * ba.Y));
    }

    /// <summary>
    /// Exact only along the shorter axis. For radii 0.3 and 0.7, a ring half-width of 0.06 becomes
    /// 0.14 at the top and bottom. Both radii must be above zero.
    /// </summary>
    private static float Ellipse(float x, float y, float rx, float ry)
    {
        float k = MathF.Sqrt(((x / rx) * (x / rx)) + ((y / ry) * (y / ry)));
        return (k - 1f) * Math.Min(rx, ry);
    }

    /// <summary>A row of three small squares centred at x = −0.45, 0 and 0.45.</summary>
    private static float Cells(float x, float y) =>
        Math.Min(Math.Min(Box(x + 0.45f, y, 0.16f, 0.16f), Box(x, y, 0.16f, 0.16f)), Box(x - 0.45f, y, 0.16f, 0.16f));

    /// <summary>
    /// The band straddles the edge; StarOutline first adds 0.06 to keep its whole band inside the
    /// star.
    /// </summary>
    private static float Ring(float distance, float halfWidth) => Math.Abs(distance) - halfWidth;

    /// <summary>
    /// Outside, the distance to the nearest side or corner: overshoots of 0.3 and 0.4 give 0.5.
    /// Inside, the less negative overshoot, so the nearest side counts.
    /// </summary>
    private static float Box(float x, float y, float halfWidth, float halfHeight)
    {
        float dx = Math.Abs(x) - halfWidth;
        float dy = Math.Abs(y) - halfHeight;
        float outside = MathF.Sqrt((Math.Max(dx, 0f) * Math.Max(dx, 0f)) + (Math.Max(dy, 0f) * Math.Max(dy, 0f)));
        return outside + Math.Min(Math.Max(dx, dy), 0f);
    }

    /// <summary>
    /// Clamping t to the ends gives round caps. The ends must differ, or the division is zero by
    /// zero.
    /// </summary>
    private static float Segment(float x, float y, Vec2 a, Vec2 b, float radius)
    {
        var p = new Vec2(x, y);
        Vec2 ab = b - a;
        float t = Math.Clamp(Vec2.Dot(p - a, ab) / Vec2.Dot(ab, ab), 0f, 1f);
        return Vec2.Distance(p, a + (ab * t)) - radius;
    }

    /// <summary>
    /// Inside means on the same side of all three edges, so the corners may be listed in either
    /// direction.
    /// </summary>
    private static float Triangle(float x, float y, Vec2 a, Vec2 b, Vec2 c)
    {
        float edges = Math.Min(Segment(x, y, a, b, 0f), Math.Min(Segment(x, y, b, c, 0f), Segment(x, y, c, a, 0f)));
        var p = new Vec2(x, y);
        bool inside = Side(p, a, b) == Side(p, b, c) && Side(p, b, c) == Side(p, c, a);
        return inside ? -edges : edges;
    }

    private static bool Side(Vec2 p, Vec2 a, Vec2 b) => (((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X))) >= 0f;

    private static float Teeth(float x, float y)
    {
        float angle = MathF.Atan2(y, x);
        float sector = MathF.PI / 4f;
        // Offset from the nearest of eight tooth axes, at most 22.5° either way: 100° rounds to
        // the 90° axis and leaves 10°. Turning the point back by that axis lets one box stand for
        // every tooth.
        float local = angle - (MathF.Round(angle / sector) * sector);
        Vec2 r = Rotate(x, y, -(angle - local));
        return Box(r.X - 0.65f, r.Y, 0.2f, 0.14f);
    }

    private static Vec2 Rotate(float x, float y, float radians)
    {
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        return new Vec2((x * cos) - (y * sin), (x * sin) + (y * cos));
    }
}
