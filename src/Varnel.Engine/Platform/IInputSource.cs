namespace Varnel.Engine.Platform;

/// <summary>The input part of the seam: keyboard, mouse, touch and game pad, as seen in the current frame.</summary>
/// <remarks>Main thread only. Every query answers for the frame made current by the last <see cref="PollInput"/>.</remarks>
public interface IInputSource
{
    /// <summary>Makes the input events gathered since the last call current (down/pressed/released edges, wheel).</summary>
    void PollInput();

    /// <summary>Mouse position in window pixels, y up from the bottom edge.</summary>
    Vec2 MousePosition { get; }

    /// <summary>Wheel movement this frame; positive is away from the user.</summary>
    float MouseWheel { get; }

    /// <summary>True while the button is held.</summary>
    bool IsMouseButtonDown(MouseButton button);

    /// <summary>True only in the frame the button went down.</summary>
    bool IsMouseButtonPressed(MouseButton button);

    /// <summary>True only in the frame the button went up.</summary>
    bool IsMouseButtonReleased(MouseButton button);

    /// <summary>Fingers on a touch screen. Touches emulated from the mouse are not reported here.</summary>
    int TouchPointCount { get; }

    /// <summary>One finger, by index below <see cref="TouchPointCount"/>.</summary>
    TouchPoint GetTouchPoint(int index);

    /// <summary>True while the key is held.</summary>
    bool IsKeyDown(Key key);

    /// <summary>True only in the frame the key went down.</summary>
    bool IsKeyPressed(Key key);

    /// <summary>True only in the frame the key went up.</summary>
    bool IsKeyReleased(Key key);

    /// <summary>
    /// The characters typed since the last poll, in the order they were typed (UTF-16, with the keyboard layout and
    /// shift already applied); control keys such as Enter, Backspace and Escape are not in it. Valid until the next poll.
    /// </summary>
    ReadOnlySpan<char> TypedText { get; }

    /// <summary>Whether game pad number <paramref name="gamepad"/> is connected.</summary>
    bool IsGamepadAvailable(int gamepad);

    /// <summary>An axis of a game pad; sticks -1..1 with +y up, triggers 0..1; 0 when the pad is missing.</summary>
    float GetGamepadAxis(int gamepad, GamepadAxis axis);
}
