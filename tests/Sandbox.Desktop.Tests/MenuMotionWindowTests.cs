using Varnel.Debugging;
using Varnel.Desktop.Tests.Support;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Storage;

namespace Varnel.Desktop.Tests;

/// <summary>
/// The menus' motion and the developer menu in a real 1280 × 720 window, on the scripted 1/60 s clock: the main
/// menu assembling itself, and a tester opening the developer menu with the desktop chord and pressing "Scale 10x".
/// </summary>
public partial class GameWindowTests
{
    /// <summary>The new-creation button's row (y 293) left of the column and inside it; the options row (y 490).</summary>
    /// <summary>Ctrl+Shift+D once the main menu has settled.</summary>
    private const string ChordScript = """
        90 keydown LeftControl
        90 keydown LeftShift
        92 key D
        96 keyup LeftControl
        96 keyup LeftShift

        """;

    private static readonly (int X, int Y) s_LeftOfColumn = (100, 293);
    private static readonly (int X, int Y) s_NewCreationFace = (880, 293);
    private static readonly (int X, int Y) s_OptionsLeftOfColumn = (100, 490);

    [WindowFact]
    public void The_main_menu_assembles_itself_over_its_first_second()
    {
        using var folder = new TempFolder();
        string script = folder.File("idle.txt");
        File.WriteAllText(script, "# no input: the scripted clock alone\n");
        int[] frames = [.. Enumerable.Range(1, 30).Select(i => i * 3)];
        List<string> arguments = ["--window", "1280x720", "--script", script, "--quit-after", "90", "--data-dir", folder.File("data")];
        foreach (int frame in frames)
        {
            arguments.AddRange(["--screenshot", $"{frame}:{folder.File($"menu{frame}.png")}"]);
        }

        GameRun run = GameProcess.RunInWindow([.. arguments]);

        Assert.True(run.ExitCode == 0, run.Error);
        PngImage[] shots = [.. frames.Select(frame => PngImage.Load(folder.File($"menu{frame}.png")))];
        PngImage rest = shots[^1];
        AssertNear(s_Accent, rest[s_NewCreationFace.X, s_NewCreationFace.Y]);
        AssertNear(s_Backdrop, rest[s_LeftOfColumn.X, s_LeftOfColumn.Y]);

        // On the way in, the button passes the left edge: first seen left of the column, only later in its place.
        int passing = Array.FindIndex(shots, shot => Near(s_Accent, shot[s_LeftOfColumn.X, s_LeftOfColumn.Y]));
        Assert.True(passing >= 0, "no screenshot shows the new-creation button on its way in from the left");
        Assert.False(Near(s_Accent, shots[passing][s_NewCreationFace.X, s_NewCreationFace.Y]), "the button was already in place");
        int placed = Array.FindIndex(shots, shot => Near(s_Accent, shot[s_NewCreationFace.X, s_NewCreationFace.Y]));
        Assert.True(placed > passing, $"the button reached its place (shot {placed}) before it was seen coming (shot {passing})");
        Assert.True(placed < shots.Length - 1, "the entrance had not settled a moment before the end");

        // The options button follows later: it is still on its way while the first one has arrived or nearly so.
        int optionsPassing = Array.FindIndex(shots, shot => Near(s_Raised, shot[s_OptionsLeftOfColumn.X, s_OptionsLeftOfColumn.Y]));
        Assert.True(optionsPassing > passing, "the options button did not come after the new-creation button");
        AssertNear(s_Backdrop, rest[s_OptionsLeftOfColumn.X, s_OptionsLeftOfColumn.Y]);
    }

    [WindowFact]
    public void A_tester_opens_the_developer_menu_with_the_chord_and_sets_ten_times_the_speed()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        PreferenceStore.InDataDirectory(data).SetInt(ServiceKeyView.TesterModeKey, 1);
        string script = folder.File("tester.txt");
        File.WriteAllText(script, ChordScript + """
            140 move 640 457
            142 down
            144 up
            """);
        string before = folder.File("before.png");
        string open = folder.File("open.png");
        string fast = folder.File("fast.png");

        GameRun run = GameProcess.RunInWindow(
            "--window", "1280x720", "--script", script, "--screenshot", "88:" + before, "--screenshot", "130:" + open,
            "--screenshot", "150:" + fast, "--quit-after", "150", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.Error);
        AssertNear(s_Backdrop, PngImage.Load(before)[900, 300]);
        PngImage menu = PngImage.Load(open);
        AssertNear(s_Panel, menu[900, 300]);
        Assert.False(HasNoteYellow(menu), "the time-scale note showed before the key was pressed");

        // The note: a yellow-framed box at the top centre, for three seconds after the change.
        Assert.True(HasNoteYellow(PngImage.Load(fast)), "no time-scale note after pressing Scale 10x");
        string log = string.Join('\n', Directory.GetFiles(Path.Combine(data, "Logs")).Select(File.ReadAllText));
        Assert.Contains("Developer key: time scale 10x", log);
    }

    [WindowFact]
    public void Without_tester_mode_the_chord_opens_nothing()
    {
        using var folder = new TempFolder();
        string script = folder.File("player.txt");
        File.WriteAllText(script, ChordScript);
        string shot = folder.File("player.png");

        GameRun run = GameProcess.RunInWindow(
            "--window", "1280x720", "--script", script, "--screenshot", "130:" + shot, "--quit-after", "130", "--data-dir", folder.File("data"));

        Assert.True(run.ExitCode == 0, run.Error);
        AssertNear(s_Backdrop, PngImage.Load(shot)[900, 300]);
    }

    private static bool HasNoteYellow(PngImage image)
    {
        for (int y = 4; y < 44; y++)
        {
            for (int x = 560; x < 720; x++)
            {
                Rgba8 pixel = image[x, y];
                if (pixel.R > 200 && pixel.G > 190 && pixel.B < 40)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Near(Rgba8 expected, Rgba8 actual, int tolerance = 12) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
}
