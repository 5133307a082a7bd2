namespace Varnel.Services;

/// <summary>
/// The game-wide physics gravity that falling bodies read (world units per second squared, x right, y up). The
/// gravity service writes it; bombs read it every simulated frame.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class Physics
{
    /// <summary>Standard gravity, the length of every gravity vector the game sets.</summary>
    public const float StandardGravity = 9.81f;

    /// <summary>The current gravity; straight down until the gravity service sets it.</summary>
    public static Vec3 Gravity { get; set; } = new(0f, -StandardGravity, 0f);
}
