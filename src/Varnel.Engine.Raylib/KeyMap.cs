/*
 * Builds two lookup tables once, when the class is first used, and answers key queries from them.
 * BuildKeys runs each engine key through Translate to fill an array indexed by the key's value,
 * and BuildReverse inverts that array for codes coming back from raylib. Both directions therefore
 * follow from Translate and TranslateNamed, where a key mapping is changed. Mouse buttons and
 * gamepad axes use plain switches instead.
 */
using Varnel.Engine.Platform;
using RL = Raylib_cs;

namespace Varnel.Engine.RaylibBackend;

/// <summary>Translates the engine's keys, buttons and axes to raylib's codes.</summary>
internal static class KeyMap
{
    private static readonly RL.KeyboardKey[] s_Keys = BuildKeys();
    /// <summary>
    /// Must stay below s_Keys: static fields initialise in textual order, and BuildReverse reads
    /// that array.
    /// </summary>
    private static readonly Dictionary<int, Key> s_EngineKeys = BuildReverse();

    /// <summary>The engine key behind a raylib key code, or <see cref="Key.None"/> for keys the engine does not know.</summary>
    public static Key FromRaylib(int raylibKey) => s_EngineKeys.GetValueOrDefault(raylibKey, Key.None);

    /// <summary>One more than the largest engine key value, for tables indexed by key.</summary>
    public static int KeyCount => s_Keys.Length;

    public static RL.KeyboardKey ToRaylib(Key key)
    {
        int index = (int)key;
        // The unsigned cast rejects negative values with the same comparison: -1 becomes
        // 4294967295, which is past the end, so the result is Null.
        return (uint)index < (uint)s_Keys.Length ? s_Keys[index] : RL.KeyboardKey.Null;
    }

    /// <summary>
    /// There is no "none" result here: a value without its own arm is treated as the left button.
    /// </summary>
    public static RL.MouseButton ToRaylib(MouseButton button) => button switch
    {
        MouseButton.Right => RL.MouseButton.Right,
        MouseButton.Middle => RL.MouseButton.Middle,
        _ => RL.MouseButton.Left,
    };

    /// <summary>
    /// As with buttons, an unlisted axis falls back to a real one, LeftX.
    /// </summary>
    public static RL.GamepadAxis ToRaylib(GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftY => RL.GamepadAxis.LeftY,
        GamepadAxis.RightX => RL.GamepadAxis.RightX,
        GamepadAxis.RightY => RL.GamepadAxis.RightY,
        GamepadAxis.LeftTrigger => RL.GamepadAxis.LeftTrigger,
        GamepadAxis.RightTrigger => RL.GamepadAxis.RightTrigger,
        _ => RL.GamepadAxis.LeftX,
    };

    private static RL.KeyboardKey[] BuildKeys()
    {
        Key[] all = Enum.GetValues<Key>();
        // Sized by the largest value, not the number of keys, so gaps in the enum are allowed;
        // their slots keep the default 0, which is Null.
        var table = new RL.KeyboardKey[(int)all.Max() + 1];
        foreach (Key key in all)
        {
            table[(int)key] = Translate(key);
        }

        return table;
    }

    private static Dictionary<int, Key> BuildReverse()
    {
        var reverse = new Dictionary<int, Key>();
        // Slot 0 gets no reverse entry.
        for (int i = 1; i < s_Keys.Length; i++)
        {
            if (s_Keys[i] != RL.KeyboardKey.Null)
            {
                // Assigning through the indexer means that if two engine keys share a raylib code,
                // the higher engine value wins instead of an exception being thrown.
                reverse[(int)s_Keys[i]] = (Key)i;
            }
        }

        return reverse;
    }

    private static RL.KeyboardKey Translate(Key key)
    {
        if (key is >= Key.A and <= Key.Z)
        {
            // Offsets work only while both enums list the letters consecutively: Key.C is 2 past
            // Key.A, giving 65 + 2 = 67, raylib's C. The ranges below rely on the same rule.
            return RL.KeyboardKey.A + (key - Key.A);
        }

        if (key is >= Key.D0 and <= Key.D9)
        {
            return RL.KeyboardKey.Zero + (key - Key.D0);
        }

        if (key is >= Key.F1 and <= Key.F12)
        {
            return RL.KeyboardKey.F1 + (key - Key.F1);
        }

        if (key is >= Key.Keypad0 and <= Key.Keypad9)
        {
            return RL.KeyboardKey.Kp0 + (key - Key.Keypad0);
        }

        return TranslateNamed(key);
    }

    /// <summary>
    /// A key missing here and from the ranges in Translate becomes Null, so BuildReverse skips it
    /// and it is unmapped in both directions.
    /// </summary>
    private static RL.KeyboardKey TranslateNamed(Key key) => key switch
    {
        Key.Escape => RL.KeyboardKey.Escape,
        Key.Enter => RL.KeyboardKey.Enter,
        Key.Space => RL.KeyboardKey.Space,
        Key.Backspace => RL.KeyboardKey.Backspace,
        Key.Tab => RL.KeyboardKey.Tab,
        Key.Insert => RL.KeyboardKey.Insert,
        Key.Delete => RL.KeyboardKey.Delete,
        Key.Home => RL.KeyboardKey.Home,
        Key.End => RL.KeyboardKey.End,
        Key.PageUp => RL.KeyboardKey.PageUp,
        Key.PageDown => RL.KeyboardKey.PageDown,
        Key.Left => RL.KeyboardKey.Left,
        Key.Right => RL.KeyboardKey.Right,
        Key.Up => RL.KeyboardKey.Up,
        Key.Down => RL.KeyboardKey.Down,
        Key.LeftShift => RL.KeyboardKey.LeftShift,
        Key.RightShift => RL.KeyboardKey.RightShift,
        Key.LeftControl => RL.KeyboardKey.LeftControl,
        Key.RightControl => RL.KeyboardKey.RightControl,
        Key.LeftAlt => RL.KeyboardKey.LeftAlt,
        Key.RightAlt => RL.KeyboardKey.RightAlt,
        Key.Minus => RL.KeyboardKey.Minus,
        Key.Equal => RL.KeyboardKey.Equal,
        Key.Comma => RL.KeyboardKey.Comma,
        Key.Period => RL.KeyboardKey.Period,
        Key.Slash => RL.KeyboardKey.Slash,
        Key.Backslash => RL.KeyboardKey.Backslash,
        Key.Semicolon => RL.KeyboardKey.Semicolon,
        Key.Apostrophe => RL.KeyboardKey.Apostrophe,
        Key.LeftBracket => RL.KeyboardKey.LeftBracket,
        Key.RightBracket => RL.KeyboardKey.RightBracket,
        Key.Grave => RL.KeyboardKey.Grave,
        Key.KeypadDecimal => RL.KeyboardKey.KpDecimal,
        Key.KeypadDivide => RL.KeyboardKey.KpDivide,
        Key.KeypadMultiply => RL.KeyboardKey.KpMultiply,
        Key.KeypadSubtract => RL.KeyboardKey.KpSubtract,
        Key.KeypadAdd => RL.KeyboardKey.KpAdd,
        Key.KeypadEnter => RL.KeyboardKey.KpEnter,
        _ => RL.KeyboardKey.Null,
    };
}
