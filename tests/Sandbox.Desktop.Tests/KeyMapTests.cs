/*
 * Checks the mapping between the engine's Key values and raylib key codes in both directions.
 * Walking the whole enum makes a newly added key fail here until it has a code of its own. The
 * table of fixed codes catches a mapping that agrees with itself in both directions but names the
 * wrong key.
 */
using Varnel.Engine.Platform;
using Varnel.Engine.RaylibBackend;

namespace Varnel.Desktop.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_its_own_raylib_key_and_maps_back()
    {
        var seen = new HashSet<int>();
        foreach (Key key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            int code = Convert.ToInt32(KeyMap.ToRaylib(key), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(code != 0, $"{key} has no raylib key");
            // Add returns false for a code already seen; FromRaylib could give back only one of
            // two keys sharing it.
            Assert.True(seen.Add(code), $"{key} shares raylib key {code} with another key");
            Assert.Equal(key, KeyMap.FromRaylib(code));
        }
    }

    [Fact]
    public void Raylib_keys_the_engine_does_not_know_map_to_none()
    {
        Assert.Equal(Key.None, KeyMap.FromRaylib(280)); // caps lock
        Assert.Equal(Key.None, KeyMap.FromRaylib(0));
    }

    public static TheoryData<Key, int> KnownCodes => new()
    {
        // Raylib uses the window library's key codes: printable keys are their ASCII codes.
        { Key.A, 65 }, { Key.Z, 90 }, { Key.D0, 48 }, { Key.D9, 57 }, { Key.Space, 32 }, { Key.Escape, 256 },
        { Key.Enter, 257 }, { Key.Left, 263 }, { Key.Up, 265 }, { Key.F1, 290 }, { Key.F12, 301 },
        { Key.Keypad0, 320 }, { Key.Keypad9, 329 }, { Key.KeypadEnter, 335 }, { Key.LeftShift, 340 }, { Key.RightAlt, 346 },
    };

    [Theory]
    [MemberData(nameof(KnownCodes))]
    public void Keys_map_to_the_window_library_codes(Key key, int code)
    {
        Assert.Equal(code, Convert.ToInt32(KeyMap.ToRaylib(key), System.Globalization.CultureInfo.InvariantCulture));
    }
}
