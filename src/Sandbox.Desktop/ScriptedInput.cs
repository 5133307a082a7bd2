using Varnel.Engine.Platform;

namespace Varnel.Desktop;

/// <summary>
/// Mouse and keyboard state played back from an <see cref="InputScript"/>, frame by frame, with the same edge rules
/// as a real device: a button is "pressed" in the frame it went down and "released" in the frame it went up.
/// </summary>
public sealed class ScriptedInput
{
    private const int ButtonCount = 3;

    private readonly IReadOnlyList<ScriptEvent> m_Events;
    private readonly bool[] m_Buttons = new bool[ButtonCount];
    private readonly bool[] m_PreviousButtons = new bool[ButtonCount];
    private readonly bool[] m_Keys;
    private readonly bool[] m_PreviousKeys;
    private readonly List<Key> m_TapReleases = [];
    private readonly List<char> m_Typed = [];
    private char[] m_TypedView = [];
    private int m_Next;

    public ScriptedInput(InputScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        m_Events = script.Events;
        int keyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;
        m_Keys = new bool[keyCount];
        m_PreviousKeys = new bool[keyCount];
    }

    /// <summary>Pointer position in window pixels, y down from the top edge, as written in the script.</summary>
    public Vec2 Pointer { get; private set; }

    public float Wheel { get; private set; }

    /// <summary>The characters typed in the current frame.</summary>
    public ReadOnlySpan<char> TypedText => m_TypedView.AsSpan(0, m_Typed.Count);

    /// <summary>Seconds the script's skips have moved the game clock ahead so far.</summary>
    public double SkippedSeconds { get; private set; }

    /// <summary>True once every event has been applied and no tapped key is still down.</summary>
    public bool IsFinished => m_Next >= m_Events.Count && m_TapReleases.Count == 0;

    /// <summary>Applies the events of <paramref name="frame"/> (frames count from 1).</summary>
    public void Advance(int frame)
    {
        Array.Copy(m_Buttons, m_PreviousButtons, ButtonCount);
        Array.Copy(m_Keys, m_PreviousKeys, m_Keys.Length);
        Wheel = 0;
        m_Typed.Clear();
        foreach (Key key in m_TapReleases)
        {
            m_Keys[(int)key] = false;
        }

        m_TapReleases.Clear();
        while (m_Next < m_Events.Count && m_Events[m_Next].Frame <= frame)
        {
            Apply(m_Events[m_Next]);
            m_Next++;
        }

        if (m_TypedView.Length < m_Typed.Count)
        {
            m_TypedView = new char[m_Typed.Count];
        }

        m_Typed.CopyTo(m_TypedView);
    }

    public bool IsButtonDown(MouseButton button) => m_Buttons[Index(button)];

    public bool IsButtonPressed(MouseButton button) => m_Buttons[Index(button)] && !m_PreviousButtons[Index(button)];

    public bool IsButtonReleased(MouseButton button) => !m_Buttons[Index(button)] && m_PreviousButtons[Index(button)];

    public bool IsKeyDown(Key key) => KeyState(m_Keys, key);

    public bool IsKeyPressed(Key key) => KeyState(m_Keys, key) && !KeyState(m_PreviousKeys, key);

    public bool IsKeyReleased(Key key) => !KeyState(m_Keys, key) && KeyState(m_PreviousKeys, key);

    private void Apply(ScriptEvent e)
    {
        switch (e.Action)
        {
            case ScriptAction.Move:
                Pointer = e.Position;
                break;
            case ScriptAction.Down or ScriptAction.Up:
                m_Buttons[Index(e.Button)] = e.Action == ScriptAction.Down;
                break;
            case ScriptAction.KeyTap:
                m_Keys[(int)e.Key] = true;
                m_TapReleases.Add(e.Key);
                break;
            case ScriptAction.KeyDown or ScriptAction.KeyUp:
                m_Keys[(int)e.Key] = e.Action == ScriptAction.KeyDown;
                break;
            case ScriptAction.Wheel:
                Wheel += e.Wheel;
                break;
            case ScriptAction.Skip:
                SkippedSeconds += e.Seconds;
                break;
            case ScriptAction.Type:
                m_Typed.AddRange(e.Text);
                break;
        }
    }

    private static int Index(MouseButton button) => Math.Clamp((int)button, 0, ButtonCount - 1);

    private static bool KeyState(bool[] keys, Key key) => (uint)key < (uint)keys.Length && keys[(int)key];
}
