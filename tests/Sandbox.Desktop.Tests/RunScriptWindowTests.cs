using Varnel.Desktop.Tests.Support;

namespace Varnel.Desktop.Tests;

/// <summary>The repository's start script, run from a folder of the player's own as a player would.</summary>
[Collection(RepositoryBuildCollection.Name)]
public sealed class RunScriptWindowTests
{
    [WindowFact]
    public void Relative_paths_on_the_command_line_are_taken_from_the_folder_the_script_was_run_from()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("drag.txt"), "2 move 640 360\n3 down\n8 move 700 400\n9 up\n");

        GameRun run = GameProcess.RunCommandInWindow(folder.Path, [
            "bash", Path.Combine(RepositoryRoot(), "run.sh"), "--window", "640x360", "--script", "drag.txt",
            "--screenshot", "10:drag.png", "--quit-after", "10", "--data-dir", "data"]);

        Assert.True(run.ExitCode == 0, run.Error);
        PngImage shot = PngImage.Load(folder.File("drag.png"));
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        Assert.True(Directory.Exists(folder.File("data")), "the data directory was not made in the player's folder");
    }

    /// <summary>The checkout the tests were built from: the first folder above the test binaries that holds run.sh.</summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "run.sh")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("No run.sh above " + AppContext.BaseDirectory);
    }
}
