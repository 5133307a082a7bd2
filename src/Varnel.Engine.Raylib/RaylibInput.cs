using System.Text;
using Raylib_cs;
using Varnel.Engine.Platform;
using EngineMouseButton = Varnel.Engine.Platform.MouseButton;
using EngineGamepadAxis = Varnel.Engine.Platform.GamepadAxis;

namespace Varnel.Engine.RaylibBackend;

/// <summary>Keyboard, mouse, touch and game pad input read from raylib's window, y up.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class RaylibInput : IInputSource
{
    private const int MaxTouchPoints = 10;
    private readonly TouchPoint[] m_Touches = new TouchPoint[MaxTouchPoints];
    private readonly bool[] m_PressedThisFrame = new bool[KeyMap.KeyCount];
    private readonly char[] m_Typed = new char[64];
    private int m_TouchCount;
    private int m_TypedCount;

    /// <summary>Raylib keeps the events of one poll until the next, so every query below reads that one snapshot.</summary>
    public void PollInput()
    {
        Raylib.PollInputEvents();
        GatherKeyPresses();
        GatherTypedText();
        GatherTouches();
    }

    public Vec2 MousePosition => ToYUp(Raylib.GetMousePosition());

    public float MouseWheel => Raylib.GetMouseWheelMove();

    public bool IsMouseButtonDown(EngineMouseButton button) => Raylib.IsMouseButtonDown(KeyMap.ToRaylib(button));

    public bool IsMouseButtonPressed(EngineMouseButton button) => Raylib.IsMouseButtonPressed(KeyMap.ToRaylib(button));

    public bool IsMouseButtonReleased(EngineMouseButton button) => Raylib.IsMouseButtonReleased(KeyMap.ToRaylib(button));

    public int TouchPointCount => m_TouchCount;

    public TouchPoint GetTouchPoint(int index) =>
        (uint)index < (uint)m_TouchCount ? m_Touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool IsKeyDown(Key key) => Mapped(key, out KeyboardKey k) && Raylib.IsKeyDown(k);

    public bool IsKeyPressed(Key key) => Mapped(key, out KeyboardKey k) && (Raylib.IsKeyPressed(k) || m_PressedThisFrame[(int)key]);

    /// <summary>Also true in the frame of a tap that went down and up between two polls.</summary>
    public bool IsKeyReleased(Key key) =>
        Mapped(key, out KeyboardKey k) && (Raylib.IsKeyReleased(k) || (m_PressedThisFrame[(int)key] && !Raylib.IsKeyDown(k)));

    public ReadOnlySpan<char> TypedText => m_Typed.AsSpan(0, m_TypedCount);

    public bool IsGamepadAvailable(int gamepad) => gamepad >= 0 && Raylib.IsGamepadAvailable(gamepad);

    public float GetGamepadAxis(int gamepad, EngineGamepadAxis axis)
    {
        if (!IsGamepadAvailable(gamepad))
        {
            return 0;
        }

        float value = Raylib.GetGamepadAxisMovement(gamepad, KeyMap.ToRaylib(axis));
        return axis switch
        {
            // Raylib's stick y grows downward; the engine's grows upward.
            EngineGamepadAxis.LeftY or EngineGamepadAxis.RightY => -value,
            // Triggers rest at -1 and read +1 fully pulled.
            EngineGamepadAxis.LeftTrigger or EngineGamepadAxis.RightTrigger => Math.Clamp((value + 1) * 0.5f, 0, 1),
            _ => value,
        };
    }

    /// <summary>
    /// Raylib's key state only shows a key that is still down at the poll, so a tap shorter than a frame would be lost;
    /// its queue of presses keeps every key that went down since the last poll.
    /// </summary>
    private void GatherKeyPresses()
    {
        Array.Clear(m_PressedThisFrame);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            m_PressedThisFrame[(int)KeyMap.FromRaylib(code)] = true;
        }

        m_PressedThisFrame[(int)Key.None] = false;
    }

    /// <summary>
    /// Raylib queues the code points of typed characters between polls; they are kept as UTF-16, so a character
    /// outside the basic plane takes two places. A burst longer than the buffer keeps its start.
    /// </summary>
    private void GatherTypedText()
    {
        m_TypedCount = 0;
        for (int codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(codepoint, out Rune rune) || Rune.IsControl(rune) || m_TypedCount + rune.Utf16SequenceLength > m_Typed.Length)
            {
                continue;
            }

            m_TypedCount += rune.EncodeToUtf16(m_Typed.AsSpan(m_TypedCount));
        }
    }

    private static bool Mapped(Key key, out KeyboardKey raylibKey)
    {
        raylibKey = KeyMap.ToRaylib(key);
        return raylibKey != KeyboardKey.Null;
    }

    /// <summary>
    /// The centre of the pixel under a window point, y up. Pointer positions name pixels (whole numbers on X11), and
    /// flipping the pixel's top edge instead of its centre would land on the pixel above.
    /// </summary>
    private static Vec2 ToYUp(Vec2 windowPoint) => PointerMath.PixelCentreYUp(windowPoint, Raylib.GetScreenHeight());

    /// <summary>
    /// On desktop systems raylib reports the pressed mouse as a touch point; the seam wants real fingers only, so a
    /// single touch that sits on the pressed mouse is dropped.
    /// </summary>
    private void GatherTouches()
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouchPoints);
        if (count == 1 && Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left)
            && Vec2.DistanceSquared(Raylib.GetTouchPosition(0), Raylib.GetMousePosition()) < 1f)
        {
            count = 0;
        }

        for (int i = 0; i < count; i++)
        {
            m_Touches[i] = new TouchPoint(Raylib.GetTouchPointId(i), ToYUp(Raylib.GetTouchPosition(i)));
        }

        m_TouchCount = count;
    }
}
