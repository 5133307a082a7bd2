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
/// The engine's log with three levels. Lines go to every registered sink and to the listeners of the flow that writes
/// them (<see cref="Listen"/>); with neither they go to the console.
/// </summary>
/// <remarks>Thread-safe: worker jobs may log.</remarks>
public static class Log
{
    private static readonly object s_Lock = new();
    private static readonly AsyncLocal<ILogSink[]?> s_Listeners = new();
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

    /// <summary>
    /// Lets <paramref name="listener"/> hear the lines written in the calling flow until the returned handle is
    /// disposed: on this thread, and in the tasks, awaits and routines started from it; not the lines of other threads
    /// that run their own work (another test's engine, say). The process-wide sinks still get every line.
    /// </summary>
    /// <remarks>Dispose the handle in the flow that listened, as a <c>using</c> does.</remarks>
    public static IDisposable Listen(ILogSink listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        s_Listeners.Value = [.. s_Listeners.Value ?? [], listener];
        return new Listening(listener);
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
        ILogSink[]? listeners = s_Listeners.Value;
        if (sinks.Length == 0 && listeners is not { Length: > 0 })
        {
            WriteQuietly(level == LogLevel.Information ? Console.Out : Console.Error, $"[{level}] {message}");
            return;
        }

        Deliver(sinks, level, message);
        if (listeners is not null)
        {
            Deliver(listeners, level, message);
        }
    }

    private static void Deliver(ILogSink[] sinks, LogLevel level, string message)
    {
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

    private sealed class Listening(ILogSink listener) : IDisposable
    {
        private bool m_Disposed;

        public void Dispose()
        {
            if (m_Disposed)
            {
                return;
            }

            m_Disposed = true;
            if (s_Listeners.Value is { } listeners)
            {
                s_Listeners.Value = Array.FindAll(listeners, l => !ReferenceEquals(l, listener));
            }
        }
    }
}
