namespace Helvane.User.DataModules;

/// <summary>
/// The game's persistent data directory. Defaults to the user's data directory for the game (XDG_DATA_HOME or
/// ~/.local/share on Linux, local application data elsewhere) in a folder named <see cref="GameFolderName"/>; the
/// executable overrides it from its command line before the game starts.
/// </summary>
/// <remarks>Set once at start-up on the main thread; components read it when they are built.</remarks>
public static class DataDirectory
{
    /// <summary>The folder the game's data lives in under the user's data directory.</summary>
    public const string GameFolderName = "VarnelSandbox";

    private static string? s_Root;

    /// <summary>The data directory in use: the override when one was set, otherwise <see cref="GetDefault()"/>.</summary>
    /// <exception cref="ArgumentException">Set to an empty or blank path.</exception>
    public static string Root
    {
        get => s_Root ??= GetDefault();
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            s_Root = Path.GetFullPath(value);
        }
    }

    /// <summary>The platform's default data directory for the game.</summary>
    public static string GetDefault() =>
        GetDefault(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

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
}
