/*
 * Opens the options screen in a full game and checks its switches, language list and shutdown
 * against stored user data. Tests that look at saving read the data back from storage, or start a
 * second game on the same directory, so that a value held only in memory cannot pass.
 */
using Helvane.User.DataModules;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Screens;
using Varnel.Tests.Game;

namespace Varnel.Tests.Screens;

public sealed class OptionsScreenTests
{
    /// <summary>
    /// The columns are musicMuted, soundsMuted, neverSleep and gyro. Over the four rows each flag
    /// takes both values.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> StoredFlags => new()
    {
        { false, false, true, true },
        { true, false, false, true },
        { false, true, true, false },
        { true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(StoredFlags))]
    public void The_four_switches_show_the_stored_flags(bool musicMuted, bool soundsMuted, bool neverSleep, bool gyro)
    {
        string directory = NewDirectory();
        try
        {
            // The flags are changed in memory only; disposing this first game is what stores them
            // for the second.
            using (var first = new GameHarness(dataDirectory: directory))
            {
                first.Boot();
                CommonUserData data = first.Context.ComponentLocator.Get<User>()!.Data.CommonData;
                (data.AudioMuteAll, data.SoundsMuteAll, data.NeverSleep, data.GyroEnabled) = (musicMuted, soundsMuted, neverSleep, gyro);
            }

            using var game = new GameHarness(dataDirectory: directory);
            OptionsScreen options = game.OpenOptions();

            // The two mute flags are inverted on screen, so a stored true shows as a switch that
            // is off. The other two are shown as stored.
            Assert.Equal(!musicMuted, options.MusicToggleButton!.State);
            Assert.Equal(!soundsMuted, options.SoundsToggleButton!.State);
            Assert.Equal(neverSleep, options.NeverSleepToggleButton!.State);
            Assert.Equal(gyro, options.GyroToggleButton!.State);
            Assert.Equal(neverSleep, game.Host.Device.NeverSleep);
        }
        finally
        {
            // Runs after the second game is disposed, because that game is declared inside the try
            // block.
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void Pressing_a_row_flips_its_switch_and_saves_the_choice()
    {
        using var game = new GameHarness();
        OptionsScreen options = game.OpenOptions();

        game.Press(options.MusicButton!);
        game.Press(options.GyroButton!);
        // Gives the switch time to finish moving before its position is compared.
        game.RunFrames(10);

        Assert.False(options.MusicToggleButton!.State);
        Assert.False(options.GyroToggleButton!.State);
        // With State false the knob rests at PositionOn, so the position's name does not match the
        // state.
        Assert.Equal(options.MusicToggleButton.PositionOn!.LocalPosition, options.MusicToggleButton.Button!.LocalPosition);
        Assert.Equal(ToggleButton.OffHue, options.MusicToggleButton.Hue);
        CommonUserData saved = game.ReadSavedUserData().CommonData;
        Assert.True(saved.AudioMuteAll);
        // The two rows that were not pressed must keep their values.
        Assert.False(saved.SoundsMuteAll);
        Assert.False(saved.GyroEnabled);
        Assert.True(saved.NeverSleep);
    }

    [Fact]
    public void The_language_list_comes_from_the_shipped_languages_and_a_choice_relabels_the_screens()
    {
        using var game = new GameHarness();
        OptionsScreen options = game.OpenOptions();
        Dropdown languages = options.LanguageDropdown!;

        Assert.Equal(["English", "Deutsch", "Español"], languages.Options);
        Assert.Equal(0, languages.Value);

        // Choose takes an index, so it is looked up by name and does not depend on the order of
        // the list.
        languages.Choose(languages.Options.IndexOf("Deutsch"));
        game.RunFrames(2);

        Assert.Equal("Deutsch", game.Host.Localizer.CurrentLanguage);
        TextDisplay title = options.SceneObject.FindChild("Title")!.GetComponent<TextDisplay>()!;
        Assert.Equal("Optionen", title.Text);
    }

    [Fact]
    public void A_language_the_localisation_lacks_leaves_the_language_unchanged()
    {
        using var game = new GameHarness();
        OptionsScreen options = game.OpenOptions();
        options.LanguageDropdown!.Options.Add("Klingon");

        // Calls the handler directly with the last index, which is the entry just added and
        // unknown to the localizer.
        options.OnLanguageChange(options.LanguageDropdown.Options.Count - 1);

        Assert.Equal("English", game.Host.Localizer.CurrentLanguage);
    }

    [Fact]
    public void Quitting_with_the_language_list_open_tears_everything_down_and_keeps_the_last_change()
    {
        // Not a using declaration, because the host is disposed in the middle of the test; the
        // finally block still cleans up when an assertion fails.
        var game = new GameHarness();
        try
        {
            OptionsScreen options = game.OpenOptions();
            game.Press(options.LanguageDropdown!);
            Assert.True(options.LanguageDropdown!.IsOpen);
            // No save is requested after this change, so finding 7 in storage below shows that
            // shutting down wrote it.
            game.Context.ComponentLocator.Get<User>()!.Data.ToolsData.Options.BrushSize = 7;
            using var log = new LogCapture();

            game.Host.Dispose();

            Assert.DoesNotContain(log.Errors, line => line.Contains("failed", StringComparison.Ordinal));
            Assert.True(options.IsDestroyed);
            Assert.True(game.Game.IsDestroyed);
            Assert.Equal(7, game.ReadSavedUserData().ToolsData.Options.BrushSize);
        }
        finally
        {
            game.Dispose();
        }
    }

    /// <summary>
    /// Only builds a unique path and creates nothing on disk.
    /// </summary>
    private static string NewDirectory() => Path.Combine(Path.GetTempPath(), "sandbox-options-" + Guid.NewGuid().ToString("N"));
}
