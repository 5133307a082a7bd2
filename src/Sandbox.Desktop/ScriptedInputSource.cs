using Varnel.Engine.Platform;
using Varnel.Engine.RaylibBackend;

namespace Varnel.Desktop;

/// <summary>
/// The input source of a scripted run: each poll plays the script's next frame (frames count from 1), and the seam's
/// questions are answered from the script. The script writes the pointer in window pixels with y down, as a player
/// reads a screenshot; the seam wants y up. No fingers and no game pad take part.
/// </summary>
/// <remarks>Main thread only.</remarks>
internal sealed class ScriptedInputSource(ScriptedInput script, IPlatformWindow window) : IInputSource
{
    private int m_Frame;

    /// <summary>Seconds the script's skips have moved the game clock ahead so far.</summary>
    public double SkippedSeconds => script.SkippedSeconds;

    public Vec2 MousePosition => PointerMath.PixelCentreYUp(script.Pointer, window.ScreenHeight);

    public float MouseWheel => script.Wheel;

    public int TouchPointCount => 0;

    public ReadOnlySpan<char> TypedText => script.TypedText;

    public void PollInput() => script.Advance(++m_Frame);

    public bool IsMouseButtonDown(MouseButton button) => script.IsButtonDown(button);

    public bool IsMouseButtonPressed(MouseButton button) => script.IsButtonPressed(button);

    public bool IsMouseButtonReleased(MouseButton button) => script.IsButtonReleased(button);

    public TouchPoint GetTouchPoint(int index) => throw new ArgumentOutOfRangeException(nameof(index), "A scripted run has no fingers on the screen.");

    public bool IsKeyDown(Key key) => script.IsKeyDown(key);

    public bool IsKeyPressed(Key key) => script.IsKeyPressed(key);

    public bool IsKeyReleased(Key key) => script.IsKeyReleased(key);

    public bool IsGamepadAvailable(int gamepad) => false;

    public float GetGamepadAxis(int gamepad, GamepadAxis axis) => 0f;
}
