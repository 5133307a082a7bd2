using Helvane.Settings;

namespace Varnel.Audio;

/// <summary>
/// The authored audio actions that code-built interface parts refer to. The screens are made in code rather than
/// authored as assets, so their sound references live here; the content tests check that each one is authored.
/// </summary>
public static class SoundIds
{
    /// <summary>The click of every button.</summary>
    public const int ButtonClick = 100;

    /// <summary>The chime when tool points are refilled.</summary>
    public const int Refill = 101;

    /// <summary>A new reference to <paramref name="id"/>.</summary>
    public static AudioActionSettingsId Of(int id) => new() { Id = id };
}
