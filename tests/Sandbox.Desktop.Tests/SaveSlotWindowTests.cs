using Varnel.Desktop.Tests.Support;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Tests;

/// <summary>
/// Two runs of the real executable in a 1280 × 720 window on one data directory: the first paints sand, pauses,
/// leaves through the menu button and saves into the first slot; the second loads that slot from the main menu. The
/// canvas looks the same in both.
/// </summary>
public sealed class SaveSlotWindowTests
{
    /// <summary>New creation, a stroke of sand, pause once it has settled, menu, "Save", then the slot screen's save button.</summary>
    private const string SaveScript = """
        40 move 640 293
        42 down
        44 up
        80 move 300 300
        82 down
        90 move 400 320
        100 move 500 340
        110 move 600 360
        120 move 700 380
        150 up
        300 move 832 40
        302 down
        304 up
        400 move 94 40
        402 down
        404 up
        440 move 510 460
        442 down
        444 up
        520 move 640 621
        522 down
        524 up
        """;

    /// <summary>"Load creation" on the main menu, then the slot screen's load button with the first used slot selected.</summary>
    private const string LoadScript = """
        40 move 640 392
        42 down
        44 up
        100 move 640 621
        102 down
        104 up
        """;

    [WindowFact]
    public void A_creation_saved_in_one_run_loads_in_the_next_with_the_same_canvas_pixels()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        File.WriteAllText(folder.File("save.txt"), SaveScript);
        File.WriteAllText(folder.File("load.txt"), LoadScript);

        GameRun saving = GameProcess.RunInWindow("--window", "1280x720", "--script", folder.File("save.txt"), "--quit-after", "700",
            "--data-dir", data, "--screenshot", "390:" + folder.File("saved.png"));
        Assert.True(saving.ExitCode == 0, saving.Error);
        string slotData = Path.Combine(data, "LocalStorage", "Slot0_Data.dat");
        string slotPicture = Path.Combine(data, "LocalStorage", "Slot0_Texture.dat");
        Assert.True(File.Exists(slotData) && File.Exists(slotPicture), "the first run wrote no slot files");
        Assert.StartsWith("{\"Particles\":[{\"Id\":255,", File.ReadAllText(slotData), StringComparison.Ordinal);
        PngImage thumbnail = PngImage.Load(slotPicture);
        Assert.True(thumbnail.Width > 100 && thumbnail.Height > 40, $"the picture is {thumbnail.Width} x {thumbnail.Height}");

        GameRun loading = GameProcess.RunInWindow("--window", "1280x720", "--script", folder.File("load.txt"), "--quit-after", "200",
            "--data-dir", data, "--screenshot", "190:" + folder.File("loaded.png"));
        Assert.True(loading.ExitCode == 0, loading.Error);

        PngImage saved = PngImage.Load(folder.File("saved.png"));
        PngImage loaded = PngImage.Load(folder.File("loaded.png"));
        int sand = 0;
        int differing = 0;
        for (int y = 180; y < 700; y++)
        {
            for (int x = 20; x < 1260; x++)
            {
                Rgba8 before = saved[x, y];
                sand += IsSand(before) ? 1 : 0;
                differing += before.Equals(loaded[x, y]) ? 0 : 1;
            }
        }

        Assert.True(sand > 20000, $"the first run painted too little sand to compare: {sand} pixels");
        Assert.True(differing == 0, $"{differing} canvas pixels differ between the saved and the loaded creation");
    }

    private static bool IsSand(Rgba8 p) => p.R > 170 && p.G > 140 && p.B < 140;
}
