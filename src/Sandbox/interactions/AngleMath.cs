namespace Varnel.Interactions;

/// <summary>Angles used to turn bombs and effects onto the gravity direction.</summary>
public static class AngleMath
{
    /// <summary>The signed angle in degrees from <paramref name="a"/> to <paramref name="b"/> about the axis <paramref name="n"/>.</summary>
    public static float AngleSigned(Vec3 a, Vec3 b, Vec3 n) =>
        MathF.Atan2(Vec3.Dot(n, Vec3.Cross(a, b)), Vec3.Dot(a, b)) * 57.29578f;

    /// <summary>
    /// The turn about the view axis that brings an object's down axis onto <paramref name="direction"/>, in the
    /// engine's counter-clockwise degrees: gravity to the right gives +90.
    /// </summary>
    public static float TurnDownOnto(Vec2 direction) =>
        AngleSigned(new Vec3(direction, 0f), new Vec3(0f, -1f, 0f), new Vec3(0f, 0f, -1f));
}
