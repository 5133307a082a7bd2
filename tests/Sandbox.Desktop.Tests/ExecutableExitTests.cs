/*
 * Starts the built game as a separate process and judges it by what a caller would see: the exit
 * code, the two console streams and the files left on disk. A test prepares arguments, environment
 * or a broken copy of the game, runs it to its end through GameProcess and then inspects the
 * returned GameRun. Exit code 2 stands for a bad command line, 1 for a start or run that failed
 * with a plain sentence, and 0 for success. Tests share no mutable state, since folders they write
 * to are temporary and their own.
 */
using Varnel.Desktop.Tests.Support;

namespace Varnel.Desktop.Tests;

/// <summary>Runs of the real executable that need no window: the command line, the missing display, headless runs.</summary>
public class ExecutableExitTests
{
    /// <summary>
    /// Each row pairs the arguments with the text that standard error must begin with, so nothing
    /// may be printed ahead of the reason.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--window", "big"], "Window size 'big' is not WIDTHxHEIGHT" },
        { ["--frobnicate"], "Unknown option '--frobnicate'" },
        { ["--script", "/nonexistent/input.txt"], "The input script '/nonexistent/input.txt' cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_arguments_print_the_reason_and_the_usage_and_exit_2(string[] args, string reason)
    {
        GameRun run = GameProcess.Run(args, environment: null);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(reason, run.Error, StringComparison.Ordinal);
        Assert.Contains("Usage: Sandbox.Desktop [options]", run.Error, StringComparison.Ordinal);
        // Stack trace lines in .NET begin with this text, so its absence shows that the error was
        // reported as a message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        GameRun run = GameProcess.Run(["--help"], environment: null);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--screenshot FRAME:PATH", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_prints_the_build_version_and_starts_no_game()
    {
        using var folder = new TempFolder();
        // The null unsets DISPLAY, and neither --headless nor an existing data folder is given. A
        // run that went on to open a window would end with exit code 1, so success shows that the
        // version is answered before that.
        GameRun run = GameProcess.Run(["--version", "--data-dir", folder.File("data")], environment: new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Sandbox {Varnel.Engine.Diagnostics.AppVersion.Text}", run.Output.Trim());
        // Exactly three dotted numbers are accepted: 1.2.3 passes, 1.2.3-beta does not.
        Assert.Matches(@"^\d+\.\d+\.\d+$", Varnel.Engine.Diagnostics.AppVersion.Text);
        Assert.False(Directory.Exists(folder.File("data")), "--version created the data folder");
    }

    /// <summary>
    /// A null leaves DISPLAY unset, while ":4711" names a display that no server is expected to
    /// answer. The two cases must give different sentences.
    /// </summary>
    public static TheoryData<string?, string> MissingDisplays => new()
    {
        { null, "No display is available: DISPLAY is not set" },
        { ":4711", "The X display ':4711' cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_reachable_display_the_game_says_so_in_one_sentence_and_exits_1(string? display, string sentence)
    {
        using var data = new TempFolder();

        GameRun run = GameProcess.Run(["--quit-after", "1", "--data-dir", data.Path], new Dictionary<string, string?> { ["DISPLAY"] = display });

        Assert.Equal(1, run.ExitCode);
        // Single fails on no line as well as on two, and hands back the one line for the check
        // below.
        string line = Assert.Single(GameProcess.ErrorLines(run));
        Assert.StartsWith(sentence, line, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.Output);
    }

    [Theory]
    [InlineData("backend-check")]
    [InlineData("game")]
    public void Headless_runs_the_scene_for_the_asked_frames_logs_to_the_data_folder_and_prints_frame_stats(string demo)
    {
        using var data = new TempFolder();

        GameRun run = GameProcess.Run(
            ["--headless", "--demo", demo, "--quit-after", "40", "--stats", "--data-dir", data.Path], environment: null);

        // The game's error text is passed as the failure message, which a plain comparison of exit
        // codes would not show.
        Assert.True(run.ExitCode == 0, run.Error);
        // The run's log goes to the console and to the rolling file in the data folder.
        Assert.Contains("[Warning] No sound device", File.ReadAllText(Path.Combine(data.Path, "Logs", "sandbox.log")), StringComparison.Ordinal);
        // The timings vary from run to run, so only their shape is checked, with a point as the
        // decimal separator. The frame counts are fixed: 36 counted and 3 left out make 39, one
        // less than the 40 asked for, so a change to --quit-after above needs a change here.
        Assert.Matches(@"Frame stats: 36 frames \(first 3 left out\), p50 [\d.]+ ms, p90 [\d.]+ ms, p99 [\d.]+ ms, mean [\d.]+ FPS", run.Output);
    }

    [Fact]
    public void A_given_data_folder_is_the_only_one_made_so_an_unusable_home_folder_does_not_matter()
    {
        using var data = new TempFolder();
        // Nothing can be created under /proc, not even by root, so a run that touched the home folder would fail.
        var home = new Dictionary<string, string?> { ["HOME"] = "/proc/no-such-home", ["XDG_DATA_HOME"] = null };

        // XDG_DATA_HOME is unset as well because it takes precedence over HOME when the user's
        // data folder is looked up; a value inherited from the machine would bypass the unusable
        // home.
        GameRun run = GameProcess.Run(["--headless", "--quit-after", "5", "--data-dir", data.Path], home);

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.True(File.Exists(Path.Combine(data.Path, "Logs", "sandbox.log")));
    }

    [Fact]
    public void Under_a_file_size_limit_the_log_file_turns_itself_off_once_and_the_game_runs_on()
    {
        using var data = new TempFolder();
        string logs = Path.Combine(data.Path, "Logs");
        Directory.CreateDirectory(logs);
        // A log just under the limit of 1 KiB: the first line appended passes it. The limit's signal is ignored, as on
        // machines where writes past it fail instead of ending the process; the runtime's double-mapped code pages
        // are switched off, since they need a file larger than the limit.
        File.WriteAllText(Path.Combine(logs, "sandbox.log"), new string('x', 1000));
        // The arguments after the script become $0 and $1, so paths with spaces survive the
        // quoting. The ignored signal and the size limit both carry over exec, which replaces the
        // shell, so the exit code is the game's own.
        var info = new System.Diagnostics.ProcessStartInfo("bash")
        {
            ArgumentList = { "-c", "trap '' XFSZ; ulimit -f 1; exec dotnet \"$0\" --headless --quit-after 60 --data-dir \"$1\"", GameProcess.ExecutablePath, data.Path },
            Environment = { ["DOTNET_EnableWriteXorExecute"] = "0" },
        };

        GameRun run = GameProcess.Run(info);

        Assert.True(run.ExitCode == 0, run.Error);
        // Exactly one complaint is allowed over the 60 frames; a log that kept retrying and
        // reporting would fail here.
        Assert.Single(GameProcess.ErrorLines(run), line => line.Contains("cannot be written", StringComparison.Ordinal));
        // The limit counts per file, not per folder, so a full log does not stop the save file
        // from being made.
        Assert.True(File.Exists(Path.Combine(data.Path, "LocalStorage", "SandboxUserDataModules.dat")));
    }

    /// <summary>
    /// The first value is the file to delete below the content folder, the second the text by which
    /// the error must name it.
    /// </summary>
    public static TheoryData<string, string> MissingContent => new()
    {
        { "Settings/ScreenSettings.json", "Settings/ScreenSettings.json" },
        { "Localization/en.json", "en.json" },
    };

    [Theory]
    [MemberData(nameof(MissingContent))]
    public void Content_the_game_cannot_do_without_stops_start_up_in_one_sentence_with_exit_code_1(string removed, string named)
    {
        using var copy = new TempFolder();
        using var data = new TempFolder();
        string game = CopyGame(copy.Path);
        // Delete does not complain about a file that is absent, so a wrong name in the data leaves
        // the copy whole and shows up only as an unexpected exit code.
        File.Delete(Path.Combine(copy.Path, "content", removed));

        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { ArgumentList = { game, "--headless", "--quit-after", "5", "--data-dir", data.Path } };
        GameRun run = GameProcess.Run(info);

        // Apart from the log's own time-stamped lines, the player reads one sentence, and no stack trace.
        Assert.Equal(1, run.ExitCode);
        string line = Assert.Single(GameProcess.ErrorLines(run), l => !System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d{4}-\d\d-\d\d "));
        Assert.StartsWith("The game cannot start because ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        // This looks at the whole error stream, including the time-stamped log lines that were
        // filtered out above.
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
    }

    /// <summary>The game's own files and content, copied so that a test may break the copy's content.</summary>
    private static string CopyGame(string folder)
    {
        string from = AppContext.BaseDirectory;
        // Only top-level files are listed, and names containing "Test" are skipped, which keeps
        // this test assembly out of the copy. A game file with "Test" in its name would be left
        // out too.
        foreach (string file in Directory.GetFiles(from).Where(f => !Path.GetFileName(f).Contains("Test", StringComparison.Ordinal)))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        foreach (string file in Directory.GetFiles(Path.Combine(from, "content"), "*", SearchOption.AllDirectories))
        {
            // The path is taken relative to the base folder, not to content, so
            // content/Localization/en.json keeps its content prefix in the copy. Its folder must
            // be made first, as File.Copy creates none.
            string target = Path.Combine(folder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return Path.Combine(folder, "Sandbox.Desktop.dll");
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_a_plain_error()
    {
        GameRun run = GameProcess.Run(["--headless", "--quit-after", "1", "--data-dir", "/proc/no-such-place/data"], environment: null);

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("The data folder '/proc/no-such-place/data' cannot be created", Assert.Single(GameProcess.ErrorLines(run)), StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_screenshot_of_a_frame_that_never_came_fails_the_run_in_plain_words()
    {
        using var data = new TempFolder();
        string late = data.File("late.png");

        // Frame 2 comes before the stop at frame 3 and frame 10 does not, so one run shows that a
        // missed screenshot fails the run without losing the one already taken.
        GameRun run = GameProcess.RunInWindow(
            "--demo", "backend-check", "--window", "320x240", "--quit-after", "3", "--screenshot", "2:" + data.File("early.png"),
            "--screenshot", "10:" + late, "--data-dir", data.Path);

        Assert.Equal(1, run.ExitCode);
        Assert.True(File.Exists(data.File("early.png")));
        Assert.False(File.Exists(late));
        // ErrorLines yields separate lines, so the sentence must match one of them in full, not
        // just occur within it.
        Assert.Contains("The screenshot for frame 10 was not taken: the game stopped after frame 3.", GameProcess.ErrorLines(run));
    }

    [Theory]
    [InlineData("game", 1, "The game's content folder is missing")]
    public void Without_the_content_folder_the_run_says_so_plainly(string demo, int exitCode, string sentence)
    {
        using var copy = new TempFolder();
        foreach (string file in Directory.GetFiles(AppContext.BaseDirectory))
        {
            // The .json files are needed beside the assemblies because dotnet reads the runtime
            // configuration from there. Subfolders are not visited, which is what leaves the
            // content folder out.
            if (file.EndsWith(".dll", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal))
            {
                File.Copy(file, copy.File(Path.GetFileName(file)));
            }
        }

        var info = new System.Diagnostics.ProcessStartInfo("dotnet");
        // The cast gives the collection expression a type, which foreach alone cannot supply.
        foreach (string a in (string[])[copy.File("Sandbox.Desktop.dll"), "--demo", demo, "--headless", "--quit-after", "20", "--data-dir", copy.File("data")])
        {
            info.ArgumentList.Add(a);
        }

        GameRun run = GameProcess.Run(info);

        Assert.True(run.ExitCode == exitCode, run.Error);
        Assert.Contains(sentence, run.Error, StringComparison.Ordinal);
    }
}
