using Varnel.Engine.Platform;

namespace Varnel.Engine.Runtime;

/// <summary>
/// The frame's keyboard, mouse, touch and game pad state, read from the input source after the frame loop polled it.
/// </summary>
/// <remarks>Main thread only; answers stay the same for the whole frame.</remarks>
public sealed class Input
{
    private readonly IInputSource m_Input;

    internal Input(IInputSource source)
    {
        m_Input = source;
    }

    /// <summary>Mouse position in screen pixels, y up from the bottom edge.</summary>
    public Vec2 MousePosition => m_Input.MousePosition;

    /// <summary>Wheel movement this frame.</summary>
    public float MouseWheel => m_Input.MouseWheel;

    /// <summary>Fingers on a touch screen.</summary>
    public int TouchCount => m_Input.TouchPointCount;

    /// <summary>One finger, by index below <see cref="TouchCount"/>.</summary>
    public TouchPoint GetTouch(int index) => m_Input.GetTouchPoint(index);

    /// <summary>Held down this frame.</summary>
    public bool GetKey(Key key) => m_Input.IsKeyDown(key);

    /// <summary>Went down in this frame.</summary>
    public bool GetKeyDown(Key key) => m_Input.IsKeyPressed(key);

    /// <summary>Went up in this frame.</summary>
    public bool GetKeyUp(Key key) => m_Input.IsKeyReleased(key);

    /// <summary>The characters typed this frame, layout and shift applied; control keys are not in it.</summary>
    public ReadOnlySpan<char> TypedText => m_Input.TypedText;

    /// <summary>
    /// The text field that takes the typed characters, or null. While one has the focus, keyboard shortcuts stay quiet,
    /// so that typing a "t" into a search never also switches a view.
    /// </summary>
    public object? TextFocus { get; set; }

    /// <summary>True while a text field has the focus.</summary>
    public bool IsTyping => TextFocus is not null;

    /// <summary>Held down this frame.</summary>
    public bool GetMouseButton(MouseButton button) => m_Input.IsMouseButtonDown(button);

    /// <summary>Went down in this frame.</summary>
    public bool GetMouseButtonDown(MouseButton button) => m_Input.IsMouseButtonPressed(button);

    /// <summary>Went up in this frame.</summary>
    public bool GetMouseButtonUp(MouseButton button) => m_Input.IsMouseButtonReleased(button);

    /// <summary>The left stick of the first connected game pad (+y up); zero without one.</summary>
    public Vec2 GamepadStick()
    {
        for (int pad = 0; pad < 4; pad++)
        {
            if (m_Input.IsGamepadAvailable(pad))
            {
                return new Vec2(m_Input.GetGamepadAxis(pad, GamepadAxis.LeftX), m_Input.GetGamepadAxis(pad, GamepadAxis.LeftY));
            }
        }

        return Vec2.Zero;
    }
}
