/*
 * Checks how CommandLine.Parse turns arguments into DesktopOptions or refuses them with a
 * CommandLineException, and how FrameStats reduces frame times to percentiles and a summary text.
 * The two meet in --stats-from, whose parsed value is handed to Summarise as the first frame to
 * count. The tests run in process on literal values, so the expected figures can be worked out by
 * hand.
 */
using Varnel.Engine.Diagnostics;

namespace Varnel.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_into_the_options()
    {
        DesktopOptions o = CommandLine.Parse([
            "--data-dir", "/tmp/d", "--window", "800x600", "--script", "in.txt", "--screenshot", "5:a.png",
            "--screenshot", "9:/tmp/b.png", "--quit-after", "12", "--log-level", "warning", "--stats", "--fps", "0",
            "--demo", "backend-check"]);

        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        // A relative path comes back absolute, resolved against the current directory, while the
        // rooted /tmp paths stay as given.
        Assert.Equal(Path.GetFullPath("in.txt"), o.ScriptPath);
        Assert.Equal([new ScreenshotRequest(5, Path.GetFullPath("a.png")), new ScreenshotRequest(9, "/tmp/b.png")], o.Screenshots);
        Assert.Equal(12, o.QuitAfterFrames);
        Assert.Equal(LogLevel.Warning, o.LogLevel);
        Assert.True(o.PrintStats);
        // Zero is a given value here and must stay distinct from null, which means that --fps was
        // absent.
        Assert.Equal(0, o.TargetFps);
        Assert.Equal(DemoNames.BackendCheck, o.Demo);
        Assert.False(o.Headless);
    }

    [Fact]
    public void No_arguments_give_a_plain_windowed_start()
    {
        DesktopOptions o = CommandLine.Parse([]);

        Assert.Equal((DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight), (o.WindowWidth, o.WindowHeight));
        Assert.Null(o.QuitAfterFrames);
        Assert.Null(o.TargetFps);
        Assert.Empty(o.Screenshots);
        // Only the last part of the default directory is fixed; what precedes it is left open.
        Assert.EndsWith("Sandbox", o.DataDirectory, StringComparison.Ordinal);
        Assert.Equal(DemoNames.Game, o.Demo);
    }

    /// <summary>
    /// Each row pairs arguments with a fragment of the expected message. An option name is not
    /// taken as a value, so '--data-dir --stats' lacks one, yet '-5x600' and '-1' are read as
    /// values and fail on their form or range. Frames count from 1, so '0:a.png' is refused.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--bogus"], "Unknown option '--bogus'" },
        { ["stray"], "Unexpected argument 'stray'" },
        { ["--window"], "needs a value" },
        { ["--data-dir", "--stats"], "'--data-dir' needs a value" },
        { ["--window", "800"], "WIDTHxHEIGHT" },
        { ["--window", "0x600"], "WIDTHxHEIGHT" },
        { ["--window", "-5x600"], "WIDTHxHEIGHT" },
        { ["--window", "99999x600"], "WIDTHxHEIGHT" },
        { ["--screenshot", "a.png"], "FRAME:PATH" },
        { ["--screenshot", "0:a.png"], "FRAME:PATH" },
        { ["--screenshot", "7:"], "no file path" },
        { ["--quit-after", "0"], "1 or more" },
        { ["--quit-after", "ten"], "1 or more" },
        { ["--stats-from", "0"], "1 or more" },
        { ["--log-level", "loud"], "info, warning or error" },
        { ["--fps", "-1"], "0 to 1000" },
        { ["--demo", "nope"], "is not one of" },
        { ["--headless", "--screenshot", "3:a.png"], "needs a window" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_arguments_are_refused_with_a_plain_reason(string[] args, string expected)
    {
        // Assert.Throws accepts this exact type only, so a FormatException escaping from number
        // parsing would fail the row.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Percentiles_use_the_nearest_rank()
    {
        double[] sorted = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

        // The rank is the percentage of the count, rounded up: 99 % of 10 is 9.9, so the tenth
        // value. For a single value, 1 % gives 0.01, which still rounds up to rank 1.
        Assert.Equal(5, FrameStats.Percentile(sorted, 50));
        Assert.Equal(9, FrameStats.Percentile(sorted, 90));
        Assert.Equal(10, FrameStats.Percentile(sorted, 99));
        Assert.Equal(7, FrameStats.Percentile([7], 1));
    }

    [Fact]
    public void Stats_leave_out_the_warm_up_frames()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 10; i++)
        {
            stats.Add(500);
        }

        for (int i = 0; i < 90; i++)
        {
            stats.Add(2);
        }

        // Without a first frame, the ten slow frames are dropped; counting even one would pull the
        // mean below 500 FPS, which is 1000 / 2 ms.
        string line = stats.Summarise();

        Assert.Contains("90 frames (first 10 left out), p50 2.000 ms, p90 2.000 ms, p99 2.000 ms, mean 500.0 FPS", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Stats_say_what_they_measure_and_under_a_frame_cap_also_give_the_times_without_its_wait()
    {
        var capped = new FrameStats { CapFps = 60 };
        var uncapped = new FrameStats();
        foreach ((double frame, double wait) in new[] { (16.0, 11.0), (17.0, 9.0), (25.0, 0.0) })
        {
            capped.Add(frame, wait);
            uncapped.Add(frame);
        }

        // Taking each wait from its frame leaves 5, 8 and 25 ms, so the median falls from 17 to 8.
        // The mean wait is 20 / 3 = 6.667 ms.
        string[] cappedLines = capped.Summarise(firstFrame: 1).Split(Environment.NewLine);
        string[] uncappedLines = uncapped.Summarise(firstFrame: 1).Split(Environment.NewLine);

        Assert.Contains("3 frames (first 0 left out), p50 17.000 ms, p90 25.000 ms, p99 25.000 ms", cappedLines[0], StringComparison.Ordinal);
        Assert.Equal(
            "  (time from one presented frame to the next, with the frame cap of 60 per second and its wait; without the wait: " +
            "p50 8.000 ms, p90 25.000 ms, p99 25.000 ms, the wait 6.667 ms per frame)",
            cappedLines[1]);
        Assert.Equal(cappedLines[0], uncappedLines[0]);
        Assert.Equal("  (time from one presented frame to the next, uncapped)", uncappedLines[1]);
    }

    [Fact]
    public void Stats_from_a_frame_count_only_that_frame_and_those_after_it()
    {
        DesktopOptions o = CommandLine.Parse(["--stats-from", "4"]);
        var stats = new FrameStats();
        foreach (double ms in new double[] { 500, 500, 500, 2, 2, 4 })
        {
            stats.Add(ms);
        }

        string line = stats.Summarise(o.StatsFrom);

        // Giving --stats-from alone also turns the statistics on. Frames 4 to 6 remain, with 2, 2
        // and 4 ms: p50 takes rank 2 and p90 rank 3.
        Assert.True(o.PrintStats);
        Assert.Contains("3 frames (first 3 left out), p50 2.000 ms, p90 4.000 ms", line, StringComparison.Ordinal);
    }
}
