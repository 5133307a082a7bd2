using System.Globalization;
using System.Text;

namespace Varnel.Engine.Diagnostics;

/// <summary>Writes log lines with a UTC time stamp to the console (errors and warnings to standard error).</summary>
/// <remarks>Thread-safe.</remarks>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object m_Lock = new();

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        string line = LogLine.Format(level, message);
        lock (m_Lock)
        {
            try
            {
                (level == LogLevel.Information ? Console.Out : Console.Error).WriteLine(line);
            }
            catch (Exception exception) when (exception is IOException or ObjectDisposedException or UnauthorizedAccessException or ArgumentException)
            {
                // A closed or full console must not stop the game; there is nowhere left to say so.
            }
        }
    }
}

/// <summary>
/// Appends log lines to a file in the data directory and rolls it over when it grows past a size: the current file
/// becomes "name.1.log", older ones move up, and the oldest beyond the kept count is deleted.
/// </summary>
/// <remarks>
/// Thread-safe; never throws. If the file cannot be written the sink says so once on the console and stops, so a full
/// or read-only disk, or a file-size limit, never breaks the game.
/// </remarks>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly object m_Lock = new();
    private readonly string m_Directory;
    private readonly string m_BaseName;
    private readonly long m_MaxBytes;
    private readonly int m_KeptFiles;
    private StreamWriter? m_Writer;
    private bool m_Failed;

    /// <summary>Logs to "<paramref name="baseName"/>.log" in <paramref name="directory"/>, rolling at <paramref name="maxBytes"/> and keeping <paramref name="keptFiles"/> older files.</summary>
    public RollingFileLogSink(string directory, string baseName = "sandbox", long maxBytes = 1024 * 1024, int keptFiles = 3)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentException.ThrowIfNullOrWhiteSpace(baseName);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        m_Directory = directory;
        m_BaseName = baseName;
        m_MaxBytes = maxBytes;
        m_KeptFiles = keptFiles;
    }

    /// <summary>The file being written.</summary>
    public string CurrentPath => Path.Combine(m_Directory, m_BaseName + ".log");

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (m_Lock)
        {
            if (m_Failed)
            {
                return;
            }

            try
            {
                StreamWriter writer = m_Writer ??= Open();
                writer.WriteLine(LogLine.Format(level, message));
                writer.Flush();
                if (writer.BaseStream.Length >= m_MaxBytes)
                {
                    Roll();
                }
            }
            catch (Exception exception)
            {
                // Any failure, not only the usual I/O ones: under a file-size limit the runtime reports an argument
                // error, and a log line must never be the thing that stops the game.
                m_Failed = true;
                CloseQuietly();
                TellConsole($"The log file {CurrentPath} cannot be written ({exception.Message}); file logging is off.");
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (m_Lock)
        {
            CloseQuietly();
        }
    }

    // Closing flushes what is buffered, which fails again on a full disk; the lines are lost either way.
    private void CloseQuietly()
    {
        StreamWriter? writer = m_Writer;
        m_Writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception)
        {
            // Closing is best effort: the file is given up, and the caller must not see why.
        }
    }

    private static void TellConsole(string message)
    {
        try
        {
            Console.Error.WriteLine(message);
        }
        catch (Exception)
        {
            // Nowhere left to report to.
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(m_Directory);
        var stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    private string Numbered(int index) => Path.Combine(m_Directory, $"{m_BaseName}.{index}.log");

    private void Roll()
    {
        m_Writer!.Dispose();
        m_Writer = null;
        if (m_KeptFiles == 0)
        {
            File.Delete(CurrentPath);
            return;
        }

        File.Delete(Numbered(m_KeptFiles));
        for (int i = m_KeptFiles - 1; i >= 1; i--)
        {
            if (File.Exists(Numbered(i)))
            {
                File.Move(Numbered(i), Numbered(i + 1));
            }
        }

        File.Move(CurrentPath, Numbered(1));
    }
}

internal static class LogLine
{
    public static string Format(LogLevel level, string message) =>
        $"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)}Z [{level}] {message}";
}

/// <summary>Wires the usual log outputs of a run: the console and a rolling file under "Logs" in the data directory.</summary>
public static class LogSetup
{
    /// <summary>The folder of the log files and crash reports inside <paramref name="dataDirectory"/>.</summary>
    public static string LogDirectory(string dataDirectory) => Path.Combine(dataDirectory, "Logs");

    /// <summary>
    /// Adds both sinks; disposing the result removes them again and closes the file. A <paramref name="header"/> opens
    /// the file's part of the run (the console stays quiet about it).
    /// </summary>
    public static IDisposable InstallDefaultSinks(string dataDirectory, string? header = null)
    {
        var console = new ConsoleLogSink();
        var file = new RollingFileLogSink(LogDirectory(dataDirectory));
        if (header is not null)
        {
            file.Write(LogLevel.Information, header);
        }

        Log.AddSink(console);
        Log.AddSink(file);
        return new Installed(console, file);
    }

    private sealed class Installed(ConsoleLogSink console, RollingFileLogSink file) : IDisposable
    {
        /// <inheritdoc />
        public void Dispose()
        {
            Log.RemoveSink(console);
            Log.RemoveSink(file);
            file.Dispose();
        }
    }
}
