/*
 * Compares the packaged release with the ordinary build, by its files and by what it draws.
 * UnpackRelease runs release.sh and tar and returns the folder that the later checks read from, so
 * it has to come first. The launcher then runs through RunWithoutDotnet and the build through
 * GameProcess.RunInWindow, with the same script and frame count, and AssertAlike compares their
 * screenshots. All output goes into one TempFolder.
 */
using System.Diagnostics;
using Varnel.Desktop.Tests.Support;

namespace Varnel.Desktop.Tests;

/// <summary>
/// The player's download: <c>release.sh</c> builds the archive, which is unpacked into an empty folder and started
/// through its launcher on a machine that, as far as the game can tell, has no .NET at all.
/// </summary>
[Collection(RepositoryBuildCollection.Name)]
public sealed class ReleaseArchiveTests
{
    private static readonly TimeSpan s_ReleaseTimeout = TimeSpan.FromMinutes(5);

    [WindowFact]
    public void The_unpacked_archive_starts_without_dotnet_and_shows_the_main_menu_as_the_build_does()
    {
        using var folder = new TempFolder();
        string root = UnpackRelease(folder);
        string launcher = Path.Combine(root, "sandbox");
        Assert.True(File.Exists(Path.Combine(root, "lib", "libraylib.so")), "raylib's native library is not in the archive");
        Assert.True(Directory.Exists(Path.Combine(root, "lib", "content", "Settings")), "the content is not in the archive");
        string entry = File.ReadAllText(Path.Combine(root, "sandbox.desktop"));
        Assert.Contains("Exec=sandbox", entry, StringComparison.Ordinal);
        Assert.Contains("Icon=sandbox", entry, StringComparison.Ordinal);
        PngImage icon = PngImage.Load(Path.Combine(root, "sandbox.png"));
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        Assert.Contains("crash report", File.ReadAllText(Path.Combine(root, "PLAYING.md")), StringComparison.Ordinal);

        // An empty script puts both runs on the fixed 1/60 s clock, so frame 150 shows the settled main menu.
        string script = folder.File("none.txt");
        File.WriteAllText(script, "# no input\n");
        string[] arguments = ["--window", "1280x720", "--script", script, "--quit-after", "150"];
        // Each run gets its own data folder, so neither starts from what the other has saved.
        GameRun release = RunWithoutDotnet(folder, launcher, [.. arguments, "--data-dir", folder.File("release-data"), "--screenshot", "150:" + folder.File("release.png")]);
        GameRun build = GameProcess.RunInWindow([.. arguments, "--data-dir", folder.File("build-data"), "--screenshot", "150:" + folder.File("build.png")]);

        Assert.True(release.ExitCode == 0, release.Error);
        Assert.True(build.ExitCode == 0, build.Error);
        AssertAlike(PngImage.Load(folder.File("build.png")), PngImage.Load(folder.File("release.png")));
        Assert.True(File.Exists(Path.Combine(folder.File("release-data"), "LocalStorage", "SandboxUserDataModules.dat")));
        string firstLogLine = File.ReadLines(Path.Combine(folder.File("release-data"), "Logs", "sandbox.log")).First();
        // Only the end of the line is compared, which leaves open whatever comes before the level.
        Assert.EndsWith($"[Information] Sandbox {Varnel.Engine.Diagnostics.AppVersion.Text} starting; data folder {folder.File("release-data")}", firstLogLine, StringComparison.Ordinal);

        GameRun version = RunWithoutDotnet(folder, launcher, ["--version"]);
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^Sandbox \d+\.\d+\.\d+\s*$", version.Output);
    }

    private static string UnpackRelease(TempFolder folder)
    {
        GameRun release = RunTool("bash", [Path.Combine(RepositoryRoot(), "release.sh"), folder.File("out")], s_ReleaseTimeout);
        Assert.True(release.ExitCode == 0, release.Error);
        // The last non-empty line that release.sh prints is taken as the archive's path, so
        // printing anything after it breaks this test.
        string archive = release.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        Assert.Matches(@"sandbox-\d+\.\d+\.\d+-linux-x64\.tar\.gz$", archive);

        string unpacked = folder.File("unpacked");
        Directory.CreateDirectory(unpacked);
        GameRun unpack = RunTool("tar", ["-xzf", archive, "-C", unpacked], TimeSpan.FromMinutes(1));
        Assert.True(unpack.ExitCode == 0, unpack.Error);
        // Fails unless the archive unpacks to exactly one top-level folder, and returns that
        // folder.
        return Assert.Single(Directory.GetDirectories(unpacked));
    }

    /// <summary>
    /// Runs the launcher with every .NET variable removed and a PATH on which every program of this machine is found
    /// except <c>dotnet</c>, so the archive has to bring its own runtime.
    /// </summary>
    private static GameRun RunWithoutDotnet(TempFolder folder, string launcher, string[] arguments)
    {
        // Without a display, xvfb-run becomes the program and the launcher its argument. The
        // launcher must come after the xvfb-run options, because what follows it is passed on to
        // the game.
        var info = GameProcess.HasDisplay ? new ProcessStartInfo(launcher) : new ProcessStartInfo(GameProcess.XvfbRun!);
        if (!GameProcess.HasDisplay)
        {
            foreach (string a in (string[])["-a", "-s", "-screen 0 1280x1024x24 -noreset", launcher])
            {
                info.ArgumentList.Add(a);
            }
        }

        foreach (string a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        // The names are copied first because the loop removes entries from the same collection.
        foreach (string name in info.Environment.Keys.ToArray())
        {
            if (name.StartsWith("DOTNET", StringComparison.OrdinalIgnoreCase) || name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase))
            {
                info.Environment.Remove(name);
            }
        }

        // Replaces the inherited PATH instead of extending it, or a dotnet in one of its folders
        // would still be found.
        info.Environment["PATH"] = PathWithout(folder.File("bin"), "dotnet");
        return GameProcess.Run(info);
    }

    /// <summary>A folder of links to every program on this process's PATH but <paramref name="hidden"/>.</summary>
    private static string PathWithout(string bin, string hidden)
    {
        Directory.CreateDirectory(bin);
        // An unset PATH becomes one empty entry, which the next check skips.
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (string program in Directory.GetFiles(folder))
            {
                string link = Path.Combine(bin, Path.GetFileName(program));
                // The first folder on PATH wins, as in a normal program lookup. The check for an
                // existing link also lets the second run, for --version, reuse the same folder,
                // where creating a link again would throw.
                if (Path.GetFileName(program) != hidden && !File.Exists(link) && !Directory.Exists(link))
                {
                    File.CreateSymbolicLink(link, program);
                }
            }
        }

        Assert.False(File.Exists(Path.Combine(bin, hidden)));
        return bin;
    }

    /// <summary>Nearly every pixel of the two pictures agrees: the same screens, drawn from the same content.</summary>
    private static void AssertAlike(PngImage expected, PngImage actual)
    {
        // Equal sizes are needed before the loops, which index both pictures by the expected one's
        // width and height.
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        int differing = 0;
        for (int y = 0; y < expected.Height; y++)
        {
            for (int x = 0; x < expected.Width; x++)
            {
                var (a, b) = (expected[x, y], actual[x, y]);
                // A pixel counts once, however many of its channels are more than 10 apart.
                if (Math.Abs(a.R - b.R) > 10 || Math.Abs(a.G - b.G) > 10 || Math.Abs(a.B - b.B) > 10)
                {
                    differing++;
                }
            }
        }

        // Allows just under 2 percent: at 1280 × 720 that is 921600 / 50, so 18431 differing
        // pixels pass and 18432 fail.
        Assert.True(differing < expected.Width * expected.Height / 50, $"{differing} pixels differ between the build and the release");
    }

    private static GameRun RunTool(string program, string[] arguments, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(program);
        foreach (string a in arguments)
        {
            // Arguments are added one by one, so paths with spaces need no quoting.
            info.ArgumentList.Add(a);
        }

        return GameProcess.Run(info, timeout);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder until release.sh turns up; Parent is null above the
        // root, which ends the loop and leads to the exception.
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "release.sh")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException($"No release.sh above {AppContext.BaseDirectory}.");
    }
}
