using System.Diagnostics;
using Varnel.Desktop.Tests.Support;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Tests;

/// <summary>A test that sends real X input with xdotool: skipped, saying why, without a display or xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!GameProcess.HasDisplay || GameProcess.Xdotool is null)
        {
            Skip = "Real-input tests need an X display and xdotool (run ./test.sh, which starts Xvfb; .ci/run installs xdotool).";
        }
    }
}

/// <summary>Runs alone: another test's window opened on top of this one would catch the real clicks.</summary>
[CollectionDefinition(nameof(RealInputCollection), DisableParallelization = true)]
public sealed class RealInputCollection;

/// <summary>
/// Proves the real input path: X pointer and key events reach the scene through raylib (with y turned upward), and a
/// resized window is drawn at its new size.
/// </summary>
[Collection(nameof(RealInputCollection))]
public class RealInputWindowTests
{
    [XdotoolFact]
    public void Real_clicks_and_keys_reach_the_scene_and_the_window_can_be_resized()
    {
        using var folder = new TempFolder();
        string opened = folder.File("opened.png");
        string closed = folder.File("closed.png");
        Drive(
            ["--demo", "backend-check", "--window", "640x480", "--fps", "20", "--quit-after", "300",
             "--screenshot", "120:" + opened, "--screenshot", "290:" + closed, "--data-dir", folder.File("data")],
            window =>
            {
                Xdotool("mousemove", "--window", window, "450", "50");
                Thread.Sleep(200);
                Xdotool("mousedown", "1");
                Thread.Sleep(200);
                Xdotool("mouseup", "1");
                Thread.Sleep(200);
                Xdotool("windowsize", "--sync", window, "800", "500");
                Assert.True(WaitForFile(opened, TimeSpan.FromSeconds(60)), "the first screenshot never came");
                // Through the X test extension to the focused window: events sent straight to a window are marked
                // as synthetic, and toolkits may ignore them.
                Xdotool("windowfocus", "--sync", window);
                Xdotool("key", "Escape");
            },
            TimeSpan.FromSeconds(60));

        PngImage open = PngImage.Load(opened);
        Assert.Equal((800, 500), (open.Width, open.Height));
        Assert.True(BackendCheckWindowTests.StripeContrast(open) < 40, $"stripe contrast {BackendCheckWindowTests.StripeContrast(open)}: the click did not open the blurred panel");
        Assert.True(BackendCheckWindowTests.StripeContrast(PngImage.Load(closed)) > 150, "Escape did not close the panel");
    }

    [XdotoolFact]
    public void Real_typing_reaches_the_material_search_through_raylib()
    {
        using var folder = new TempFolder();
        string menu = folder.File("menu.png");
        string play = folder.File("play.png");
        string opened = folder.File("opened.png");
        string typed = folder.File("typed.png");
        Drive(
            ["--window", "1280x720", "--fps", "20", "--quit-after", "400", "--data-dir", folder.File("data"),
             "--screenshot", "80:" + menu, "--screenshot", "140:" + play, "--screenshot", "200:" + opened, "--screenshot", "390:" + typed],
            window =>
            {
                // Each step waits for a screenshot of a later frame, so a slow machine only makes the run longer.
                Assert.True(WaitForFile(menu, TimeSpan.FromSeconds(60)), "the main menu was never drawn");
                Xdotool("mousemove", "--window", window, "640", "293");
                Thread.Sleep(200);
                Xdotool("mousedown", "1");
                Thread.Sleep(200);
                Xdotool("mouseup", "1");
                Assert.True(WaitForFile(play, TimeSpan.FromSeconds(60)), "the play screen was never drawn");
                Xdotool("windowfocus", "--sync", window);
                Xdotool("key", "Tab");
                Assert.True(WaitForFile(opened, TimeSpan.FromSeconds(60)), "the material menu was never drawn");
                Xdotool("type", "--delay", "120", "lav");
            },
            TimeSpan.FromSeconds(90));

        // Unfiltered, the third cell of the first row holds a button; filtered by "lav" only Lava and Lava Bomb are
        // left, so the place shows the menu's background while the first cell still shows Lava's orange.
        PngImage before = PngImage.Load(opened);
        PngImage after = PngImage.Load(typed);
        Assert.True(Brightness(before[460, 140]) > Brightness(after[460, 140]) + 30, "typing did not filter the menu");
        Rgba8 lava = after[100, 125];
        Assert.True(lava.R > 180 && lava.G < 150 && lava.B < 80, $"the first match is not Lava: {lava}");
    }

    /// <summary>
    /// Starts the game, finds, raises and focuses its window, lets <paramref name="drive"/> send real input to it, and
    /// waits for the game to stop by itself with exit code 0; a game still running at the end is killed.
    /// </summary>
    private static void Drive(string[] arguments, Action<string> drive, TimeSpan exitTimeout)
    {
        using Process game = GameProcess.Launch(GameProcess.Start(arguments, environment: null));
        Task<string> errors = game.StandardError.ReadToEndAsync();
        try
        {
            string window = FirstLine(Xdotool("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Xdotool("windowraise", window);
            Xdotool("windowfocus", "--sync", window);
            drive(window);
            Assert.True(game.WaitForExit(exitTimeout), "the game did not stop after its frames");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, errors.GetAwaiter().GetResult());
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }
    }

    private static int Brightness(Rgba8 color) => color.R + color.G + color.B;

    private static bool WaitForFile(string path, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (File.Exists(path) && new FileInfo(path).Length > 0)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    private static string Xdotool(params string[] arguments)
    {
        var info = new ProcessStartInfo("timeout");
        foreach (string a in (string[])["20", GameProcess.Xdotool!, .. arguments])
        {
            info.ArgumentList.Add(a);
        }

        using Process process = GameProcess.Launch(info);
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {process.StandardError.ReadToEnd()}");
        return output;
    }

    private static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
}
