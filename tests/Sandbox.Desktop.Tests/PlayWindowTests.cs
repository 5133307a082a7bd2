using Varnel.Desktop.Tests.Support;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Tests;

/// <summary>
/// The real executable in a 1280 × 720 window, played from a script: a new creation from the main menu, sand poured
/// and pooling, water picked in the material menu, a bomb dropped into the sand, and the thermal view. At this size
/// the play screen's bar takes the top 160 pixels and the canvas fills the window between the bar and the advert banner along the bottom (y 176..648).
/// </summary>
public sealed class PlayWindowTests
{
    /// <summary>The input of the run; frames at the left, window pixels with y downward.</summary>
    internal const string Script = """
        40 move 640 293
        42 down
        44 up
        80 move 300 250
        82 down
        90 move 340 250
        100 move 380 250
        110 move 420 250
        120 move 460 250
        130 move 500 250
        150 up
        270 move 462 40
        272 down
        274 up
        290 move 1180 128
        292 down
        294 up
        310 move 800 250
        312 down
        320 move 850 250
        330 move 900 250
        340 move 950 250
        360 up
        490 move 462 40
        492 down
        494 up
        510 move 101 128
        512 down
        514 up
        530 move 400 300
        532 down
        534 up
        800 move 1008 40
        802 down
        804 up
        """;

    [WindowFact]
    public void Sand_falls_and_pools_water_spreads_a_bomb_blows_a_crater_and_the_thermal_view_shows_the_heat()
    {
        using var folder = new TempFolder();
        string script = folder.File("play.txt");
        File.WriteAllText(script, Script);
        string[] shots = ["100", "260", "480", "790", "860"];
        var arguments = new List<string> { "--window", "1280x720", "--script", script, "--quit-after", "870", "--data-dir", folder.File("data") };
        foreach (string frame in shots)
        {
            arguments.AddRange(["--screenshot", frame + ":" + folder.File(frame + ".png")]);
        }

        GameRun run = GameProcess.RunInWindow([.. arguments]);

        Assert.True(run.ExitCode == 0, run.Error);
        PngImage falling = PngImage.Load(folder.File("100.png"));
        PngImage pooled = PngImage.Load(folder.File("260.png"));
        PngImage water = PngImage.Load(folder.File("480.png"));
        PngImage crater = PngImage.Load(folder.File("790.png"));
        PngImage thermal = PngImage.Load(folder.File("860.png"));

        // Poured at y 250, the sand is on its way down early on and lies on the canvas floor later.
        Assert.True(Count(falling, 260, 560, 200, 456, IsSand) > 40, "no sand is falling");
        Assert.True(Count(pooled, 260, 560, 200, 456, IsSand) < 10, "sand hangs in the air");
        int pile = Count(pooled, 220, 600, 576, 646, IsSand);
        Assert.True(pile > 3000, $"the sand did not pool: {pile} pixels");

        // The water poured right of the pile runs along the floor.
        int spread = Count(water, 620, 1260, 576, 646, IsWater);
        Assert.True(spread > 3000, $"the water did not spread along the floor: {spread} pixels, {water[1000, 626]} at (1000, 626)");

        // The bomb dropped over the pile at x 400 leaves far less sand there.
        int left = Count(crater, 320, 480, 556, 646, IsSand);
        int before = Count(pooled, 320, 480, 556, 646, IsSand);
        Assert.True(left * 2 < before, $"no crater: {before} sand pixels before, {left} after");

        // Thermal colours: empty ambient cells draw the palette's cold end, the blast glows hot, the water reads cool.
        Assert.True(Count(thermal, 300, 560, 536, 646, p => p.R > 220 && p.G > 180) > 300, "no hot blast in the thermal view");
        Assert.False(IsWater(thermal[1000, 631]), "the thermal view still shows the water's own colour");
        Assert.NotEqual(pooled[640, 400], thermal[640, 400]);
    }

    private static bool IsSand(Rgba8 p) => p.R > 170 && p.G > 140 && p.B < 140 && p.R > p.B + 60;

    private static bool IsWater(Rgba8 p) => p.B > 180 && p.B > p.R + 80;

    private static int Count(PngImage image, int x0, int x1, int y0, int y1, Func<Rgba8, bool> match)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (match(image[x, y]))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
