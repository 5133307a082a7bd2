/*
 * Boots the whole game for each test with the tester preference on or off, drives it with
 * simulated touches, keys and button presses, and reads the outcome from KeysService and its menu
 * view. Boot returns a tester game only once the menu object exists, so tests can look up its
 * buttons straight away. Touch and Chord run extra frames after the input, so the assertions that
 * follow see a settled popup. The time scale and the message channels are static and outlive a
 * game, so tests that touch them have to put them back.
 */
using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Debugging;
using Varnel.Engine.Platform;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Framework.Core;
using Varnel.Screens;
using Varnel.Services;
using Varnel.Tests.Game;

namespace Varnel.Tests.Debugging;

/// <summary>Tester mode and the developer menu in the whole game: what opens it, and what each of its buttons does.</summary>
public sealed class DeveloperMenuTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>Finger pairs in viewport units and whether they open the menu.</summary>
    public static TheoryData<Vec2[], bool> Gestures => new()
    {
        { [new(0.1f, 0.6f), new(0.95f, 0.4f)], true },
        { [new(0.95f, 0.4f), new(0.1f, 0.6f)], true },
        { [new(0.1f, 0.6f), new(0.95f, 0.4f), new(0.5f, 0.5f)], false },
        { [new(0.1f, 0.9f), new(0.95f, 0.4f)], false },
        { [new(0.4f, 0.5f), new(0.95f, 0.5f)], false },
    };

    /// <summary>
    /// Runs after each test case. A test that leaves the game at 10x would otherwise hand that
    /// speed to the next one, since TimeScaler is static.
    /// </summary>
    public void Dispose()
    {
        TimeScaler.SetTimeScale(1f);
        TimeScaler.SetTimeScaleDebug(1f);
    }

    /// <summary>
    /// The finger order does not matter, but the count and both positions do: a third finger, a
    /// finger at height 0.9 or one as far in as x = 0.4 keeps the menu closed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void Two_thumbs_on_the_middles_of_the_side_edges_open_the_menu_in_tester_mode(Vec2[] fingers, bool opens)
    {
        using GameHarness game = Boot(tester: true);
        KeysService keys = Keys(game);

        Touch(game, fingers);

        Assert.Equal(opens, keys.IsMenuShown);
    }

    [Fact]
    public void Outside_tester_mode_no_menu_exists_and_neither_gesture_nor_chord_does_anything()
    {
        using GameHarness game = Boot(tester: false);
        KeysService keys = Keys(game);

        Touch(game, [new(0.1f, 0.5f), new(0.9f, 0.5f)]);
        Chord(game);

        Assert.False(keys.KeysEnabled);
        Assert.Null(keys.InstaCodesScreen);
        Assert.Empty(keys.GetGroups());
        // Asking for the menu directly must be refused as well, not only the gesture and the
        // chord.
        Assert.False(keys.ShowScreen());
        // The search includes inactive objects, so a menu that was built but hidden would fail
        // here.
        Assert.Empty(Objects<InstaCodesScreenView>(game));
    }

    [Fact]
    public void The_menu_shows_the_registered_groups_and_buttons_in_order_and_the_chord_toggles_it()
    {
        using GameHarness game = Boot(tester: true);
        KeysService keys = Keys(game);

        Chord(game);

        Assert.True(keys.IsMenuShown);
        InstaCodesScreenView menu = keys.InstaCodesScreen!;
        Assert.Equal(["Tools", "CMD", "Time", "Global"], menu.Groups.Select(g => g.GroupName!.Text!.Text));
        Assert.Equal(
            ["Add Free Points", "Show Rate Us", "Scale 1x", "Scale 10x", "FPS 120", "FPS 60", "FPS 45", "FPS 30", "FPS 15", "FPS -1"],
            menu.Groups.SelectMany(g => g.Actions).Select(b => b.Text!.Text!.Text));
        Assert.All(menu.Groups, g => Assert.Equal(940f, g.Transform.Size.X));

        Chord(game);
        Assert.False(keys.IsMenuShown);

        // The back key closes the menu and nothing under it: no exit prompt opens over the main menu.
        Chord(game);
        game.Key(Key.Escape);
        // These frames give an exit prompt time to appear, so the check on the top screen means
        // something.
        game.RunFrames(5);
        Assert.False(keys.IsMenuShown);
        Assert.IsType<MainMenuScreen>(game.TopScreen);
        Assert.False(game.FrontEnd!.IsBackDisabled);
        // With the menu gone, the same key has to reach the screens again and open the exit
        // prompt.
        game.Key(Key.Escape);
        Assert.True(game.RunUntil(() => game.TopScreen is ExitScreen), "the back key did not come back to the screens");
    }

    [Fact]
    public void Scale_10x_speeds_the_game_up_and_shows_the_note_and_scale_1x_puts_it_back()
    {
        using GameHarness game = Boot(tester: true);
        KeysService keys = Keys(game);
        Chord(game);

        game.Press(Button(keys, "Scale 10x"));

        Assert.Equal(10f, game.Host.Time.TimeScale);
        SceneObject note = game.FrontEnd!.Canvas.SceneObject.FindChild("~TimeScaleNote")!;
        Assert.True(note.ActiveSelf);
        Assert.Equal("TimeScale: 10x", note.FindChild("Text")!.GetComponent<TextDisplay>()!.Text);

        // The note stays in the scene and only its text changes, so the object found above is read
        // again.
        game.Press(Button(keys, "Scale 1x"));
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.Equal("TimeScale: 1x", note.FindChild("Text")!.GetComponent<TextDisplay>()!.Text);
    }

    [Theory]
    [InlineData("FPS 30", 30)]
    [InlineData("FPS -1", -1)]
    public void A_frame_rate_key_sets_the_target_with_vsync_off_and_logs_it(string label, int fps)
    {
        using GameHarness game = Boot(tester: true);
        KeysService keys = Keys(game);
        // Vsync is switched on first, so finding it off later proves that the key cleared it. The
        // -1 case shows that the value is passed on unchanged.
        game.Host.Time.Vsync = true;
        Chord(game);

        // The frame-rate group lies below the fold.
        game.Press(keys.InstaCodesScreen!.DownButton!);
        game.Press(Button(keys, label));

        Assert.Equal(fps, game.Host.Time.TargetFrameRate);
        Assert.False(game.Host.Time.Vsync);
        Assert.Equal("SetFPS " + fps, keys.InstaCodesScreen.LogText!.Text!.Text);
    }

    [Fact]
    public void Add_free_points_tops_up_every_limited_tool_and_saves()
    {
        using GameHarness game = Boot(tester: true);
        KeysService keys = Keys(game);
        // A tool with unlimited points would have no count to top up, so the first limited one is
        // taken.
        MaterialSettings material = ToolCatalog.Materials(SettingsManager.Materials).First(m => !m.ToolPointSettings.Unlimited);
        User user = game.Context.ComponentLocator.Get<User>()!;
        ToolsUserData tools = user.Data.ToolsData;
        // Points are added once before the count is set to 0, so the entry read on the next line
        // is there and the button starts from a known value.
        game.Context.ComponentLocator.Get<ToolPointsService>()!.AddPointsFromTools([material], freePoints: true);
        tools.GetPoints(material.ToolID)!.Count = 0;
        Chord(game);

        game.Press(Button(keys, "Add Free Points"));

        // The top-up is cut at the maximum: with 5 free points and a maximum of 3, the count
        // becomes 3.
        int expected = Math.Min(material.ToolPointSettings.FreeAddCount, material.ToolPointSettings.MaxCount);
        // An expected value of 0 would let the next checks pass even if the button did nothing.
        Assert.True(expected > 0);
        Assert.Equal(expected, tools.GetPoints(material.ToolID)!.Count);
        // Reads the stored data back, so a change made only in memory does not pass.
        Assert.Equal(expected, game.ReadSavedUserData().ToolsData.GetPoints(material.ToolID)!.Count);
    }

    [Fact]
    public void Show_rate_us_forces_the_rate_us_prompt_over_the_menu()
    {
        using GameHarness game = Boot(tester: true);
        KeysService keys = Keys(game);
        int published = 0;
        // Kept in a local so that Subscribe and Unsubscribe get the same delegate.
        Action count = () => published++;
        Messages.Subscribe(ChannelId.MATERIAL_CHANGED_TEST, count);
        try
        {
            Chord(game);
            game.Press(Button(keys, "Show Rate Us"));
        }
        finally
        {
            // Runs even when the press fails, or the counter would stay subscribed in later tests.
            Messages.Unsubscribe(ChannelId.MATERIAL_CHANGED_TEST, count);
        }

        Assert.Equal(1, published);
        Assert.True(game.RunUntil(() => game.TopScreen is Varnel.Engagement.RateUsScreen), "the rate-us prompt did not open");
    }

    [Fact]
    public void The_scroll_position_comes_back_two_frames_after_reopening()
    {
        using GameHarness game = Boot(tester: true);
        KeysService keys = Keys(game);
        Chord(game);
        InstaCodesScreenView menu = keys.InstaCodesScreen!;
        game.Press(menu.DownButton!);
        // The position runs from 1 at the top to 0 at the bottom, so the down button has gone all
        // the way.
        Assert.Equal(0f, menu.ScrollRect!.NormalizedPosition.Y);

        game.Press(menu.BackButton!);
        Assert.False(keys.IsMenuShown);
        Assert.Equal(0f, menu.LastKnownPosition);

        // Whatever the rebuilt content starts at, the remembered place wins once the layout has settled.
        menu.GoOnTop();
        keys.ShowScreen();
        // One frame more than the two that the restore takes.
        game.RunFrames(3);
        Assert.Equal(0f, menu.ScrollRect.NormalizedPosition.Y);
        Assert.True(game.RunUntil(() => GameHarness.MotionSettled(menu.SceneObject)));
        game.Press(menu.TopButton!);
        Assert.Equal(1f, menu.ScrollRect.NormalizedPosition.Y);
    }

    [Fact]
    public void The_options_developer_button_opens_the_menu_and_switching_tester_mode_on_later_makes_it()
    {
        // The braces dispose of this game before the second one boots. It does not go through
        // Boot, so the wait for the menu is repeated below.
        using (GameHarness tester = new(Width, Height, beforeBoot: host => host.Preferences.SetInt(ServiceKeyView.TesterModeKey, 1)))
        {
            OptionsScreen options = tester.OpenOptions();
            Assert.True(tester.RunUntil(() => Keys(tester).InstaCodesScreen != null));
            tester.Press(options.DebugButton!);
            Assert.True(Keys(tester).IsMenuShown);
        }

        using GameHarness game = Boot(tester: false);
        KeysService keys = Keys(game);
        // The flag is set before the message goes out, so whoever handles the message already
        // finds tester mode on.
        ServiceKeyView.TesterOn = true;
        Messages.Publish(ChannelId.KEY_SERVICE_ENABLE);

        Assert.True(game.RunUntil(() => keys.InstaCodesScreen != null), "switching tester mode on did not make the menu");
        Chord(game);
        Assert.True(keys.IsMenuShown);
    }

    private static GameHarness Boot(bool tester)
    {
        // The preference is written before boot, in both cases, so startup reads the wanted mode
        // and not a leftover value.
        var game = new GameHarness(Width, Height, beforeBoot: host => host.Preferences.SetInt(ServiceKeyView.TesterModeKey, tester ? 1 : 0));
        game.Boot();
        if (tester)
        {
            Assert.True(game.RunUntil(() => Keys(game).InstaCodesScreen != null), "tester mode made no developer menu");
        }

        return game;
    }

    /// <summary>
    /// The service is registered with the scene's locator, while User and ToolPointsService come
    /// from the game context's own.
    /// </summary>
    private static KeysService Keys(GameHarness game) => game.Context.SceneContext!.ComponentLocator.Get<KeysService>()!;

    /// <summary>
    /// Searches all groups by action name; First throws when no button has that label.
    /// </summary>
    private static Button Button(KeysService keys, string label) =>
        keys.InstaCodesScreen!.Groups.SelectMany(g => g.Actions).First(b => b.KeyAction!.ActionName == label).Button!;

    /// <summary>Holds the fingers at viewport points for two frames, then lifts them and lets the menu settle.</summary>
    private static void Touch(GameHarness game, Vec2[] fingers)
    {
        // Viewport fractions become pixels, so (0.1, 0.6) lands at (128, 432), and each finger's
        // index serves as its touch id.
        game.Backend.Input.SetTouches([.. fingers.Select((f, i) => new TouchPoint(i, new Vec2(f.X * Width, f.Y * Height)))]);
        game.RunFrames(2);
        game.Backend.Input.SetTouches();
        game.RunFrames(20);
    }

    /// <summary>Ctrl+Shift+D, then frames for the popup to settle.</summary>
    private static void Chord(GameHarness game)
    {
        // Both modifiers stay down while D is pressed and are released before the settling frames,
        // so they cannot colour later key presses.
        game.Backend.Input.SetKey(Key.LeftControl, true);
        game.Backend.Input.SetKey(Key.LeftShift, true);
        game.Key(Key.D);
        game.Backend.Input.SetKey(Key.LeftControl, false);
        game.Backend.Input.SetKey(Key.LeftShift, false);
        game.RunFrames(20);
    }

    private static List<T> Objects<T>(GameHarness game) where T : class
    {
        var found = new List<T>();
        // One list is passed for each root, so the matches of all roots add up in it.
        foreach (SceneObject root in game.Host.Scenes.ActiveScene.Roots)
        {
            root.GetComponentsInChildren(found, includeInactive: true);
        }

        return found;
    }
}
