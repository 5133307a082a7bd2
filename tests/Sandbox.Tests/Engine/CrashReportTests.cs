/*
 * Installs a crash reporter on a headless engine and lets failures reach it from a job that throws
 * during a frame update, from a faulted task that is forgotten, and through direct calls to
 * Report. The reports land in a Logs directory under the engine's temporary data directory, where
 * the tests read or count them. The constructor sets up the reporter before the test body runs, so
 * failures in the first frame are already covered.
 */
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Jobs;
using Varnel.Engine.Routines;
using Varnel.Engine.Scenes;

namespace Varnel.Tests.Engine;

/// <summary>Unexpected failures of a running engine end up in one crash report each, announced in one sentence.</summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly EngineTestHost m_Engine = new(width: 800, height: 600);
    private readonly LogCapture m_Log = new();
    private readonly CrashReporter m_Reporter;

    public CrashReportTests()
    {
        // The window size is passed as a function, so it can be read when a report is written and
        // not just once here.
        m_Reporter = new CrashReporter(new CrashReportContext(
            Path.Combine(m_Engine.DataDirectory, "Logs"), ["--window", "800x600", "--data-dir", "my saves"],
            () => (m_Engine.Backend.Window.ScreenWidth, m_Engine.Backend.Window.ScreenHeight))).Install();
        m_Engine.Host.CrashReporter = m_Reporter;
    }

    public void Dispose()
    {
        // The reporter goes before the engine, whose disposal deletes the directory that holds the
        // reports.
        m_Reporter.Dispose();
        m_Log.Dispose();
        m_Engine.Dispose();
    }

    [Fact]
    public void A_job_that_throws_on_a_worker_writes_one_report_with_everything_a_bug_report_needs()
    {
        // Logged ahead of the failure, since the report is expected to repeat earlier log lines.
        Log.Info("the player opened the play screen");
        new SceneObject("Simulation").AddComponent<FailingJobRunner>();

        // The failure repeats every frame; the report is written once.
        m_Engine.Host.RunFrames(5);

        string report = Assert.Single(m_Reporter.WrittenReports);
        Assert.Equal(Path.Combine(m_Engine.DataDirectory, "Logs"), Path.GetDirectoryName(report));
        Assert.StartsWith("crash-", Path.GetFileName(report), StringComparison.Ordinal);
        string text = File.ReadAllText(report);
        Assert.Contains($"Version: {AppVersion.Text}", text, StringComparison.Ordinal);
        Assert.Matches(@"Time \(UTC\): \d{4}-\d\d-\d\d \d\d:\d\d:\d\d", text);
        Assert.Contains("Where: FailingJobRunner frame update", text, StringComparison.Ordinal);
        // The argument with a space is put in quotes so that it still reads as one argument;
        // 800x600 needs none.
        Assert.Contains("Command line: --window 800x600 --data-dir \"my saves\"", text, StringComparison.Ordinal);
        Assert.Contains("Window size: 800 x 600", text, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException: the grid ran out of sand", text, StringComparison.Ordinal);
        // The stack names the job that threw on its worker, not only the thread that waited for it.
        Assert.Contains(nameof(ThrowingJob) + ".Execute", text, StringComparison.Ordinal);
        Assert.Contains("the player opened the play screen", text, StringComparison.Ordinal);

        // Filtered by text, as other warnings may be logged; five failing frames must still give a
        // single announcement.
        string sentence = Assert.Single(m_Log.Warnings, w => w.Contains("crash report", StringComparison.Ordinal));
        Assert.Equal($"Something went wrong in the game; a crash report was written to {report}", sentence);
    }

    [Fact]
    public void A_failing_routine_and_a_failing_job_are_two_reports_and_the_game_goes_on()
    {
        new SceneObject("Simulation").AddComponent<FailingJobRunner>();
        // The task has already faulted when it is forgotten, and the label given here becomes the
        // report's Where line.
        Task.FromException(new FormatException("a broken slot name")).Forget("Loading a slot");
        m_Engine.Host.RunFrames(3);

        // The job fails in three frames but counts once, and the forgotten task adds the second
        // report.
        Assert.Equal(2, m_Reporter.WrittenReports.Count);
        Assert.Contains(m_Reporter.WrittenReports, r => File.ReadAllText(r).Contains("Where: Loading a slot", StringComparison.Ordinal));
        Assert.Equal(3, m_Engine.Host.Time.FrameCount);
    }

    [Fact]
    public void A_run_writes_at_most_a_handful_of_reports()
    {
        // Eleven exceptions of different types. They were not thrown and so carry no stack trace,
        // which leaves type and message to tell them apart.
        Exception[] failures =
        [
            new ArgumentException(), new FormatException(), new InvalidOperationException(), new NotSupportedException(),
            new IOException(), new TimeoutException(), new KeyNotFoundException(), new IndexOutOfRangeException(),
            new DivideByZeroException(), new OverflowException(), new ArithmeticException(),
        ];
        foreach (Exception failure in failures)
        {
            m_Reporter.Report("a test", failure);
        }

        // Guards the test itself: if the limit rose to eleven or more, the count below would no
        // longer show that reports are capped.
        Assert.True(failures.Length > CrashReporter.MaxReportsPerRun);
        Assert.Equal(CrashReporter.MaxReportsPerRun, Directory.GetFiles(Path.Combine(m_Engine.DataDirectory, "Logs"), "crash-*.txt").Length);
    }

    private readonly struct ThrowingJob : IJob
    {
        public void Execute() => throw new InvalidOperationException("the grid ran out of sand");
    }

    /// <summary>Runs a throwing job on the worker threads every frame and waits for it, as the simulation does.</summary>
    private sealed class FailingJobRunner : Component, IFrameUpdate
    {
        /// <summary>
        /// Worker threads are chosen so that the exception starts away from the thread that runs
        /// the frame.
        /// </summary>
        private readonly JobSystem m_Jobs = new(JobExecutionMode.WorkerThreads);

        /// <summary>
        /// Complete waits for the job and brings its failure back to the frame thread, which is why
        /// the report names this component's frame update.
        /// </summary>
        public void OnFrameUpdate() => m_Jobs.Schedule(new ThrowingJob()).Complete();
    }
}
