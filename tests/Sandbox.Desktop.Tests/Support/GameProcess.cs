using System.Diagnostics;

namespace Varnel.Desktop.Tests.Support;

/// <summary>What a finished run of the executable left behind.</summary>
public sealed record GameRun(int ExitCode, string Output, string Error);

/// <summary>
/// Starts the real executable (copied next to the tests) as a child process, so that a native crash fails one test
/// instead of the test host. Window runs use the test's X display, or a private Xvfb server through xvfb-run.
/// </summary>
public static class GameProcess
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(90);

    public static string ExecutablePath { get; } = Path.Combine(AppContext.BaseDirectory, "Sandbox.Desktop.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    public static string? Xdotool { get; } = FindOnPath("xdotool");

    /// <summary>True when a window can be opened here, directly or under xvfb-run.</summary>
    public static bool CanOpenWindow => HasDisplay || XvfbRun is not null;

    /// <summary>Runs the game in a window (under xvfb-run when this process has no display).</summary>
    public static GameRun RunInWindow(params string[] arguments) => RunInWindow(environment: null, arguments);

    /// <summary>Runs the game in a window with extra or removed (null) environment variables.</summary>
    public static GameRun RunInWindow(IReadOnlyDictionary<string, string?>? environment, params string[] arguments) =>
        RunCommandInWindow(null, ["dotnet", ExecutablePath, .. arguments], environment);

    /// <summary>
    /// Runs <paramref name="command"/> (program first) in <paramref name="workingDirectory"/> (this process's when
    /// null), under xvfb-run when this process has no display.
    /// </summary>
    public static GameRun RunCommandInWindow(string? workingDirectory, string[] command, IReadOnlyDictionary<string, string?>? environment = null) =>
        Run(CommandInWindow(workingDirectory, command, environment));

    /// <summary>Describes a start of the game in a window, for a caller that watches or stops the process itself.</summary>
    public static ProcessStartInfo WindowStart(params string[] arguments) => CommandInWindow(null, ["dotnet", ExecutablePath, .. arguments], null);

    private static ProcessStartInfo CommandInWindow(string? workingDirectory, string[] command, IReadOnlyDictionary<string, string?>? environment)
    {
        string[] line = HasDisplay
            ? command
            : [XvfbRun ?? throw new InvalidOperationException("No display and no xvfb-run."), "-a", "-s", "-screen 0 1280x1024x24 -noreset", .. command];
        var info = new ProcessStartInfo(line[0]);
        foreach (string a in line[1..])
        {
            info.ArgumentList.Add(a);
        }

        if (workingDirectory != null)
        {
            info.WorkingDirectory = workingDirectory;
        }

        ApplyEnvironment(info, environment);
        return info;
    }

    /// <summary>Runs the game with extra or removed (null) environment variables and no display wrapper.</summary>
    public static GameRun Run(string[] arguments, IReadOnlyDictionary<string, string?>? environment) =>
        Run(Start(arguments, environment));

    /// <summary>Describes a direct start of the game, to be started and waited for by the caller.</summary>
    public static ProcessStartInfo Start(string[] arguments, IReadOnlyDictionary<string, string?>? environment)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(ExecutablePath);
        foreach (string a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        ApplyEnvironment(info, environment);
        return info;
    }

    private static void ApplyEnvironment(ProcessStartInfo info, IReadOnlyDictionary<string, string?>? environment)
    {
        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }
    }

    /// <summary>Runs a process to its end (at most <paramref name="timeout"/>, 90 s when null) and keeps what it printed.</summary>
    public static GameRun Run(ProcessStartInfo info, TimeSpan? timeout = null)
    {
        TimeSpan limit = timeout ?? s_Timeout;
        using Process process = Launch(info);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{info.FileName}' did not exit within {limit.TotalSeconds} s.");
        }

        process.WaitForExit();
        return new GameRun(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>Starts a process with redirected output, its environment free of ALSA noise.</summary>
    public static Process Launch(ProcessStartInfo info)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return Process.Start(info) ?? throw new InvalidOperationException("The game process could not be started.");
    }

    /// <summary>The non-empty lines of the error stream, without the sound library's own complaints on machines without audio.</summary>
    public static string[] ErrorLines(GameRun run) =>
        [.. run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal))];

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>A test that needs a real window: skipped, saying why, only when there is neither a display nor xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>Why a window test is skipped, or null when a window can be opened.</summary>
    public static string? NoWindowReason => GameProcess.CanOpenWindow
        ? null
        : "No X display and no xvfb-run on this machine: window tests need one (install xvfb, or run ./test.sh).";

    public WindowFactAttribute()
    {
        Skip = NoWindowReason;
    }
}

/// <summary>A table of cases that each need a real window; skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowFactAttribute.NoWindowReason;
    }
}

/// <summary>Temporary folder deleted after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sandbox-desktop-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a killed child; the system's temp cleaner gets it later.
        }
    }
}
