using System.Globalization;
using System.Text.RegularExpressions;
using Varnel.Desktop.Demos;
using Varnel.Desktop.Tests.Support;

namespace Varnel.Desktop.Tests;

/// <summary>The audio backend in the real executable, with a sound card or with the silent stand-in.</summary>
public partial class AudioWindowTests
{
    [WindowFact]
    public void A_generated_tone_decodes_plays_and_ends_and_corrupt_data_is_refused()
    {
        using var folder = new TempFolder();

        GameRun run = GameProcess.RunInWindow("--demo", "audio-check", "--quit-after", "1200", "--data-dir", folder.File("data"));

        Assert.True(run.ExitCode == 0, run.Error);
        Match loaded = LoadedLine().Match(run.Output);
        Assert.True(loaded.Success, run.Output);
        Assert.Equal(AudioCheckScene.ToneSeconds, float.Parse(loaded.Groups["length"].Value, CultureInfo.InvariantCulture), 3);
        Match finished = FinishedLine().Match(run.Output);
        Assert.True(finished.Success, run.Output);
        // It really played for about the tone's length; a sound card may start it late, so only a lower bound is firm.
        Assert.True(double.Parse(finished.Groups["seconds"].Value, CultureInfo.InvariantCulture) >= AudioCheckScene.ToneSeconds * 0.9);
        Assert.Contains("could not be decoded", run.Output + run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// With no sound server to reach and no sound card, the player sees one warning and nothing of the sound
    /// library's own probing (ALSA prints a screen of "cannot find card" lines unless told not to).
    /// </summary>
    [NoSoundCardFact]
    public void Without_any_sound_device_the_game_runs_silent_and_says_so_in_one_warning()
    {
        using var folder = new TempFolder();

        GameRun run = GameProcess.RunInWindow(
            new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + folder.File("no-server"), ["PULSE_SINK"] = null },
            "--window", "640x360", "--quit-after", "30", "--data-dir", folder.File("data"));

        Assert.True(run.ExitCode == 0, run.Error);
        string[] errors = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("[Warning] No sound device is available; the game runs without sound", Assert.Single(errors), StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO", run.Output, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"Audio check: device (ready|silent), clip (?<length>[\d.]+) s, corrupt data refused True")]
    private static partial Regex LoadedLine();

    [GeneratedRegex(@"Audio check: played True, finished after (?<seconds>[\d.]+) s")]
    private static partial Regex FinishedLine();
}

/// <summary>A window test for a machine without a sound card; skipped, saying why, on one that has a card.</summary>
public sealed class NoSoundCardFactAttribute : FactAttribute
{
    public NoSoundCardFactAttribute()
    {
        bool hasCard = File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
        Skip = WindowFactAttribute.NoWindowReason ?? (hasCard ? "This machine has a sound card, so the game finds a device." : null);
    }
}
