namespace Varnel.Engine.Platform;

/// <summary>
/// Input injected by tests: keys, mouse buttons, the pointer, the wheel, typed text, touches and one game pad are set
/// at any time and become the current frame's state at the next <see cref="PollInput"/>, with the same edge rules as a
/// real device (pressed in the frame a key went down, released in the frame it went up).
/// </summary>
/// <remarks>Main thread only. A poll allocates nothing once the typed-text buffer has grown to the longest burst.</remarks>
public sealed class HeadlessInput : IInputSource
{
    private readonly HashSet<Key> m_KeysDown = [];
    private readonly HashSet<Key> m_KeysPrevious = [];
    private readonly HashSet<Key> m_KeysPending = [];
    private readonly bool[] m_ButtonsDown = new bool[3];
    private readonly bool[] m_ButtonsPrevious = new bool[3];
    private readonly bool[] m_ButtonsPending = new bool[3];
    private readonly float[] m_GamepadAxes = new float[6];
    private readonly List<TouchPoint> m_Touches = [];
    private readonly List<TouchPoint> m_TouchesPending = [];
    private readonly List<char> m_TypedPending = [];
    private char[] m_Typed = new char[16];
    private int m_TypedCount;
    private Vec2 m_MousePending;
    private float m_WheelPending;

    /// <inheritdoc />
    public Vec2 MousePosition { get; private set; }

    /// <inheritdoc />
    public float MouseWheel { get; private set; }

    /// <inheritdoc />
    public int TouchPointCount => m_Touches.Count;

    /// <inheritdoc />
    public ReadOnlySpan<char> TypedText => m_Typed.AsSpan(0, m_TypedCount);

    /// <summary>Whether a game pad is reported as connected (pad 0 only).</summary>
    public bool GamepadConnected { get; set; }

    // ---- Test controls: take effect at the next poll ----

    /// <summary>Moves the pointer to a window point, y up.</summary>
    public void SetMousePosition(Vec2 position) => m_MousePending = position;

    /// <summary>Holds a mouse button down or lets it go.</summary>
    public void SetMouseButton(MouseButton button, bool down) => m_ButtonsPending[(int)button] = down;

    /// <summary>Turns the wheel; turns before one poll add up.</summary>
    public void ScrollWheel(float amount) => m_WheelPending += amount;

    /// <summary>Holds a key down or lets it go.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            m_KeysPending.Add(key);
        }
        else
        {
            m_KeysPending.Remove(key);
        }
    }

    /// <summary>Types <paramref name="text"/>: its characters are the next poll's <see cref="TypedText"/>.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        m_TypedPending.AddRange(text);
    }

    /// <summary>The fingers on the screen from the next poll on; none lifts them all.</summary>
    public void SetTouches(params TouchPoint[] touches)
    {
        m_TouchesPending.Clear();
        m_TouchesPending.AddRange(touches);
    }

    /// <summary>Tilts an axis of pad 0; read only while <see cref="GamepadConnected"/>.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => m_GamepadAxes[(int)axis] = value;

    // ---- The frame's state ----

    /// <inheritdoc />
    public void PollInput()
    {
        CopyKeys(m_KeysDown, m_KeysPrevious);
        CopyKeys(m_KeysPending, m_KeysDown);
        Array.Copy(m_ButtonsDown, m_ButtonsPrevious, m_ButtonsDown.Length);
        Array.Copy(m_ButtonsPending, m_ButtonsDown, m_ButtonsDown.Length);
        MousePosition = m_MousePending;
        MouseWheel = m_WheelPending;
        m_WheelPending = 0f;
        m_Touches.Clear();
        m_Touches.AddRange(m_TouchesPending);
        if (m_Typed.Length < m_TypedPending.Count)
        {
            m_Typed = new char[m_TypedPending.Count];
        }

        m_TypedPending.CopyTo(m_Typed);
        m_TypedCount = m_TypedPending.Count;
        m_TypedPending.Clear();
    }

    /// <inheritdoc />
    public bool IsMouseButtonDown(MouseButton button) => m_ButtonsDown[(int)button];

    /// <inheritdoc />
    public bool IsMouseButtonPressed(MouseButton button) => m_ButtonsDown[(int)button] && !m_ButtonsPrevious[(int)button];

    /// <inheritdoc />
    public bool IsMouseButtonReleased(MouseButton button) => !m_ButtonsDown[(int)button] && m_ButtonsPrevious[(int)button];

    /// <inheritdoc />
    public TouchPoint GetTouchPoint(int index) => m_Touches[index];

    /// <inheritdoc />
    public bool IsKeyDown(Key key) => m_KeysDown.Contains(key);

    /// <inheritdoc />
    public bool IsKeyPressed(Key key) => m_KeysDown.Contains(key) && !m_KeysPrevious.Contains(key);

    /// <inheritdoc />
    public bool IsKeyReleased(Key key) => !m_KeysDown.Contains(key) && m_KeysPrevious.Contains(key);

    /// <inheritdoc />
    public bool IsGamepadAvailable(int gamepad) => gamepad == 0 && GamepadConnected;

    /// <inheritdoc />
    public float GetGamepadAxis(int gamepad, GamepadAxis axis) =>
        IsGamepadAvailable(gamepad) ? m_GamepadAxes[(int)axis] : 0f;

    /// <summary>Copies a key set through its own enumerator: the interface path would box one every frame.</summary>
    private static void CopyKeys(HashSet<Key> from, HashSet<Key> to)
    {
        to.Clear();
        foreach (Key key in from)
        {
            to.Add(key);
        }
    }
}
