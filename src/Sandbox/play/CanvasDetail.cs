using Varnel.Engine.Runtime;
using Varnel.Engine.Storage;
using Varnel.Simulation;

namespace Varnel.Play;

/// <summary>
/// The player's canvas detail: how many cells per side a creation gets compared with the standard density (1, 2 or
/// 4). Kept in the engine's preference store; the canvas reads it when it starts or loads a creation, so a change
/// shows from the next creation on and never resizes the one being played.
/// </summary>
public static class CanvasDetail
{
    /// <summary>Preference key of the choice, an integer: one of <see cref="Levels"/>.</summary>
    public const string PreferenceKey = "CanvasDetail";

    private static readonly int[] s_Levels = [1, 2, 4];

    /// <summary>The choices in the order the options screen steps through them.</summary>
    public static IReadOnlyList<int> Levels => s_Levels;

    /// <summary>The stored choice; 1 when nothing (or something not offered) is stored.</summary>
    public static int Get(PreferenceStore? preferences = null)
    {
        int stored = (preferences ?? Preferences)?.GetInt(PreferenceKey, 1) ?? 1;
        return Array.IndexOf(s_Levels, stored) >= 0 ? stored : 1;
    }

    /// <summary>Stores the choice after <see cref="Get"/> in <see cref="Levels"/>, back to the first after the last, and returns it.</summary>
    public static int Next(PreferenceStore? preferences = null)
    {
        preferences ??= Preferences;
        int next = s_Levels[(Array.IndexOf(s_Levels, Get(preferences)) + 1) % s_Levels.Length];
        preferences?.SetInt(PreferenceKey, next);
        return next;
    }

    /// <summary>Canvas units per cell for <paramref name="level"/>: the standard density divided by it.</summary>
    public static float Density(int level) => CanvasSetup.DefaultDensity / level;

    /// <summary>The term that names <paramref name="level"/> on the options screen.</summary>
    public static string Term(int level) => $"Options_CanvasDetail_{level}";

    private static PreferenceStore? Preferences => EngineHost.Current?.Preferences;
}
