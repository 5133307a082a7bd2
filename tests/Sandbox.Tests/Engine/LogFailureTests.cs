/*
 * Breaks logging in two ways and checks that the caller never sees an exception. One test points
 * the rolling file sink at a place where its file cannot be written, then writes and closes it;
 * the other registers a sink that throws beside a capturing one. The file cases rely on Linux
 * paths under /dev and /proc.
 */
using Varnel.Engine.Diagnostics;
using Varnel.Tests.Assets;

namespace Varnel.Tests.Engine;

/// <summary>Logging on a failing machine: no log line and no sink may ever stop the game.</summary>
public sealed class LogFailureTests : IDisposable
{
    /// <summary>
    /// Unique per test instance, and created only when a broken target is prepared, which is why
    /// cleanup checks that it exists.
    /// </summary>
    private readonly string m_Directory = Path.Combine(Path.GetTempPath(), "log-failure-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Directory))
        {
            Directory.Delete(m_Directory, recursive: true);
        }
    }

    /// <summary>Ways the log file's place can be broken.</summary>
    public static TheoryData<string> BrokenTargets => ["full disk", "folder in the file's place", "folder that cannot be made"];

    [Theory]
    [MemberData(nameof(BrokenTargets))]
    public void A_log_file_that_cannot_be_written_never_throws_from_writing_or_closing(string target)
    {
        string folder = Prepare(target);
        var sink = new RollingFileLogSink(folder, "game", maxBytes: 2048, keptFiles: 1);

        Exception? thrown = Record.Exception(() =>
        {
            // 50 lines of 200 characters are at least 10,000 bytes, well past the 2048 limit, so
            // the size limit is passed as well.
            for (int i = 0; i < 50; i++)
            {
                sink.Write(LogLevel.Error, new string('x', 200));
            }

            sink.Dispose();
            // Closing twice must be harmless too.
            sink.Dispose();
        });

        Assert.Null(thrown);
    }

    [Fact]
    public void A_sink_that_throws_does_not_reach_the_caller_and_the_other_sinks_still_get_the_line()
    {
        var thrower = new ThrowingSink();
        using var capture = new LogCapture();
        Log.AddSink(thrower);
        try
        {
            Exception? thrown = Record.Exception(() => Log.Error("the disk is full"));

            Assert.Null(thrown);
            Assert.Contains("the disk is full", capture.Errors);
        }
        finally
        {
            // Sinks are registered on the static Log, so one left behind would throw on lines
            // logged by other tests.
            Log.RemoveSink(thrower);
        }
    }

    private string Prepare(string target)
    {
        Directory.CreateDirectory(m_Directory);
        switch (target)
        {
            case "full disk":
                // Every write to /dev/full fails with "no space left on device", as on a full disk.
                File.CreateSymbolicLink(Path.Combine(m_Directory, "game.log"), "/dev/full");
                return m_Directory;
            case "folder in the file's place":
                // A folder holding the log file's name keeps it from being opened as a file.
                Directory.CreateDirectory(Path.Combine(m_Directory, "game.log"));
                return m_Directory;
            default:
                // The kernel provides /proc and does not let folders be created there.
                return "/proc/no-such-place/logs";
        }
    }

    private sealed class ThrowingSink : ILogSink
    {
        /// <summary>
        /// Not an IOException, so a guard that caught only I/O errors would let it through.
        /// </summary>
        public void Write(LogLevel level, string message) => throw new ArgumentOutOfRangeException(nameof(message), "File size limit exceeded");
    }
}
