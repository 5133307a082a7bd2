using System.Globalization;
using System.Text.RegularExpressions;
using Varnel.Desktop.Tests.Support;

namespace Varnel.Desktop.Tests;

/// <summary>Starts the private sound server once for the listening tests and stops it after them.</summary>
public sealed class PulseServerFixture : IDisposable
{
    public PulseServer Server { get; } = new();

    public void Dispose() => Server.Dispose();
}

/// <summary>
/// The real executable heard through a PulseAudio null sink: what a player hears from the music and the sound
/// switches, the painting sound, a bomb's fall and blast. One data folder runs through three starts, so the switches
/// are also seen to survive a restart. Times are real seconds of the recording; the game runs at 60 frames a second.
/// </summary>
public sealed partial class AudioPlaybackTests(PulseServerFixture fixture) : IClassFixture<PulseServerFixture>
{
    private const int Fps = 60;

    /// <summary>The painting sound's loop length: the longest a loop outlives its owner's last renewal.</summary>
    private const double PaintLoopSeconds = 1.6;

    // Positions in a 1280 x 720 window, y down: main menu buttons, the options switches and close, the play screen's
    // material menu button, the bomb in the material menu.
    private const string NewCreation = "640 293";
    private const string Options = "640 490";
    private const string MusicSwitch = "640 202";
    private const string SoundSwitch = "640 282";
    private const string CloseOptions = "873 112";
    private const string MaterialMenu = "462 40";
    private const string BombButton = "101 128";

    /// <summary>A frame by which the main menu's entrance has brought its buttons to their places.</summary>
    private const int MenuSettled = 80;

    [ListeningFact]
    public void Music_and_sounds_are_heard_and_each_switch_silences_its_part_at_once_and_after_a_restart()
    {
        Assert.True(fixture.Server.Problem == null, fixture.Server.Problem);
        using var folder = new TempFolder();

        // 1. A fresh player hears the music at the main menu; switching music off in the options silences it at once.
        (Recording menu, _) = Listen(folder, 340, Click(200, Options), Click(230, MusicSwitch), Click(250, CloseOptions));
        Assert.True(menu.Stretches.Any(s => s.Length >= 1.0), "no music was heard at the main menu: " + menu.Picture());
        double gameEnd = menu.Seconds - 0.4;
        Assert.True(menu.IsSilent(gameEnd - 1.0, menu.Seconds), "the music went on after it was switched off: " + menu.Picture());

        // 2. After a restart the music stays off, while painting sand sounds for as long as the stroke lasts and a
        // dropped bomb whistles and then blasts.
        // The first sound of a run may start late while the device starts; the stroke waits for that to pass.
        const int strokeStart = 120;
        const int strokeEnd = 240;
        (Recording play, double fps) = Listen(
            folder,
            520,
            Click(MenuSettled, NewCreation),
            Stroke(strokeStart, strokeEnd, 300, 250, 500, 250),
            Click(290, MaterialMenu),
            Click(310, BombButton),
            Click(340, "400 300"));
        string picture = play.Picture();
        Heard painting = play.Stretches.FirstOrDefault(s => s.Length >= 1.0)
            ?? throw new Xunit.Sdk.XunitException("no painting sound was heard: " + picture);
        Assert.All(play.Stretches.TakeWhile(s => s != painting), s => Assert.True(s.Length < 0.5, "music played after the restart: " + picture));
        // The script counts frames, so a busy machine that falls below 60 frames a second stretches the stroke in
        // real time; the run's own mean frame rate gives its real length, within the rate's ups and downs.
        double stroke = (strokeEnd - strokeStart) / fps;
        Assert.True(painting.Length >= (0.7 * stroke) - 0.2, $"the painting sound lasted only {painting.Length:F2} s of a {stroke:F2} s stroke: {picture}");
        Assert.True(play.IsHeardThroughout(painting.Start + 0.3, painting.End - 0.1), "the painting sound broke off while the stroke went on: " + picture);
        Assert.True(painting.Length <= (1.4 * stroke) + PaintLoopSeconds + 0.4, $"the painting sound lasted {painting.Length:F2} s after a {stroke:F2} s stroke: {picture}");
        Heard bomb = play.Stretches.LastOrDefault(s => s.Start > painting.End && s.Length >= 0.8)
            ?? throw new Xunit.Sdk.XunitException("no bomb was heard: " + picture);
        double whistle = play.MeanLevel(bomb.Start + 0.1, bomb.Start + 0.35);
        Assert.True(bomb.PeakRms >= 1.8 * whistle, string.Create(CultureInfo.InvariantCulture, $"no blast over the whistle (peak {bomb.PeakRms:F0}, whistle {whistle:F0}): {picture}"));

        // 3. With the sound switch off as well, the same play is not heard at all: only the clicks before the switch.
        (Recording muted, _) = Listen(
            folder,
            580,
            Click(MenuSettled, Options),
            Click(110, SoundSwitch),
            Click(130, CloseOptions),
            Click(160, NewCreation),
            Stroke(200, 320, 300, 250, 500, 250),
            Click(360, MaterialMenu),
            Click(380, BombButton),
            Click(410, "400 300"));
        Assert.True(muted.HeardSeconds <= 0.8 && muted.Stretches.All(s => s.Length < 0.5), "sound was heard with the sound switch off: " + muted.Picture());
    }

    /// <summary>Runs the game on the script of <paramref name="events"/> while recording; returns what was heard and the run's mean frame rate.</summary>
    private (Recording Heard, double Fps) Listen(TempFolder folder, int frames, params string[] events)
    {
        string script = folder.File("script.txt");
        File.WriteAllText(script, string.Join('\n', events));
        using Recorder recorder = fixture.Server.Record();
        GameRun run = GameProcess.RunInWindow(
            fixture.Server.GameEnvironment,
            "--window", "1280x720", "--script", script, "--quit-after", frames.ToString(CultureInfo.InvariantCulture),
            "--fps", Fps.ToString(CultureInfo.InvariantCulture), "--stats", "--data-dir", folder.File("data"));
        Recording recording = recorder.Stop();
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.DoesNotContain("No sound device", run.Output + run.Error, StringComparison.Ordinal);
        Match rate = MeanFps().Match(run.Output);
        Assert.True(rate.Success, run.Output);
        return (recording, Math.Min(Fps, double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture)));
    }

    private static string Click(int frame, string at) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} move {at}\n{frame + 2} down\n{frame + 4} up");

    /// <summary>A press at one point, a drag to another spread over the frames, and the release.</summary>
    private static string Stroke(int from, int to, int x0, int y0, int x1, int y1)
    {
        var lines = new List<string> { string.Create(CultureInfo.InvariantCulture, $"{from} move {x0} {y0}"), $"{from + 2} down" };
        for (int frame = from + 10; frame < to; frame += 10)
        {
            double t = (frame - from) / (double)(to - from);
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} move {(int)(x0 + ((x1 - x0) * t))} {(int)(y0 + ((y1 - y0) * t))}"));
        }

        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{to + 2} up"));
        return string.Join('\n', lines);
    }

    [GeneratedRegex(@"mean ([\d.]+) FPS")]
    private static partial Regex MeanFps();
}
