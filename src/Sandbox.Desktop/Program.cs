/*
 * Turns a command line into one run of the game and an exit code. Main parses the options and any
 * input script, then Run sets up the data folder, logging, backend, crash reporting and session,
 * in that order. RunSession wraps RunFrames, which owns the engine host, so the host is disposed
 * before a failure is reported or figures are printed. Expected failures travel back as return
 * values with a message on standard error; exceptions from the frames end in RunSession.
 */
using Helvane.User.DataModules;
using Varnel.Desktop.Demos;
using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Platform;
using Varnel.Engine.RaylibBackend;
using Varnel.Engine.Runtime;
using Varnel.Game;

namespace Varnel.Desktop;

/// <summary>Entry point of the desktop game: reads the command line, picks the backend and runs the frames.</summary>
public static class Program
{
    /// <summary>
    /// Shared by the window's title bar, the version line and the log header, so a change here
    /// shows in all three.
    /// </summary>
    public const string WindowTitle = "Sandbox";

    public static int Main(string[] args)
    {
        DesktopOptions options;
        InputScript? script;
        try
        {
            options = CommandLine.Parse(args);
            // Help wins when both help and version are asked for, and either one returns before a
            // script is opened or a data folder created.
            if (options.ShowHelp)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }

            if (options.ShowVersion)
            {
                Console.WriteLine($"{WindowTitle} {AppVersion.Text}");
                return 0;
            }

            // Loaded inside this try because InputScript.Load reports a missing or malformed
            // script as CommandLineException too, so a bad script ends with the usage text before
            // any window opens. Null means the run is not scripted.
            script = options.ScriptPath is null ? null : InputScript.Load(options.ScriptPath);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return CommandLine.UsageExitCode;
        }

        Log.MinimumLevel = options.LogLevel;
        return Run(options, script, args);
    }

    private static int Run(DesktopOptions options, InputScript? script, string[] args)
    {
        // Must come first: the log sinks and the crash reporter below both work in this folder.
        if (!TryPrepareDataDirectory(options.DataDirectory))
        {
            return 1;
        }

        using IDisposable logs = LogSetup.InstallDefaultSinks(
            options.DataDirectory, header: $"{WindowTitle} {AppVersion.Text} starting; data folder {options.DataDirectory}");
        IPlatformBackend? backend = CreateBackend(options, out string? problem);
        if (backend is null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        using CrashReporter crashes = new CrashReporter(new CrashReportContext(
            LogSetup.LogDirectory(options.DataDirectory), args, () => (backend.Window.ScreenWidth, backend.Window.ScreenHeight))).Install();
        using var reportsOfOtherThreads = new UnhandledFailureWatch(crashes);
        // Declared last, so disposed first: the failure watch, crash reporter and logs outlive the
        // session and can still record trouble while it closes.
        using var session = new DesktopSession(backend, options, script);
        return RunSession(session, options, crashes);
    }

    private static int RunSession(DesktopSession session, DesktopOptions options, CrashReporter crashes)
    {
        try
        {
            // A non-zero result has already printed its own message, so the figures and the
            // problem list are skipped.
            if (RunFrames(session, options, crashes) != 0)
            {
                return 1;
            }
        }
        catch (Exception e)
        {
            // The engine has been torn down by now, and with it the user data saved: the report comes last.
            Log.Error(e);
            string? report = crashes.Report("the frame loop", e, fatal: true);
            // Without a report, the console still gets the exception's message.
            if (report is null)
            {
                Console.Error.WriteLine($"The game stopped because of an unexpected error: {e.Message}");
            }

            return 1;
        }

        if (options.PrintStats)
        {
            Console.WriteLine(session.Stats.Summarise(options.StatsFrom));
            // With no starting frame given, the two summaries differ: FrameStats picks its own
            // warm-up (50 frames measured leave out 5), while the profile is asked to start at
            // frame 1.
            Console.WriteLine(session.Profile.Summarise(options.StatsFrom ?? 1));
            if (ThreadTimes.IsAvailable)
            {
                // The frame count matters only if the thread times were not stopped earlier;
                // Summarise then reads them now, after the host's disposal.
                Console.WriteLine(session.Threads.Summarise(session.FramesPresented));
            }
        }

        IReadOnlyList<string> problems = session.CollectProblems();
        foreach (string line in problems)
        {
            Console.Error.WriteLine(line);
        }

        // A run whose frames ended normally still exits with 1 if the session collected even one
        // problem.
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The only place that knows which backend runs.</summary>
    private static IPlatformBackend? CreateBackend(DesktopOptions options, out string? problem)
    {
        if (options.Headless)
        {
            problem = null;
            // Nothing in the executable reads the recorded draws (only tests do), and recording them allocates tens of
            // kilobytes a frame, which would bury the game's own allocations in a --stats run.
            var backend = new HeadlessBackend(options.WindowWidth, options.WindowHeight);
            backend.Renderer.RecordsDraws = false;
            return backend;
        }

        var window = new RaylibWindowOptions(options.WindowWidth, options.WindowHeight, WindowTitle)
        {
            IconPath = Path.Combine(ContentFolder.DefaultRootPath, "Icons", "App.png"),
        };
        // On failure the result is null and Run prints the problem text; the headless branch above
        // has no such path.
        return RaylibBackend.TryCreate(window, out problem);
    }

    private static int RunFrames(DesktopSession session, DesktopOptions options, CrashReporter crashes)
    {
        using var host = new EngineHost(session, options.DataDirectory) { CrashReporter = crashes };
        if (options.PrintStats)
        {
            host.Loop.Profile = session.Profile;
        }

        if (session.IsScripted)
        {
            // Set before the demo is built or the game booted, since the clock takes its start
            // time on construction and start-up code should see the same clock as the frames.
            host.WallClock = new ScriptedWallClock(session);
        }
        // Demos branch off before the content folder check, so they start even where that folder
        // is missing.
        if (options.Demo != DemoNames.Game)
        {
            DemoFactory.Build(options.Demo, host);
            host.Run();
            return 0;
        }

        string content = ContentFolder.DefaultRootPath;
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"The game's content folder is missing ({content}); run the game from its build or install folder.");
            return 1;
        }

        try
        {
            GameStartup.Boot(host, new AssetStore(content));
        }
        catch (ContentMissingException e)
        {
            // One plain sentence for the player; the warnings before it in the log file name the files.
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        host.Run();
        return 0;
    }

    private static bool TryPrepareDataDirectory(string path)
    {
        try
        {
            // Creates missing parent folders too and succeeds if the folder already exists, so
            // repeated runs pass. An empty path raises ArgumentException, which the filter below
            // turns into a message and false.
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The data folder '{path}' cannot be created: {e.Message}");
            return false;
        }
    }
}
