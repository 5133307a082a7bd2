using System.Globalization;
using System.Text;
using Varnel.Engine.Runtime;

namespace Varnel.Engine.Diagnostics;

/// <summary>What a crash report says about the run besides the failure itself.</summary>
/// <param name="LogDirectory">The folder the reports are written into (the data directory's log folder).</param>
/// <param name="CommandLine">The arguments the game was started with.</param>
/// <param name="WindowSize">Reads the window size at the moment of the report; it may fail, and the report says so.</param>
public sealed record CrashReportContext(string LogDirectory, IReadOnlyList<string> CommandLine, Func<(int Width, int Height)> WindowSize);

/// <summary>
/// Writes a crash report for every distinct unexpected failure of a run: the version, the time, where it happened,
/// the exception with its stack, the last log lines, the command line and the window size. Each report is announced
/// with one sentence naming its file, on standard error and in the log.
/// </summary>
/// <remarks>
/// Thread-safe: failures of worker threads are reported too. A failure that repeats (the same exception type thrown
/// from the same place, for example every frame) is written once, and a run writes at most
/// <see cref="MaxReportsPerRun"/> reports, so a failing frame cannot fill the disk. Writing a report never throws:
/// a report that cannot be written is mentioned on standard error and the game goes on.
/// </remarks>
public sealed class CrashReporter : ILogSink, IDisposable
{
    /// <summary>The most reports one run writes.</summary>
    public const int MaxReportsPerRun = 8;

    /// <summary>How many of the latest log lines a report quotes.</summary>
    public const int RecentLineCount = 60;

    private readonly object m_Lock = new();
    private readonly CrashReportContext m_Context;
    private readonly Queue<string> m_RecentLines = new(RecentLineCount);
    private readonly HashSet<string> m_Reported = [];
    private bool m_Installed;

    public CrashReporter(CrashReportContext context)
    {
        m_Context = context ?? throw new ArgumentNullException(nameof(context));
    }

    /// <summary>The reports written so far, oldest first.</summary>
    public List<string> WrittenReports { get; } = [];

    /// <summary>
    /// The reporter of the calling thread's engine, when it has one. Failure sites call
    /// <see cref="ReportToCurrent"/> so that each engine (and each test's engine) reports into its own folder.
    /// </summary>
    public static CrashReporter? Current => EngineHost.Current?.CrashReporter;

    /// <summary>Reports <paramref name="exception"/> to the calling thread's engine reporter, if there is one.</summary>
    public static void ReportToCurrent(string where, Exception exception) => Current?.Report(where, exception);

    /// <summary>Starts quoting the log: from now on the reporter keeps the latest lines for its reports.</summary>
    public CrashReporter Install()
    {
        if (!m_Installed)
        {
            m_Installed = true;
            Log.AddSink(this);
        }

        return this;
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        string line = LogLine.Format(level, message);
        lock (m_Lock)
        {
            if (m_RecentLines.Count == RecentLineCount)
            {
                m_RecentLines.Dequeue();
            }

            m_RecentLines.Enqueue(line);
        }
    }

    /// <summary>
    /// Writes a report of <paramref name="exception"/>, which happened in <paramref name="where"/>, unless the same
    /// failure was reported before. <paramref name="fatal"/> says the game stops because of it, which the announcing
    /// sentence tells the player. Returns the report's path, or null when nothing was written.
    /// </summary>
    public string? Report(string where, Exception exception, bool fatal = false)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string text;
        string path;
        lock (m_Lock)
        {
            if (WrittenReports.Count >= MaxReportsPerRun || !m_Reported.Add(Signature(exception)))
            {
                return null;
            }

            text = Compose(where, exception);
            path = NextPath();
        }

        if (!TryWrite(path, text))
        {
            return null;
        }

        lock (m_Lock)
        {
            WrittenReports.Add(path);
        }

        string sentence = fatal
            ? $"The game stopped because of an unexpected error; a crash report was written to {path}"
            : $"Something went wrong in the game; a crash report was written to {path}";
        Console.Error.WriteLine(sentence);
        Log.Warning(sentence);
        return path;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (m_Installed)
        {
            m_Installed = false;
            Log.RemoveSink(this);
        }
    }

    /// <summary>The same exception type from the same throwing place counts as the same failure.</summary>
    private static string Signature(Exception exception)
    {
        string? stack = exception.StackTrace;
        int firstLineEnd = stack?.IndexOf('\n', StringComparison.Ordinal) ?? -1;
        string top = stack is null ? string.Empty : firstLineEnd < 0 ? stack : stack[..firstLineEnd];
        return exception.GetType().FullName + "|" + top.Trim();
    }

    private string Compose(string where, Exception exception)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Sandbox crash report");
        text.AppendLine(CultureInfo.InvariantCulture, $"Version: {AppVersion.Text}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Time (UTC): {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Where: {where}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Thread: {Environment.CurrentManagedThreadId} ({Thread.CurrentThread.Name ?? "unnamed"})");
        text.AppendLine(CultureInfo.InvariantCulture, $"Command line: {FormatCommandLine(m_Context.CommandLine)}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Window size: {ReadWindowSize()}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Operating system: {Environment.OSVersion}; .NET {Environment.Version}");
        text.AppendLine();
        text.AppendLine("Exception:");
        text.AppendLine(exception.ToString());
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Last {m_RecentLines.Count} log lines:");
        foreach (string line in m_RecentLines)
        {
            text.AppendLine(line);
        }

        return text.ToString();
    }

    private string ReadWindowSize()
    {
        try
        {
            (int width, int height) = m_Context.WindowSize();
            return $"{width} x {height}";
        }
        catch (Exception exception)
        {
            return $"unknown ({exception.GetType().Name})";
        }
    }

    private static string FormatCommandLine(IReadOnlyList<string> arguments) =>
        arguments.Count == 0 ? "(no arguments)" : string.Join(' ', arguments.Select(a => a.Contains(' ', StringComparison.Ordinal) ? $"\"{a}\"" : a));

    private string NextPath()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string name = $"crash-{stamp}-{WrittenReports.Count + 1}.txt";
        return Path.Combine(m_Context.LogDirectory, name);
    }

    private static bool TryWrite(string path, string text)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, Encoding.UTF8);
            return true;
        }
        catch (Exception exception)
        {
            Console.Error.WriteLine($"Something went wrong in the game, and its crash report could not be written to {path} ({exception.Message}).");
            return false;
        }
    }
}

/// <summary>
/// Reports the failures that no catch of the game sees: an exception that ends a worker thread (the process ends
/// right after, so nothing else is attempted from that thread) and a failed task whose exception nobody observed.
/// </summary>
public sealed class UnhandledFailureWatch : IDisposable
{
    private readonly CrashReporter m_Reporter;

    public UnhandledFailureWatch(CrashReporter reporter)
    {
        m_Reporter = reporter ?? throw new ArgumentNullException(nameof(reporter));
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception)
        {
            Log.Error($"An unhandled exception ends the game: {exception}");
            m_Reporter.Report($"thread {Environment.CurrentManagedThreadId} (unhandled)", exception, fatal: e.IsTerminating);
        }
    }

    private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Error($"A background task failed and nobody waited for it: {e.Exception}");
        m_Reporter.Report("a background task", e.Exception);
        e.SetObserved();
    }
}
