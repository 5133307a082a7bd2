/*
 * Turns the executable's arguments into a DesktopOptions, or throws a CommandLineException whose
 * message names the bad argument. Parse walks the arguments once from left to right: switches
 * without a value are handled in its own loop, and any other argument goes through ValueOf, which
 * checks the name and takes the next argument as its value. ApplyValueOption then converts that
 * value and stores it, using the small Parse helpers for range and format checks. The numeric
 * helpers share TryParseInt, so they accept the same spelling of a number. Rules that involve two
 * options are checked after the loop, when order no longer matters.
 */
using System.Globalization;
using Varnel.Engine.Diagnostics;

namespace Varnel.Desktop;

/// <summary>A command line the game cannot run with; the message says what is wrong in plain words.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses the executable's arguments into <see cref="DesktopOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>Exit code for a command line the game cannot run with.</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// Nothing ties this text to the parser, so a new option has to be added here, in a switch
    /// below and, if it takes a value, in s_ValueOptions.
    /// </summary>
    public const string Usage = """
        Usage: Sandbox.Desktop [options]

          --data-dir DIR          where preferences, saves and the log live (default: the user's data folder)
          --window WxH            window size in pixels, for example 1280x720 (default 1280x720)
          --script FILE           replay timed input events from FILE instead of the real mouse and keyboard
          --screenshot FRAME:PATH save a PNG of the window after frame FRAME (repeatable)
          --quit-after FRAMES     stop after FRAMES frames
          --headless              run without a window
          --log-level LEVEL       info, warning or error (default info)
          --stats                 print frame-time percentiles, the mean frame rate and each phase's share at exit
          --stats-from FRAME      count only frames from FRAME on in those statistics (implies --stats)
          --fps N                 cap the frame rate at N frames per second, 0 for uncapped (default: the game's)
          --demo NAME             run a check scene instead of the game: backend-check or audio-check
          --version               print the game's version
          --help                  show this help
        """;

    private const int MaxWindowSide = 16384;

    /// <summary>
    /// ValueOf rejects a name missing from this list before ApplyValueOption sees it, so each entry
    /// needs a matching case there and each case an entry here.
    /// </summary>
    private static readonly string[] s_ValueOptions =
        ["--data-dir", "--window", "--script", "--screenshot", "--quit-after", "--log-level", "--fps", "--demo", "--stats-from"];

    /// <summary>Parses <paramref name="args"/>; throws <see cref="CommandLineException"/> on the first bad argument.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            switch (name)
            {
                case "--help" or "-h":
                    // Only sets a flag and parsing goes on, so a bad argument after --help still
                    // throws.
                    options.ShowHelp = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--stats":
                    options.PrintStats = true;
                    break;
                case "--version":
                    options.ShowVersion = true;
                    break;
                default:
                    // ValueOf moves i onto the value, and the loop's own i++ then steps past it.
                    // For "--fps 60 --stats", i goes from 0 to 1 here and to 2 for the next round.
                    ApplyValueOption(options, name, ValueOf(args, ref i));
                    break;
            }
        }

        if (options.Headless && options.Screenshots.Count > 0)
        {
            throw new CommandLineException("Option '--screenshot' needs a window and cannot be used with '--headless'.");
        }

        return options;
    }

    private static void ApplyValueOption(DesktopOptions options, string name, string value)
    {
        switch (name)
        {
            case "--data-dir":
                // A relative path is resolved against the current directory at parse time, so a
                // later change of directory does not affect it.
                options.DataDirectory = Path.GetFullPath(RequireText(name, value));
                break;
            case "--window":
                (options.WindowWidth, options.WindowHeight) = ParseWindowSize(value);
                break;
            case "--script":
                options.ScriptPath = Path.GetFullPath(RequireText(name, value));
                break;
            case "--screenshot":
                // Repeats accumulate here, whereas for the other value options the last one given
                // wins.
                options.Screenshots.Add(ParseScreenshot(value));
                break;
            case "--quit-after":
                options.QuitAfterFrames = ParsePositive(name, value);
                break;
            case "--log-level":
                options.LogLevel = ParseLogLevel(value);
                break;
            case "--stats-from":
                options.StatsFrom = ParsePositive(name, value);
                options.PrintStats = true;
                break;
            case "--fps":
                // Zero passes because it means uncapped. No lower bound is tested, since
                // TryParseInt already refuses a minus sign.
                options.TargetFps = TryParseInt(value, out int fps) && fps <= 1000
                    ? fps
                    : throw new CommandLineException($"Option '--fps' needs a whole number from 0 to 1000, not '{value}'.");
                break;
            case "--demo":
                options.Demo = ParseDemo(value);
                break;
            default:
                throw new CommandLineException($"Unknown option '{name}'.");
        }
    }

    private static string ValueOf(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        if (!name.StartsWith("--", StringComparison.Ordinal))
        {
            throw new CommandLineException($"Unexpected argument '{name}'.");
        }

        if (Array.IndexOf(s_ValueOptions, name) < 0)
        {
            throw new CommandLineException($"Unknown option '{name}'.");
        }

        // A following "--name" counts as a missing value, so "--script --headless" fails instead
        // of using "--headless" as a file name. A single dash passes: "--fps -5" gets through here
        // and is refused by the number check.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new CommandLineException($"Option '{name}' needs a value.");
        }

        i++;
        return args[i];
    }

    /// <summary>
    /// An empty argument gets past ValueOf, and Path.GetFullPath would throw an ArgumentException
    /// on it; checking first keeps the failure a CommandLineException.
    /// </summary>
    private static string RequireText(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"Option '{name}' needs a non-empty value.") : value;

    /// <summary>Parses "WxH", for example "1280x720".</summary>
    public static (int Width, int Height) ParseWindowSize(string value)
    {
        string[] parts = value.Split('x', 'X');
        // Exactly two parts are required, so "1x2x3" fails, and "1280x" fails because its empty
        // second part is not a number.
        if (parts.Length == 2
            && TryParseInt(parts[0], out int width) && TryParseInt(parts[1], out int height)
            && width is > 0 and <= MaxWindowSide && height is > 0 and <= MaxWindowSide)
        {
            return (width, height);
        }

        throw new CommandLineException($"Window size '{value}' is not WIDTHxHEIGHT with sides from 1 to {MaxWindowSide}, for example 1280x720.");
    }

    private static ScreenshotRequest ParseScreenshot(string value)
    {
        // Splits at the first colon only, so the path may contain more: "60:C:\a.png" gives frame
        // 60 and path "C:\a.png".
        int colon = value.IndexOf(':', StringComparison.Ordinal);
        // The colon test must come first: it covers both no colon (-1), which would break the
        // slice, and an empty frame number (0).
        if (colon <= 0 || !TryParseInt(value[..colon], out int frame) || frame < 1)
        {
            throw new CommandLineException($"Screenshot '{value}' is not FRAME:PATH with a frame number of 1 or more.");
        }

        string path = value[(colon + 1)..];
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new CommandLineException($"Screenshot '{value}' has no file path after the colon.");
        }

        return new ScreenshotRequest(frame, Path.GetFullPath(path));
    }

    private static int ParsePositive(string name, string value) =>
        TryParseInt(value, out int result) && result > 0
            ? result
            : throw new CommandLineException($"Option '{name}' needs a whole number of 1 or more, not '{value}'.");

    /// <summary>
    /// Lowercased with the invariant culture, so "INFO" matches under any system language.
    /// </summary>
    private static LogLevel ParseLogLevel(string value) => value.ToLowerInvariant() switch
    {
        "info" or "information" => LogLevel.Information,
        "warn" or "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => throw new CommandLineException($"Log level '{value}' is not one of info, warning or error."),
    };

    /// <summary>
    /// Unlike log levels, demo names must match exactly, including case.
    /// </summary>
    private static string ParseDemo(string value) =>
        Array.IndexOf(DemoNames.All, value) >= 0
            ? value
            : throw new CommandLineException($"Demo '{value}' is not one of {string.Join(", ", DemoNames.All)}.");

    /// <summary>
    /// NumberStyles.None allows digits only, so "-1", "+5", " 5" and "1,000" all return false, as
    /// does a number too large for an int. A successful result is therefore zero or more, and
    /// callers add just their own limits.
    /// </summary>
    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
