using Varnel.Engine.Platform;

namespace Varnel.Engine.Runtime;

/// <summary>
/// A virtual tilt sensor standing in for a phone's gravity sensor. The reading is a unit vector in screen axes (x
/// right, y up, in units of one g) and is (0, −1, 0) when the device is "upright". Arrow keys, the numeric keypad
/// (8 up, 2 down, 4 left, 6 right, 7 9 1 3 the diagonals) and a game pad's left stick tilt it toward their direction;
/// it turns smoothly at <see cref="TurnRateDegrees"/> and returns upright when released. While a text field has the
/// keyboard (<see cref="Input.IsTyping"/>) the keys belong to it and do not tilt; the stick still does.
/// </summary>
/// <remarks>Main thread only. Switched off, the sensor reads the zero vector.</remarks>
public sealed class GravitySensor
{
    private const float StickDeadZone = 0.35f;
    private static readonly Vec2 s_Upright = new(0f, -1f);
    private Vec2 m_Direction = s_Upright;

    /// <summary>Whether the sensor delivers readings; off it reads zero.</summary>
    public bool Enabled { get; set; }

    /// <summary>How fast the reading turns toward the held direction, in degrees per second.</summary>
    public float TurnRateDegrees { get; set; } = 240f;

    /// <summary>The current reading; zero when switched off.</summary>
    public Vec3 Reading => Enabled ? new Vec3(m_Direction.X, m_Direction.Y, 0f) : Vec3.Zero;

    /// <summary>The direction asked for by the held keys and stick, or upright when nothing is held.</summary>
    public static Vec2 TargetDirection(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Vec2 keys = input.IsTyping ? Vec2.Zero : HeldKeys(input);
        if (keys != Vec2.Zero)
        {
            return Vec2.Normalize(keys);
        }

        Vec2 stick = input.GamepadStick();
        return stick.Length() >= StickDeadZone ? Vec2.Normalize(stick) : s_Upright;
    }

    /// <summary>The sum of the held arrow and keypad directions (zero when none or opposite ones are held).</summary>
    private static Vec2 HeldKeys(Input input)
    {
        Vec2 keys = Vec2.Zero;
        if (input.GetKey(Key.Left) || input.GetKey(Key.Keypad4) || input.GetKey(Key.Keypad7) || input.GetKey(Key.Keypad1))
        {
            keys.X -= 1f;
        }

        if (input.GetKey(Key.Right) || input.GetKey(Key.Keypad6) || input.GetKey(Key.Keypad9) || input.GetKey(Key.Keypad3))
        {
            keys.X += 1f;
        }

        if (input.GetKey(Key.Up) || input.GetKey(Key.Keypad8) || input.GetKey(Key.Keypad7) || input.GetKey(Key.Keypad9))
        {
            keys.Y += 1f;
        }

        if (input.GetKey(Key.Down) || input.GetKey(Key.Keypad2) || input.GetKey(Key.Keypad1) || input.GetKey(Key.Keypad3))
        {
            keys.Y -= 1f;
        }

        return keys;
    }

    /// <summary>Turns the reading toward the target for one frame of <paramref name="deltaSeconds"/> real time.</summary>
    internal void Update(Input input, float deltaSeconds) => Step(TargetDirection(input), deltaSeconds);

    /// <summary>Turns the reading toward <paramref name="target"/> by at most the turn rate times the time.</summary>
    internal void Step(Vec2 target, float deltaSeconds)
    {
        float current = MathF.Atan2(m_Direction.Y, m_Direction.X);
        float wanted = MathF.Atan2(target.Y, target.X);
        float difference = MathF.IEEERemainder(wanted - current, MathF.Tau);
        float maxStep = TurnRateDegrees * (MathF.PI / 180f) * Math.Max(0f, deltaSeconds);
        float angle = MathF.Abs(difference) <= maxStep ? wanted : current + (MathF.Sign(difference) * maxStep);
        m_Direction = new Vec2(MathF.Cos(angle), MathF.Sin(angle));
    }
}
