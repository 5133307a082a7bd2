using System.Text.Json;
using Helvane.Settings;
using Varnel.Engine.Platform;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Play;
using Varnel.Screens;
using Varnel.Tests.Game;

namespace Varnel.Tests.Play;

/// <summary>What a player meets on the play screen: the brush steppers, the refill countdown, a language change.</summary>
[Collection(GameHarnessCollection.Name)]
public sealed class PlayScreenFixesTests
{
    [Fact]
    public void A_stepper_change_paints_with_the_new_value_at_once_and_survives_quitting_from_the_play_screen()
    {
        var play = new PlayHarness();
        try
        {
            BrushSizeSwitchWidget size = play.Screen.SceneObject.GetComponentInChildren<BrushSizeSwitchWidget>()!;
            BrushIntensitySwitchWidget intensity = play.Screen.SceneObject.GetComponentInChildren<BrushIntensitySwitchWidget>()!;
            int sizeBefore = size.CurrentValue;
            int intensityBefore = intensity.CurrentValue;

            play.Click(size.RightButton!);
            play.Click(size.RightButton!);
            play.Click(intensity.LeftButton!);

            byte[] table = SettingsManager.GeneralSettings!.IntensityTable;
            Assert.Equal(sizeBefore + 2, play.Engine.BrushSize);
            Assert.Equal(table[intensityBefore - 2], play.Engine.NoiseThreshold);
            Assert.Equal(sizeBefore + 2, play.User.Data.ToolsData.Options.BrushSize);
            Assert.Equal("" + (sizeBefore + 2), size.CurrentValueText!.Text);

            play.Host.Dispose();
            var saved = play.Game.ReadSavedUserData().ToolsData.Options;
            Assert.Equal((sizeBefore + 2, intensityBefore - 2), (saved.BrushSize, saved.Intensity));
        }
        finally
        {
            play.Dispose();
        }
    }

    [Fact]
    public void The_free_refill_countdown_follows_the_next_top_up()
    {
        // The game starts with top-ups a second apart; once on the play screen the usual half hour comes back, so the
        // top-up due within the second is followed by one half an hour away.
        using var play = new PlayHarness(beforeBoot: _ => SettingsManager.GeneralSettings!.ToolPointsAddTimeSpan = TimeSpan.FromSeconds(1));
        TextDisplay countdown = play.Screen.SceneObject.GetComponentInChildren<FreeRefillTimer>()!.TimerText!;
        SettingsManager.GeneralSettings!.ToolPointsAddTimeSpan = TimeSpan.FromMinutes(30);
        DateTime dueBy = DateTime.UtcNow.AddSeconds(1.1);

        Assert.True(play.Game.RunUntil(() => DateTime.UtcNow > dueBy, maxFrames: 5000), "a second did not pass");
        play.Frames(2);

        Assert.Matches(@"^(29m [0-5]?\ds|30m 0s)$", countdown.Text);
    }

    [Fact]
    public void Switching_to_german_from_the_play_screen_relabels_the_play_screen_and_the_cached_material_menu()
    {
        using var play = new PlayHarness();
        play.OpenMenu().CloseClick();
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen));
        play.Click(play.Screen.OptionsButton!);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is OptionsScreen), "the options did not open");
        Dropdown languages = play.Game.Screen<OptionsScreen>()!.LanguageDropdown!;
        languages.Choose(languages.Options.IndexOf("Deutsch"));
        play.Game.Key(Key.Escape);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen), "the options did not close");
        play.Frames(2);

        Dictionary<string, string> english = Terms("en");
        Dictionary<string, string> german = Terms("de");
        var stale = new List<string>();
        CollectStale(play.Screen.SceneObject, includeInactive: false, english, german, stale);
        CollectStale(play.Menu!.SceneObject, includeInactive: true, english, german, stale);

        Assert.Empty(stale);
        Assert.Equal(german["Play_Menu"], Label(play.Screen.MenuButton!));
        Assert.Equal(german["Play_Options"], Label(play.Screen.OptionsButton!));
    }

    private static string Label(Component button) => button.SceneObject.FindChild("Label")!.GetComponent<TextDisplay>()!.Text;

    /// <summary>Every label under <paramref name="root"/> that still shows an English text whose German text differs.</summary>
    private static void CollectStale(SceneObject root, bool includeInactive, Dictionary<string, string> english,
        Dictionary<string, string> german, List<string> stale)
    {
        var labels = new List<TextDisplay>();
        root.GetComponentsInChildren(labels, includeInactive);
        foreach (TextDisplay label in labels)
        {
            foreach ((string term, string text) in english)
            {
                if (label.Text == text && german.TryGetValue(term, out string? translated) && translated != text)
                {
                    stale.Add($"{label.SceneObject.Name}: \"{text}\" ({term})");
                }
            }
        }
    }

    private static Dictionary<string, string> Terms(string code)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "content", "Localization", code + ".json");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
    }
}
