using Varnel.Engine.Runtime;
using Varnel.Engine.Storage;

namespace Varnel.Debugging;

/// <summary>
/// Tester mode: a flag in the engine's preference store that, when on, makes the developer menu exist, lets the
/// two-edge gesture and the desktop chord open it, and shows the developer button on the options screen.
/// </summary>
/// <remarks>Main thread only. The game only reads the flag; testers set it (see the README).</remarks>
public static class ServiceKeyView
{
    /// <summary>The integer preference that switches tester mode on when it equals 1.</summary>
    public const string TesterModeKey = "_l_x_jmHioSn";

    /// <summary>True exactly when the preference equals 1; setting writes 1 or 0 under the key.</summary>
    public static bool TesterOn
    {
        get => Preferences?.GetInt(TesterModeKey) == 1;
        set => Preferences?.SetInt(TesterModeKey, value ? 1 : 0);
    }

    private static PreferenceStore? Preferences => EngineHost.Current?.Preferences;
}
