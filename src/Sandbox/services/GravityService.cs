using Helvane.User.DataModules;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Simulation;

namespace Varnel.Services;

/// <summary>
/// Owns the gravity of the sandbox: one of eight directions, straight down by default. While the play screen lets it,
/// the device's tilt steers it through capture cones of 5 degrees around each direction, so that a reading between
/// two directions never flickers. A new gravity goes into the running engine's physics gravity (<see cref="Physics.Gravity"/>) and to every listener.
/// </summary>
/// <remarks>A game component; main thread only. Listeners are called synchronously from <see cref="SetGravity"/>.</remarks>
public sealed class GravityService : IInitializable<ISandboxGameContext>, IStarteable, IUpdateable
{
    /// <summary>Readings shorter than this (a device lying flat, or a sensor that is off) change nothing.</summary>
    public const float MinReadingLength = 0.2f;

    /// <summary>Half-angle of the capture cone around each allowed direction, and the change a switch needs.</summary>
    public const float CaptureAngleDegrees = 5f;

    private static readonly Vec2[] s_AllowedGravities =
    [
        new(0f, -1f), new(1f, -1f), new(1f, 0f), new(1f, 1f), new(0f, 1f), new(-1f, 1f), new(-1f, 0f), new(-1f, -1f),
    ];

    private readonly List<IGravityListener> m_GravityListeners = [];
    private readonly Func<GravitySensor?> m_Sensor;
    private Vec3 m_Gravity;
    private bool m_GyroEnabled;
    // Required: found once in Initialize, which fails naming it when it is missing.
    private User m_User = null!;
    private CommonUserData? m_CommonUserData;

    /// <param name="sensor">The device's gravity sensor; the running engine's when null.</param>
    public GravityService(Func<GravitySensor?>? sensor = null)
    {
        m_Sensor = sensor ?? (static () => EngineHost.Current?.Device.GravitySensor);
    }

    /// <summary>The allowed directions in the order they are tried; on equal angles the earlier one wins.</summary>
    public static IReadOnlyList<Vec2> AllowedGravities => s_AllowedGravities;

    /// <summary>True while the play screen lets the device steer gravity.</summary>
    public bool IsGyroDriven => m_GyroEnabled;

    public void Initialize(ISandboxGameContext context)
    {
        m_User = context.ComponentLocator.Require<User>(this);
        InitGravity();
    }

    public void DeInitialize()
    {
    }

    public void OnStart() => m_CommonUserData = m_User.Data.CommonData;

    public void OnUpdate() => CheckGyroInput();

    public void InitGravity() => SetGravity(new Vec3(0f, -1f, 0f));

    /// <summary>Sets gravity along <paramref name="gravity"/> (its screen-plane part, scaled to 9.81) and announces it.</summary>
    public void SetGravity(Vec3 gravity)
    {
        // Only the screen-plane part steers the canvas, and it is kept at full strength, so listeners always get 9.81.
        Vec2 plane = new(gravity.X, gravity.Y);
        float length = plane.Length();
        if (!float.IsFinite(length) || length < 1e-6f)
        {
            // A zero or out-of-plane vector has no direction on the canvas; keep the gravity the game has.
            return;
        }

        m_Gravity = new Vec3(plane / length, 0f) * Physics.StandardGravity;
        Physics.Gravity = m_Gravity;
        if (EngineHost.Current is { } host)
        {
            // Screen particles fall along the game's gravity too, at the UI's scale of 100 pixels per unit.
            host.Particles.Gravity = new Vec2(m_Gravity.X, m_Gravity.Y) * 100f;
        }

        GravityChange();
    }

    public void GravityChange()
    {
        foreach (IGravityListener listener in m_GravityListeners)
        {
            listener.GravityChange(m_Gravity);
        }
    }

    public void RegisterGravityListener(IGravityListener listener)
    {
        if (!m_GravityListeners.Contains(listener))
        {
            m_GravityListeners.Add(listener);
        }
    }

    public void UnRegisterGravityListener(IGravityListener listener) => m_GravityListeners.Remove(listener);

    /// <summary>Lets the device steer gravity (the play screen is shown) or not; gravity is reset to down either way.</summary>
    public void GyroDrivenGravity(bool enabled)
    {
        m_GyroEnabled = enabled;
        SetSensor(GetGyroState() && m_GyroEnabled);
        InitGravity();
    }

    /// <summary>Flips the player's gravity option, saves it, and resets gravity to down; returns the new option.</summary>
    public bool ToggleGyroState()
    {
        bool enabled = !GetGyroState();
        if (m_CommonUserData != null)
        {
            m_CommonUserData.GyroEnabled = enabled;
        }

        SetSensor(m_GyroEnabled && enabled);
        m_User.RequestSaveOfChange();
        InitGravity();
        return enabled;
    }

    public bool GetGyroState() => m_CommonUserData?.GyroEnabled ?? true;

    public Vec3 GetGravity() => m_Gravity;

    /// <summary>Follows the device: snaps a steady reading to its allowed direction when that differs from gravity.</summary>
    public void CheckGyroInput()
    {
        if (!m_GyroEnabled)
        {
            return;
        }

        Vec3 reading = m_Sensor()?.Reading ?? Vec3.Zero;
        if (TryCapture(new Vec2(reading.X, reading.Y), new Vec2(m_Gravity.X, m_Gravity.Y), out Vec2 direction))
        {
            SetGravity(new Vec3(direction, 0f));
        }
    }

    /// <summary>
    /// The allowed direction a reading asks for: the nearest one, when the reading lies within
    /// <see cref="CaptureAngleDegrees"/> of it and it differs from the current gravity by more than that.
    /// </summary>
    public static bool TryCapture(Vec2 reading, Vec2 currentGravity, out Vec2 direction)
    {
        direction = s_AllowedGravities[0];
        if (reading.Length() < MinReadingLength)
        {
            return false;
        }

        Vec2 d = Vec2.Normalize(reading);
        float bestAngle = 1000f;
        foreach (Vec2 allowed in s_AllowedGravities)
        {
            float angle = UnsignedAngle(d, Vec2.Normalize(allowed));
            if (angle < bestAngle)
            {
                direction = allowed;
                bestAngle = angle;
            }
        }

        return bestAngle < CaptureAngleDegrees && UnsignedAngle(currentGravity, direction) > CaptureAngleDegrees;
    }

    /// <summary>The angle between two vectors in degrees, 0..180; 0 when either is zero.</summary>
    public static float UnsignedAngle(Vec2 a, Vec2 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        float cosine = Math.Clamp(Vec2.Dot(a, b) / lengths, -1f, 1f);
        return MathF.Acos(cosine) * (180f / MathF.PI);
    }

    private void SetSensor(bool on)
    {
        if (m_Sensor() is { } sensor)
        {
            sensor.Enabled = on;
        }
    }
}
