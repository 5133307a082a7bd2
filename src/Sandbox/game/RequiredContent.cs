using Helvane.Settings;
using Varnel.Engine.Localization;

namespace Varnel.Game;

/// <summary>Content the game cannot run without is missing or unreadable; the message is one plain sentence.</summary>
public sealed class ContentMissingException(string message) : Exception(message);

/// <summary>
/// The content the game cannot do without: the screen templates, the empty and the border materials, and the texts of
/// the default language. Anything else that is missing is created empty or left out, with a warning.
/// </summary>
public static class RequiredContent
{
    /// <summary>Throws when the loaded settings tree or the languages lack a required asset.</summary>
    /// <exception cref="ContentMissingException">Something required is missing; the message says what, in one sentence.</exception>
    public static void Check(Localizer localizer, string localizationFolder)
    {
        ArgumentNullException.ThrowIfNull(localizer);
        string? missing = FindMissing(localizer, localizationFolder);
        if (missing is not null)
        {
            throw new ContentMissingException($"The game cannot start because {missing} (the log says more).");
        }
    }

    private static string? FindMissing(Localizer localizer, string localizationFolder)
    {
        string screens = SettingsManagerBase.ROOT_PATH + "/ScreenSettings";
        if (SettingsManager.ScreenSettings is null || SettingsManagerBase.CreatedEmpty.Contains(screens))
        {
            return $"the content file {screens}.json, which names every screen, is missing or unreadable";
        }

        MaterialSettingsCollection? materials = SettingsManager.Materials;
        if (materials?.GetMaterial(0) is null || materials.GetMaterial(255) is null)
        {
            return $"the materials in {SettingsManagerBase.ROOT_PATH}/Materials lack the empty material (id 0) or the border material (id 255)";
        }

        if (!localizer.HasLanguageCode(localizer.DefaultLanguageCode))
        {
            return $"the texts of the default language, {Path.Combine(localizationFolder, localizer.DefaultLanguageCode + ".json")}, are missing or unreadable";
        }

        return null;
    }
}
