using Varnel.Engine.Runtime;

namespace Varnel.Services;

/// <summary>
/// The physics gravity that falling bodies read (world units per second squared, x right, y up): the gravity of the
/// engine running on the calling thread (<see cref="EngineHost.Gravity"/>), so that every engine, and every test's
/// engine, has its own. The gravity service writes it; bombs read it every simulated frame.
/// </summary>
/// <remarks>Main thread only. A thread without an engine (a unit test of the gravity service) keeps a value of its own.</remarks>
public static class Physics
{
    /// <summary>Standard gravity, the length of every gravity vector the game sets.</summary>
    public const float StandardGravity = 9.81f;

    [ThreadStatic]
    private static Vec3? s_WithoutEngine;

    /// <summary>The current gravity; straight down until the gravity service sets it.</summary>
    public static Vec3 Gravity
    {
        get => EngineHost.Current?.Gravity ?? s_WithoutEngine ?? new Vec3(0f, -StandardGravity, 0f);
        set
        {
            if (EngineHost.Current is { } host)
            {
                host.Gravity = value;
            }
            else
            {
                s_WithoutEngine = value;
            }
        }
    }
}
