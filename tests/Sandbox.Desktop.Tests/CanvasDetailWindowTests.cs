using Varnel.Desktop.Tests.Support;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Tests;

/// <summary>
/// The real executable in a 1280 × 720 window with the canvas detail stored at its finest and at the standard: the same
/// dab of sand covers a quarter of the height on the finest canvas, since its cells are a quarter of the size.
/// </summary>
public sealed class CanvasDetailWindowTests
{
    /// <summary>A new creation, then one dab of sand in the middle of the canvas; frames at the left, y downward.</summary>
    private const string Script = """
        40 move 640 293
        42 down
        44 up
        80 move 640 400
        82 down
        84 up
        """;

    [WindowFact]
    public void The_finest_detail_paints_with_cells_a_quarter_of_the_standard_size()
    {
        int standard = DabHeight(detail: 1);
        int finest = DabHeight(detail: 4);

        // A dab of brush radius 3 spans seven cells: about 60 pixels on the standard canvas, about 16 on the finest.
        Assert.InRange(standard, 40, 90);
        Assert.InRange(finest * 3, standard / 2, standard);
    }

    private static int DabHeight(int detail)
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "Preferences.json"), $$"""{ "Ints": { "CanvasDetail": {{detail}} }, "Strings": {} }""");
        string script = folder.File("dab.txt");
        File.WriteAllText(script, Script);
        string shot = folder.File("dab.png");
        GameRun run = GameProcess.RunInWindow(["--window", "1280x720", "--script", script, "--quit-after", "86", "--data-dir", data, "--screenshot", "84:" + shot]);
        Assert.True(run.ExitCode == 0, run.Error);

        PngImage image = PngImage.Load(shot);
        int top = int.MaxValue;
        int bottom = int.MinValue;
        for (int y = 250; y < 560; y++)
        {
            for (int x = 560; x < 720; x++)
            {
                if (IsSand(image[x, y]))
                {
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        Assert.True(bottom >= top, $"no sand was painted at detail {detail}");
        return bottom - top + 1;
    }

    private static bool IsSand(Rgba8 p) => p.R > 170 && p.G > 140 && p.B < 140 && p.R > p.B + 60;
}
