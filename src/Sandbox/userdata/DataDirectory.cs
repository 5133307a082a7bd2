namespace Helvane.User.DataModules;

/// <summary>
/// Where the game keeps its data unless told otherwise: the user's data directory for the game (XDG_DATA_HOME or
/// ~/.local/share on Linux, local application data elsewhere) in a folder named <see cref="GameFolderName"/>. The
/// executable starts its engine on this folder or on the one its command line names; the running game reads the
/// engine's data directory, never this default.
/// </summary>
public static class DataDirectory
{
    /// <summary>
    /// The folder the game's data lives in under the user's data directory. "Sandbox" is where every released build
    /// has kept the player's preferences, user data and save slots, and what the README and the player's guide name.
    /// </summary>
    public const string GameFolderName = "Sandbox";

    /// <summary>The platform's default data directory for the game; only the path is worked out, nothing is created.</summary>
    public static string GetDefault() =>
        GetDefault(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, DefaultFolder);

    /// <summary>The default for a platform, with the environment passed in so that every branch can be checked.</summary>
    internal static string GetDefault(
        bool isLinux, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folders)
    {
        string baseDirectory;
        if (isLinux)
        {
            // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
            string? xdg = environment("XDG_DATA_HOME");
            baseDirectory = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(folders(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else
        {
            baseDirectory = folders(Environment.SpecialFolder.LocalApplicationData);
        }

        return Path.Combine(baseDirectory, GameFolderName);
    }

    // Only the path is wanted: a run given another folder must not create anything in the home folder.
    private static string DefaultFolder(Environment.SpecialFolder folder) =>
        Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
}
