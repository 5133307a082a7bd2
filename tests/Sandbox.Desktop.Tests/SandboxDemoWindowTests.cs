using Varnel.Desktop.Demos;
using Varnel.Desktop.Tests.Support;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Tests;

/// <summary>The live sandbox demo in a real window: the simulation's canvas fills the window and the mouse paints sand.</summary>
public class SandboxDemoWindowTests
{
    private const string Script = """
        5 move 900 100
        6 down
        7 move 950 100
        8 move 1000 100
        9 move 1050 100
        10 move 1100 100
        11 up
        """;

    [WindowFact]
    public void The_canvas_fills_the_window_in_whole_cells_and_the_mouse_paints_sand_into_it()
    {
        using var folder = new TempFolder();
        string script = folder.File("paint.txt");
        File.WriteAllText(script, Script);
        string shot = folder.File("painted.png");

        GameRun run = GameProcess.RunInWindow(
            "--window", "1280x720", "--script", script, "--screenshot", "12:" + shot, "--quit-after", "12", "--data-dir", folder.File("data"));

        Assert.True(run.ExitCode == 0, run.Error);
        PngImage image = PngImage.Load(shot);
        AssertWholeCells(image);
        int sand = 0;
        for (int y = 85; y < 140; y++)
        {
            for (int x = 880; x < 1120; x++)
            {
                Rgba8 c = image[x, y];
                sand += c.r > 200 && c.g is > 160 and < 235 && c.b is > 70 and < 150 ? 1 : 0;
            }
        }

        Assert.True(sand >= 64, $"only {sand} sand pixels where the mouse painted");
        // The code-painted bowl lies across the bottom of the canvas; the air far to the right is still empty.
        Rgba8 empty = image[1200, 300];
        Assert.NotEqual(empty, image[640, 628]);
        Assert.Equal(empty, image[1200, 200]);
    }

    /// <summary>Point filtering at an exact scale: every cell is a uniform square of cell pixels.</summary>
    private static void AssertWholeCells(PngImage image)
    {
        const int cell = SandboxDemoScene.CellPixels;
        // The help line at the top is drawn over the canvas.
        for (int y = 40; y + cell <= image.Height; y += cell)
        {
            for (int x = 0; x + cell <= image.Width; x += cell)
            {
                Rgba8 first = image[x, y];
                for (int i = 1; i < cell * cell; i++)
                {
                    Rgba8 c = image[x + (i % cell), y + (i / cell)];
                    Assert.True(c == first, $"cell at ({x}, {y}) mixes {first} and {c}");
                }
            }
        }
    }
}
