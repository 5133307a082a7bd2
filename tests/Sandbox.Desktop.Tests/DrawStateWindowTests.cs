using Varnel.Desktop.Tests.Support;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Tests;

/// <summary>
/// The real executable along a scripted path at the finest canvas detail, once as it draws and once the way raylib
/// alone draws (<c>VARNEL_PLAIN_DRAWING=1</c>: every draw whole, in raylib's own state, every surface cleared): neither
/// the cheaper draw states nor leaving out what opaque draws hide may change one pixel of the canvas, the play
/// screen's panels and fills, the material menu, the thermal view or the blurred prompt.
/// </summary>
public sealed class DrawStateWindowTests
{
    /// <summary>
    /// The play test's path (a new creation, sand, the material menu, water, a bomb, the thermal view), then Escape for
    /// the leave prompt over the blurred play screen; frames at the left, window pixels with y downward.
    /// </summary>
    private const string Script = PlayWindowTests.Script + "\n870 key Escape\n";

    private static readonly string[] s_Frames = ["100", "285", "480", "790", "860", "890"];

    [WindowFact]
    public void Drawing_cheaply_gives_every_pixel_that_raylib_alone_gives()
    {
        using var folder = new TempFolder();
        string[] drawn = Run(folder, "drawn", plain: false);
        string[] plain = Run(folder, "plain", plain: true);

        for (int i = 0; i < s_Frames.Length; i++)
        {
            PngImage a = PngImage.Load(drawn[i]);
            PngImage b = PngImage.Load(plain[i]);
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int differing = 0;
            string first = "";
            for (int y = 0; y < a.Height; y++)
            {
                for (int x = 0; x < a.Width; x++)
                {
                    if (a[x, y] != b[x, y] && differing++ == 0)
                    {
                        first = $" first at ({x}, {y}): {a[x, y]} against {b[x, y]}";
                    }
                }
            }

            Assert.True(differing == 0, $"frame {s_Frames[i]}: {differing} pixels differ;{first}");
        }

        // The path really shows what it is meant to: sand on the canvas and the prompt's dimmed, blurred screen.
        PngImage play = PngImage.Load(drawn[0]);
        PngImage prompt = PngImage.Load(drawn[5]);
        Assert.NotEqual(play[640, 600], prompt[640, 600]);
    }

    private static string[] Run(TempFolder folder, string name, bool plain)
    {
        string data = folder.File(name + "-data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "Preferences.json"), """{ "Ints": { "CanvasDetail": 4 }, "Strings": {} }""");
        string script = folder.File(name + ".txt");
        File.WriteAllText(script, Script);
        var arguments = new List<string> { "--window", "1280x720", "--script", script, "--quit-after", "895", "--data-dir", data };
        string[] shots = [.. s_Frames.Select(f => folder.File($"{name}-{f}.png"))];
        for (int i = 0; i < s_Frames.Length; i++)
        {
            arguments.AddRange(["--screenshot", s_Frames[i] + ":" + shots[i]]);
        }

        var environment = new Dictionary<string, string?> { ["VARNEL_PLAIN_DRAWING"] = plain ? "1" : null };
        GameRun run = GameProcess.RunInWindow(environment, [.. arguments]);
        Assert.True(run.ExitCode == 0, run.Error);
        return shots;
    }
}
