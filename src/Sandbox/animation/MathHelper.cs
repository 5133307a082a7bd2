using System.Numerics;

namespace Varnel.Animation;

/// <summary>Shapes and wrap-arounds for the animators: rectangles, circles, polylines, directions.</summary>
/// <remarks>Stateless; nothing allocates.</remarks>
public static class MathHelper
{
    /// <summary>Degrees per radian, as the direction angles use it.</summary>
    public const float RadToDeg = 57.29578f;

    private const float WrapTolerance = 0.00001f;

    /// <summary>How a split progress divides each segment between motion and hold.</summary>
    public readonly record struct Spliting(float ProgressDistribution, float DelayDistribution);

    /// <summary>|value − compare| ≤ tolerance.</summary>
    public static bool EqualsInTolerance(float value, float compare, float tolerance) => MathF.Abs(value - compare) <= tolerance;

    /// <summary>Per segment of a split into <paramref name="split"/>: the share of motion and the share of hold.</summary>
    public static Spliting GetDistribution(uint split, float percentDelay) =>
        split <= 1 ? new Spliting(1f, 0f) : new Spliting((1f - percentDelay) / split, percentDelay / (split - 1));

    /// <summary>A remainder in (0, m]: whole multiples of m give m, not 0; 0 when x or m is 0.</summary>
    public static float Modulo(float numberToModulo, float moduloOperator)
    {
        if (numberToModulo == 0f || moduloOperator == 0f)
        {
            return 0f;
        }

        float r = numberToModulo % moduloOperator;
        return r + WrapTolerance >= moduloOperator || r == 0f ? moduloOperator : r;
    }

    /// <summary>A point on a w × h rectangle at constant speed, clockwise from its top-left corner (0, 0).</summary>
    public static Vec2 GetRectPosition(float width, float height, float t)
    {
        t = WrapUnit(t);
        float w = width == 0f ? 0.0001f : width;
        float h = height == 0f ? 0.0001f : height;
        float a = w / (2f * (w + h));
        float b = h / (2f * (w + h));
        if (t < a)
        {
            return new Vec2(w * t / a, 0f);
        }

        if (t < a + b)
        {
            return new Vec2(w, -h * (t - a) / b);
        }

        if (t < (2f * a) + b)
        {
            return new Vec2(w * (1f - ((t - a - b) / a)), -h);
        }

        return new Vec2(0f, -h * (1f - ((t - (2f * a) - b) / b)));
    }

    /// <summary>A point on a w × h rectangle with a quarter of the time per side.</summary>
    public static Vec2 GetRectPositionUniform(float width, float height, float t)
    {
        t = WrapUnit(t);
        if (t < 0.25f)
        {
            return new Vec2(4f * t * width, 0f);
        }

        if (t < 0.5f)
        {
            return new Vec2(width, -4f * (t - 0.25f) * height);
        }

        if (t < 0.75f)
        {
            return new Vec2(width * (1f - (4f * (t - 0.5f))), -height);
        }

        return new Vec2(0f, -height * (1f - (4f * (t - 0.75f))));
    }

    /// <summary>A point on an ellipse, from the top clockwise; 6.28 per turn, so t = 1 stops just short of the start.</summary>
    public static Vec2 GetCirclePosition(float xRange, float yRange, float t) =>
        new(MathF.Sin(6.28f * t) * xRange, MathF.Cos(6.28f * t) * yRange);

    /// <summary>The sum of the distances between consecutive points.</summary>
    public static float GetLineLength(IReadOnlyList<Vec3> path)
    {
        float length = 0f;
        for (int i = 1; i < path.Count; i++)
        {
            length += Vec3.Distance(path[i - 1], path[i]);
        }

        return length;
    }

    /// <summary>
    /// The point at progress <paramref name="t"/> along a polyline of <paramref name="lineLength"/> (−1: measure it).
    /// With <paramref name="outTGoToStart"/> progress past the end wraps around; without, it runs on along the last
    /// segment's line.
    /// </summary>
    public static Vec3 GetLinePosition(IReadOnlyList<Vec3> path, float t, bool outTGoToStart, float lineLength)
    {
        float length = lineLength == -1f ? GetLineLength(path) : lineLength;
        if (path.Count == 0)
        {
            return Vec3.Zero;
        }

        if (length == 0f || path.Count == 1)
        {
            return path[0];
        }

        float d = length * t;
        if (outTGoToStart && d != 0f)
        {
            float r = d % length;
            d = r + WrapTolerance >= length || r == 0f ? length : r;
        }

        float before = 0f;
        for (int i = 1; i < path.Count; i++)
        {
            float segment = Vec3.Distance(path[i - 1], path[i]);
            bool last = i == path.Count - 1;
            if (before + segment >= d || last)
            {
                float along = segment == 0f ? 0f : (d - before) / segment;
                return path[i - 1] + ((path[i] - path[i - 1]) * along);
            }

            before += segment;
        }

        return path[^1];
    }

    /// <summary>The direction from <paramref name="start"/> to <paramref name="goal"/>, in degrees from the x axis.</summary>
    public static float AngleDirectionFromPosition(Vec3 start, Vec3 goal) =>
        MathF.Atan2(goal.Y - start.Y, goal.X - start.X) * RadToDeg;

    /// <summary>A turn about the view axis toward the direction from start to goal, plus <paramref name="shiftAngle"/>.</summary>
    public static Quaternion RotationFromVectors(Vec3 start, Vec3 goal, float shiftAngle) =>
        Quaternion.CreateFromAxisAngle(Vec3.UnitZ, (AngleDirectionFromPosition(start, goal) + shiftAngle) / RadToDeg);

    /// <summary>A progress reduced to (0, 1]: 0 stays 0 and whole numbers give 1.</summary>
    private static float WrapUnit(float t)
    {
        if (t == 0f)
        {
            return 0f;
        }

        float r = t % 1f;
        return r + WrapTolerance >= 1f || r == 0f ? 1f : r;
    }
}
