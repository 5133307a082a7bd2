using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;

namespace Varnel.Desktop;

/// <summary>A screenshot requested on the command line: the frame after which to capture, and where to write the PNG.</summary>
public readonly record struct ScreenshotRequest(int Frame, string Path);

/// <summary>Everything the command line can set; defaults are what a plain start of the game uses.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private string? m_DataDirectory;

    /// <summary>
    /// Where preferences, save slots and the log file live; unless one was set, the per-user default
    /// ($XDG_DATA_HOME or ~/.local/share on Linux, %LOCALAPPDATA% on Windows).
    /// </summary>
    public string DataDirectory
    {
        get => m_DataDirectory ??= Helvane.User.DataModules.DataDirectory.GetDefault();
        set => m_DataDirectory = value;
    }

    public int WindowWidth { get; set; } = DefaultWidth;

    public int WindowHeight { get; set; } = DefaultHeight;

    /// <summary>A file of timed input events that replaces the real mouse and keyboard, or null.</summary>
    public string? ScriptPath { get; set; }

    public List<ScreenshotRequest> Screenshots { get; } = [];

    /// <summary>Stop after this many frames, or run until the window closes when null.</summary>
    public int? QuitAfterFrames { get; set; }

    /// <summary>Run with no window on the headless backend.</summary>
    public bool Headless { get; set; }

    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>Print frame-time percentiles and the mean frame rate when the game ends.</summary>
    public bool PrintStats { get; set; }

    /// <summary>The first frame the statistics count (frames before it are left out), or null for the usual warm-up.</summary>
    public int? StatsFrom { get; set; }

    /// <summary>A frame-rate cap that overrides the game's own (0 = uncapped), or null to leave it to the game.</summary>
    public int? TargetFps { get; set; }

    public bool ShowHelp { get; set; }

    /// <summary>Print the version and exit.</summary>
    public bool ShowVersion { get; set; }

    /// <summary>What to run: the game unless a check scene was asked for.</summary>
    public string Demo { get; set; } = DemoNames.Game;
}

/// <summary>Names of the scenes the executable can show.</summary>
public static class DemoNames
{
    /// <summary>The game itself: loading screen, main menu and everything behind it.</summary>
    public const string Game = "game";

    /// <summary>A fixed scene that exercises every drawing feature of the backend, for the end-to-end tests.</summary>
    public const string BackendCheck = "backend-check";

    /// <summary>Plays a generated tone and prints what the audio backend reports, for the end-to-end tests.</summary>
    public const string AudioCheck = "audio-check";

    public static readonly string[] All = [Game, BackendCheck, AudioCheck];
}
