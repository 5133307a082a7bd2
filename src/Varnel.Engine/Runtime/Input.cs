using Varnel.Engine.Platform;

namespace Varnel.Engine.Runtime;

/// <summary>
/// The frame's keyboard, mouse, touch and game pad state, read from the backend after the frame loop polled it.
/// </summary>
/// <remarks>Main thread only; answers stay the same for the whole frame.</remarks>
public sealed class Input
{
    private readonly IPlatformBackend m_Backend;

    internal Input(IPlatformBackend backend)
    {
        m_Backend = backend;
    }

    /// <summary>Mouse position in screen pixels, y up from the bottom edge.</summary>
    public Vec2 MousePosition => m_Backend.MousePosition;

    /// <summary>Wheel movement this frame.</summary>
    public float MouseWheel => m_Backend.MouseWheel;

    /// <summary>Fingers on a touch screen.</summary>
    public int TouchCount => m_Backend.TouchPointCount;

    /// <summary>One finger, by index below <see cref="TouchCount"/>.</summary>
    public TouchPoint GetTouch(int index) => m_Backend.GetTouchPoint(index);

    /// <summary>Held down this frame.</summary>
    public bool GetKey(Key key) => m_Backend.IsKeyDown(key);

    /// <summary>Went down in this frame.</summary>
    public bool GetKeyDown(Key key) => m_Backend.IsKeyPressed(key);

    /// <summary>Went up in this frame.</summary>
    public bool GetKeyUp(Key key) => m_Backend.IsKeyReleased(key);

    /// <summary>The characters typed this frame, layout and shift applied; control keys are not in it.</summary>
    public ReadOnlySpan<char> TypedText => m_Backend.TypedText;

    /// <summary>
    /// The text field that takes the typed characters, or null. While one has the focus, keyboard shortcuts stay quiet,
    /// so that typing a "t" into a search never also switches a view.
    /// </summary>
    public object? TextFocus { get; set; }

    /// <summary>True while a text field has the focus.</summary>
    public bool IsTyping => TextFocus is not null;

    /// <summary>Held down this frame.</summary>
    public bool GetMouseButton(MouseButton button) => m_Backend.IsMouseButtonDown(button);

    /// <summary>Went down in this frame.</summary>
    public bool GetMouseButtonDown(MouseButton button) => m_Backend.IsMouseButtonPressed(button);

    /// <summary>Went up in this frame.</summary>
    public bool GetMouseButtonUp(MouseButton button) => m_Backend.IsMouseButtonReleased(button);

    /// <summary>The left stick of the first connected game pad (+y up); zero without one.</summary>
    public Vec2 GamepadStick()
    {
        for (int pad = 0; pad < 4; pad++)
        {
            if (m_Backend.IsGamepadAvailable(pad))
            {
                return new Vec2(m_Backend.GetGamepadAxis(pad, GamepadAxis.LeftX), m_Backend.GetGamepadAxis(pad, GamepadAxis.LeftY));
            }
        }

        return Vec2.Zero;
    }
}
