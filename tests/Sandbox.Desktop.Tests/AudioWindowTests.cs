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

    [GeneratedRegex(@"Audio check: device (ready|silent), clip (?<length>[\d.]+) s, corrupt data refused True")]
    private static partial Regex LoadedLine();

    [GeneratedRegex(@"Audio check: played True, finished after (?<seconds>[\d.]+) s")]
    private static partial Regex FinishedLine();
}
