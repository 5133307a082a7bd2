using Varnel.Engine.Diagnostics;

namespace Varnel.Tests;

/// <summary>
/// Collects the log lines of the test that makes it while it lives: the lines written on the test's thread and in the
/// work it starts, never those of tests running beside it.
/// </summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> m_Lines = [];
    private readonly IDisposable m_Listening;

    public LogCapture()
    {
        m_Listening = Log.Listen(this);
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

    public void Dispose() => m_Listening.Dispose();

    private List<string> Lines(LogLevel level)
    {
        lock (m_Lines)
        {
            return [.. m_Lines.Where(l => l.Level == level).Select(l => l.Message)];
        }
    }
}
