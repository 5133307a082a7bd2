using Varnel.Engine.Diagnostics;

namespace Varnel.Tests;

/// <summary>Collects log lines while it lives; tests that use it run in the log collection so captures do not mix.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> m_Lines = [];

    public LogCapture()
    {
        Log.AddSink(this);
    }

    public IReadOnlyList<string> Errors => Lines(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Lines(LogLevel.Warning);

    public IReadOnlyList<string> Infos => Lines(LogLevel.Information);

    public void Write(LogLevel level, string message)
    {
        lock (m_Lines)
        {
            m_Lines.Add((level, message));
        }
    }

    public void Dispose() => Log.RemoveSink(this);

    private List<string> Lines(LogLevel level)
    {
        lock (m_Lines)
        {
            return [.. m_Lines.Where(l => l.Level == level).Select(l => l.Message)];
        }
    }
}
