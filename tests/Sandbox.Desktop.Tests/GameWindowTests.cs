using System.Text.RegularExpressions;
using Varnel.Desktop.Tests.Support;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Tests;

/// <summary>
/// The game itself in a 1280 × 720 window: the loading screen, the main menu, the options over the blurred menu, and
/// quitting through the exit prompt. The canvas scales its 1080 × 1920 reference by 2/3 here, so one canvas unit is
/// two thirds of a pixel and the screens' centre is (640, 360).
/// </summary>
public partial class GameWindowTests
{
    /// <summary>A frame by which the main menu's entrance has come to rest however fast the frames run (it takes under a second).</summary>
    private const string MenuSettledFrame = "200";

    private static readonly Rgba8 s_Backdrop = new(20, 24, 33, 255);
    private static readonly Rgba8 s_Accent = new(242, 181, 68, 255);
    private static readonly Rgba8 s_Raised = new(45, 53, 71, 255);
    private static readonly Rgba8 s_Panel = new(34, 40, 54, 255);

    [WindowFact]
    public void The_loading_screen_fills_its_bar_and_gives_way_to_the_main_menu()
    {
        using var folder = new TempFolder();
        string loading = folder.File("loading.png");
        string menu = folder.File("menu.png");

        GameRun run = GameProcess.RunInWindow(
            "--window", "1280x720", "--screenshot", "4:" + loading, "--screenshot", MenuSettledFrame + ":" + menu, "--quit-after", MenuSettledFrame,
            "--data-dir", folder.File("data"));

        Assert.True(run.ExitCode == 0, run.Error);
        PngImage first = PngImage.Load(loading);
        AssertNear(s_Backdrop, first[100, 300]);
        // The bar spans x 387..893: filled from the left, still empty at the right.
        AssertNear(s_Accent, first[400, BarY(first)]);
        AssertNear(s_Raised, first[880, BarY(first)]);

        PngImage main = PngImage.Load(menu);
        AssertNear(s_Backdrop, main[100, 300]);
        // Raised above the 55-pixel banner, the options and exit buttons sit at y 463 and 561.
        AssertNear(s_Raised, main[420, 443]);
        AssertNear(s_Raised, main[420, 543]);
        // Where the loading bar was filled the load button now sits.
        AssertNear(s_Raised, main[400, 373]);
        Assert.NotEqual(first[400, BarY(first)], main[400, BarY(first)]);
    }

    /// <summary>The main menu's column in portrait and landscape windows: its buttons where the scale puts them.</summary>
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    public void The_main_menu_fits_portrait_and_landscape_windows(int width, int height)
    {
        using var folder = new TempFolder();
        string shot = folder.File("menu.png");

        GameRun run = GameProcess.RunInWindow(
            "--window", $"{width}x{height}", "--screenshot", MenuSettledFrame + ":" + shot, "--quit-after", MenuSettledFrame, "--data-dir", folder.File("data"));

        Assert.True(run.ExitCode == 0, run.Error);
        PngImage image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));

        // The canvas matches width and height equally against its 1080 × 1920 reference.
        double scale = Math.Sqrt(width / 1080.0 * (height / 1920.0));
        int x = (int)((width / 2.0) - (220 * scale));
        foreach (double buttonY in (double[])[-196, -344])
        {
            int y = (int)((height / 2.0) - (buttonY * scale) - (Banner(height) / 2.0));
            Assert.InRange(y, 0, height - 1);
            AssertNear(s_Raised, image[x, y]);
        }

        AssertNear(s_Backdrop, image[width / 2, 4]);
    }

    [WindowFact]
    public void The_options_open_over_the_blurred_main_menu()
    {
        using var folder = new TempFolder();
        string script = folder.File("options.txt");
        File.WriteAllText(script, """
            40 move 640 463
            42 down
            44 up
            """);
        string shot = folder.File("options.png");

        GameRun run = GameProcess.RunInWindow(
            "--window", "1280x720", "--script", script, "--screenshot", "90:" + shot, "--quit-after", "90", "--data-dir", folder.File("data"));

        Assert.True(run.ExitCode == 0, run.Error);
        PngImage image = PngImage.Load(shot);
        // The panel covers x 353..927; the rows inside it are raised.
        AssertNear(s_Panel, image[380, 333]);
        AssertNear(s_Raised, image[420, 166]);

        // Outside the panel the dunes of the covered menu still show, darkened and cooled by the blur's tint, where a
        // screen without its background would show only the clear colour.
        Rgba8 dune = image[100, 640];
        Assert.InRange(dune.R, 50, 160);
        Assert.True(dune.R > dune.G && dune.G > dune.B, $"the covered dunes do not show through: {dune}");
        Assert.NotEqual(s_Accent, dune);

        // Past the picture's border the blur repeats the nearest edge: the top rows stay the dark sky and the bottom
        // rows the dunes, with no band wrapped in from the opposite edge.
        AssertNear(image[100, 60], image[100, 0], tolerance: 3);
        AssertNear(image[100, 690], image[100, 719], tolerance: 3);
    }

    [WindowFact]
    public void Escape_opens_the_exit_prompt_and_its_quit_button_ends_the_game()
    {
        using var folder = new TempFolder();
        string script = folder.File("quit.txt");
        File.WriteAllText(script, """
            40 key Escape
            70 move 510 433
            72 down
            74 up
            """);

        GameRun run = GameProcess.RunInWindow(
            "--window", "1280x720", "--script", script, "--quit-after", "600", "--stats", "--data-dir", folder.File("data"));

        Assert.True(run.ExitCode == 0, run.Error);
        Match frames = FrameStats().Match(run.Output);
        Assert.True(frames.Success, run.Output);
        Assert.InRange(int.Parse(frames.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 60, 100);
        Assert.True(File.Exists(Path.Combine(folder.File("data"), "LocalStorage", "SandboxUserDataModules.dat")));
    }

    /// <summary>The advert banner's height in pixels at the desktop's density: taller on screens over 720 pixels.</summary>
    private static int Banner(int height) => height > 720 ? 95 : 55;

    /// <summary>
    /// The row through the loading bar: y 400 in a full window, 27 pixels higher once the advert banner (55 pixels)
    /// has raised the screens, which can happen by the first screenshot or just after it.
    /// </summary>
    private static int BarY(PngImage image) => Near(new Rgba8(45, 53, 71, 255), image[880, 373], 12) ? 373 : 400;

    private static void AssertNear(Rgba8 expected, Rgba8 actual, int tolerance = 12)
    {
        bool near = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"expected about {expected}, found {actual}");
    }

    [GeneratedRegex(@"Frame stats: (\d+) frames")]
    private static partial Regex FrameStats();
}
