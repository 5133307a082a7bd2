using System.Diagnostics;
using System.Text.Json;
using Varnel.Desktop.Tests.Support;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Tests;

/// <summary>
/// The real executable in a 1280 × 720 window: the timeline takes the canvas back and forward to the very pixels it
/// showed, and a creation survives the process being killed. The canvas spans about x 18..1262 below y 175 here; the
/// timeline's track runs along its bottom from x 141 to 1165.
/// </summary>
public sealed class RewindRecoveryWindowTests
{
    /// <summary>Sand's material id in the shipped content.</summary>
    private static readonly int s_SandId = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Settings", "Materials", "Sand.json")))
        .RootElement.GetProperty("MaterialId").GetInt32();

    private const string OpenAndPour = """
        70 move 640 293
        72 down
        74 up
        120 move 500 260
        122 down
        130 move 560 260
        140 move 620 260
        150 move 680 260
        160 up
        """;

    [WindowFact]
    public void Scrubbing_back_and_then_to_the_end_of_the_timeline_shows_the_same_pixels_again()
    {
        using var folder = new TempFolder();
        int track = TimelineY(folder);
        string script = folder.File("rewind.txt");
        File.WriteAllText(script, OpenAndPour + $"""

            250 move 830 40
            252 down
            254 up
            300 move 145 {track}
            302 down
            306 move 300 {track}
            310 move 400 {track}
            330 move 1250 {track}
            340 up
            """);
        string present = folder.File("present.png");
        string past = folder.File("past.png");
        string back = folder.File("back.png");

        GameRun run = GameProcess.RunInWindow(
            "--window", "1280x720", "--script", script, "--quit-after", "360", "--data-dir", folder.File("data"),
            "--screenshot", "290:" + present, "--screenshot", "320:" + past, "--screenshot", "355:" + back);

        Assert.True(run.ExitCode == 0, run.Error);
        PngImage now = PngImage.Load(present);
        Assert.True(SandPixels(now) > 500, "the poured sand is not on the canvas");
        Assert.True(DifferingCanvasPixels(now, PngImage.Load(past)) > 200, "scrubbing back did not change the canvas");
        Assert.Equal(0, DifferingCanvasPixels(now, PngImage.Load(back)));
    }

    /// <summary>
    /// Where the timeline's track runs, read off a first run: its knob is the white disc at the track's right end
    /// (x 1165). The play screen sits higher when a banner runs below it, so the height is looked up, not assumed.
    /// </summary>
    private static int TimelineY(TempFolder folder)
    {
        string script = folder.File("probe.txt");
        File.WriteAllText(script, OpenAndPour);
        string shot = folder.File("probe.png");
        GameRun run = GameProcess.RunInWindow("--window", "1280x720", "--script", script, "--quit-after", "200", "--data-dir", folder.File("probe"), "--screenshot", "200:" + shot);
        Assert.True(run.ExitCode == 0, run.Error);
        PngImage image = PngImage.Load(shot);
        for (int y = image.Height - 1; y > image.Height / 2; y--)
        {
            Rgba8 p = image[1165, y];
            if (p.R > 235 && p.G > 235 && p.B > 235)
            {
                // The lowest white row of the disc; its centre is about half a disc higher.
                return y - 8;
            }
        }

        throw new InvalidOperationException("the timeline's knob is not at the right end of the track");
    }

    [WindowFact]
    public void A_creation_killed_mid_run_is_offered_back_at_the_next_start()
    {
        using var folder = new TempFolder();
        string script = folder.File("pour.txt");
        // The first press opens a new creation; the ones after it pour sand (the material in hand) where it was. A busy
        // machine loads more slowly, so the creation may open at any of them.
        File.WriteAllText(script, string.Join('\n', Enumerable.Range(0, 30).SelectMany(i => (string[])
            [$"{70 + (i * 60)} move 640 293", $"{72 + (i * 60)} down", $"{80 + (i * 60)} move 700 293", $"{90 + (i * 60)} up"])));
        string recovery = Path.Combine(folder.File("data"), "LocalStorage", "Recovery_Data.dat");

        ProcessStartInfo info = GameProcess.WindowStart("--window", "1280x720", "--script", script, "--quit-after", "100000", "--data-dir", folder.File("data"));
        using (Process first = GameProcess.Launch(info))
        {
            var clock = Stopwatch.StartNew();
            while (RecoveredSand(recovery) < 100 && clock.Elapsed < TimeSpan.FromSeconds(90) && !first.HasExited)
            {
                Thread.Sleep(100);
            }

            Assert.True(RecoveredSand(recovery) >= 100, "the running game kept no creation with sand for recovery");
            // Killed without any chance to clean up, as a crash or a power cut would.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        string restore = folder.File("restore.txt");
        // Enter answers the offer once it is up. Loading runs in real time and takes longer on a busy machine, so Enter is
        // pressed every 50 frames; the restored play screen ignores the later presses.
        File.WriteAllText(restore, string.Join('\n', Enumerable.Range(2, 22).Select(i => $"{i * 50} key Enter")));
        string shot = folder.File("restored.png");
        GameRun second = GameProcess.RunInWindow(
            "--window", "1280x720", "--script", restore, "--quit-after", "1250", "--data-dir", folder.File("data"), "--screenshot", "1250:" + shot);

        Assert.True(second.ExitCode == 0, second.Error);
        int sand = SandPixels(PngImage.Load(shot));
        Assert.True(sand > 500, $"the restored canvas shows {sand} sand pixels; errors: {second.Error}");
    }

    /// <summary>Cells of sand in the recovery file, 0 while there is none (or it is being replaced).</summary>
    private static int RecoveredSand(string path)
    {
        try
        {
            using JsonDocument file = JsonDocument.Parse(File.ReadAllBytes(path));
            return file.RootElement.GetProperty("Particles").EnumerateArray().Count(p => p.GetProperty("Id").GetInt32() == s_SandId);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>Pixels of the canvas above the timeline in the warm yellow of sand.</summary>
    private static int SandPixels(PngImage image)
    {
        int count = 0;
        ForCanvas(image, (x, y) =>
        {
            Rgba8 p = image[x, y];
            if (p.R > 150 && p.G > 110 && p.B < 140 && p.R > p.B + 60)
            {
                count++;
            }
        });
        return count;
    }

    private static int DifferingCanvasPixels(PngImage a, PngImage b)
    {
        int count = 0;
        ForCanvas(a, (x, y) => count += a[x, y].Equals(b[x, y]) ? 0 : 1);
        return count;
    }

    private static void ForCanvas(PngImage image, Action<int, int> visit)
    {
        for (int y = 180; y < 600; y++)
        {
            for (int x = 24; x < 1256; x++)
            {
                visit(x, y);
            }
        }
    }
}
