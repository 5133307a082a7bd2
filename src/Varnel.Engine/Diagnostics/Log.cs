namespace Varnel.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>Receives log lines; sinks must be safe to call from any thread and must never throw.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log with three levels. Lines go to every registered sink; with no sink they go to the console.
/// </summary>
/// <remarks>Thread-safe: worker jobs may log.</remarks>
public static class Log
{
    private static readonly object s_Lock = new();
    private static ILogSink[] s_Sinks = [];

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public static void AddSink(ILogSink sink)
    {
        lock (s_Lock)
        {
            s_Sinks = [.. s_Sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_Lock)
        {
            s_Sinks = Array.FindAll(s_Sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        ILogSink[] sinks = s_Sinks;
        if (sinks.Length == 0)
        {
            WriteQuietly(level == LogLevel.Information ? Console.Out : Console.Error, $"[{level}] {message}");
            return;
        }

        foreach (ILogSink sink in sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception exception)
            {
                // Logging is called from catch blocks and worker jobs: a sink that breaks its promise never to throw
                // is reported where possible, but it must not turn a logged problem into a crash.
                WriteQuietly(Console.Error, $"[Error] A log sink ({sink.GetType().Name}) failed: {exception.Message}");
            }
        }
    }

    private static void WriteQuietly(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception)
        {
            // A closed console leaves nowhere to write; the game goes on.
        }
    }
}
