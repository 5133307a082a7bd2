using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Varnel.Desktop.Tests.Support;
using Varnel.Engine.Mathematics;
using Varnel.Tests.Shared;

namespace Varnel.Desktop.Tests;

/// <summary>
/// Adverts, the rate-us prompt and a notification toast in the real executable, on a fresh install's second start:
/// the banner along the bottom of the play screen, an interstitial after picking a material (Escape cannot close it
/// early and never reaches the screens beneath), the rate-us prompt after four minutes, and the refill notice when the
/// free top-up falls due. The run is made inside a network namespace without interfaces where the machine allows it,
/// and the game's sockets are watched throughout: it must open none.
/// </summary>
public sealed class EngagementWindowTests
{
    /// <summary>Second start; frames at the left, window pixels with y downward (1280 × 720, canvas scale 2/3).</summary>
    private const string Script = """
        40 move 640 293
        42 down
        44 up
        110 skip 240
        120 move 462 40
        122 down
        124 up
        180 move 1180 128
        182 down
        184 up
        210 key Escape
        500 key Escape
        560 move 640 320
        562 down
        564 up
        580 move 770 465
        582 down
        584 up
        600 skip 1800
        """;

    private static readonly Rgba8 s_Panel = new(34, 40, 54, 255);
    private static readonly Rgba8 s_Accent = new(242, 181, 68, 255);

    [WindowFact]
    public void Banner_interstitial_rate_us_prompt_and_toast_show_and_no_socket_is_opened()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        Assert.Equal(0, RunWatched(data, folder.File("first.txt"), "1 move 10 10", 60, []).ExitCode);

        string[] shots = ["100", "200", "240", "540", "700"];
        GameRun run = RunWatched(data, folder.File("second.txt"), Script, 710, [.. shots.SelectMany(f => new[] { "--screenshot", f + ":" + folder.File(f + ".png") })]);
        Assert.True(run.ExitCode == 0, run.Error);

        // The banner strip: an accent edge over the panel colour along the bottom 55 pixels; the canvas ends above it.
        PngImage play = PngImage.Load(folder.File("100.png"));
        Assert.True(Enumerable.Range(660, 10).Any(y => IsNear(s_Accent, play[640, y], 14)), "no accent edge on top of the banner");
        AssertNear(s_Panel, play[640, 712]);
        AssertNear(s_Panel, play[800, 690]);
        Assert.NotEqual(play[640, 630], play[640, 700]);

        // The interstitial covers the window with its card, and is still there after an early Escape.
        PngImage advert = PngImage.Load(folder.File("200.png"));
        PngImage afterEscape = PngImage.Load(folder.File("240.png"));
        AssertNear(s_Panel, advert[640, 620]);
        Assert.True(IsWarm(advert[420, 250]), $"no advert art at (420, 250): {advert[420, 250]}");
        Assert.True(IsWarm(afterEscape[420, 250]), "Escape closed the advert before its countdown ended");
        Assert.True(advert[100, 300].R < 30 && advert[100, 300].B < 40, "the advert does not cover the window");

        // The rate-us prompt: five unlit stars on its panel, over the blurred play screen.
        PngImage prompt = PngImage.Load(folder.File("540.png"));
        AssertNear(s_Panel, prompt[640, 560]);
        int outline = 0;
        for (int y = 285; y < 355; y++)
        {
            for (int x = 500; x < 580; x++)
            {
                outline += prompt[x, y] is { R: > 140, B: > 150 } ? 1 : 0;
            }
        }

        Assert.True(outline > 150, $"no star outline around (540, 320): {outline} light pixels");

        // The refill notice as a toast at the top of the play screen: its card with the accent star on the left.
        PngImage toast = PngImage.Load(folder.File("700.png"));
        int star = 0;
        for (int y = 60; y < 140; y++)
        {
            for (int x = 340; x < 420; x++)
            {
                star += IsNear(s_Accent, toast[x, y], 40) ? 1 : 0;
            }
        }

        Assert.True(star > 300, $"no toast with its star at the top: {star} accent pixels");

        // Three stars and "Rate": counted as rated, and no store page was asked for.
        using JsonDocument common = CommonUserData(data);
        Assert.Equal(1, common.RootElement.GetProperty("RateUsDialogRated").GetInt32());
        Assert.Equal(0, common.RootElement.GetProperty("RateUsDialogShowCount").GetInt32());
        Assert.DoesNotContain("Refused to open", run.Error + run.Output, StringComparison.Ordinal);
    }

    private static bool IsWarm(Rgba8 p) => p.R > 180 && p.G < 140 && p.B < 120;

    private static bool IsNear(Rgba8 expected, Rgba8 actual, int tolerance) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    private static void AssertNear(Rgba8 expected, Rgba8 actual, int tolerance = 14, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(actual))] string where = "") =>
        Assert.True(IsNear(expected, actual, tolerance), $"expected about {expected} at {where}, found {actual}");

    /// <summary>The player's counters as the game saved them (base64 of gzip of UTF-16 JSON).</summary>
    private static JsonDocument CommonUserData(string data)
    {
        using JsonDocument file = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "LocalStorage", "SandboxUserDataModules.dat")));
        byte[] packed = Convert.FromBase64String(file.RootElement.GetProperty("m_CommonUserDataLoader").GetProperty("D").GetString()!);
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var text = new StreamReader(gzip, Encoding.Unicode);
        return JsonDocument.Parse(text.ReadToEnd());
    }

    /// <summary>
    /// Runs the game with a script, isolated from the network where <c>unshare -rn</c> works, and polls the sockets
    /// of every process of the run (found by its data folder) while it runs: any internet socket fails the test.
    /// </summary>
    private static GameRun RunWatched(string data, string scriptPath, string script, int frames, string[] extra)
    {
        File.WriteAllText(scriptPath, script);
        string[] game = ["dotnet", GameProcess.ExecutablePath, "--window", "1280x720", "--script", scriptPath, "--quit-after", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, .. extra];
        string[] isolated = s_CanIsolate.Value ? ["unshare", "-rn", .. game] : game;
        string[] command = GameProcess.HasDisplay
            ? isolated
            : [GameProcess.XvfbRun!, "-a", "-s", "-screen 0 1280x1024x24 -noreset", .. isolated];
        var info = new ProcessStartInfo(command[0]);
        foreach (string argument in command[1..])
        {
            info.ArgumentList.Add(argument);
        }

        using Process process = GameProcess.Launch(info);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        var sockets = new HashSet<string>();
        var deadline = Stopwatch.StartNew();
        while (!process.WaitForExit(25))
        {
            foreach (int pid in ProcessesOf(data))
            {
                sockets.UnionWith(NetworkSockets.Of(pid));
            }

            if (deadline.Elapsed > TimeSpan.FromMinutes(3))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The game did not exit within 3 minutes.");
            }
        }

        Assert.True(sockets.Count == 0, "the game opened network sockets: " + string.Join(", ", sockets));
        return new GameRun(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    private static readonly Lazy<bool> s_CanIsolate = new(static () =>
    {
        try
        {
            using Process? probe = Process.Start(new ProcessStartInfo("unshare", ["-rn", "true"]) { RedirectStandardError = true, UseShellExecute = false });
            return probe != null && probe.WaitForExit(5000) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    private static IEnumerable<int> ProcessesOf(string data)
    {
        foreach (string entry in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(entry), out int pid))
            {
                continue;
            }

            string command;
            try
            {
                command = File.ReadAllText(Path.Combine(entry, "cmdline"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            if (command.Contains(data, StringComparison.Ordinal) && command.Contains("Sandbox.Desktop", StringComparison.Ordinal))
            {
                yield return pid;
            }
        }
    }
}
