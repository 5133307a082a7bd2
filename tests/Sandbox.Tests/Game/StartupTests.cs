/*
 * Plays the whole game through GameHarness, from the loading screen to the main menu and on into
 * the exit prompt, the play screen and the options. A test either calls Boot to reach the menu or
 * stops earlier with RunUntil, which runs frames until a condition holds and returns false if it
 * does not. Input goes in as keys or button presses, and results are read from the screen stack,
 * the scene objects and the saved user data. The order matters: a screen can be looked up only
 * once it has opened.
 */
using Helvane.User.DataModules;
using Varnel.Debugging;
using Varnel.Engine.Platform;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Gui;
using Varnel.Screens;

namespace Varnel.Tests.Game;

public sealed class StartupTests
{
    [Fact]
    public void The_loading_bar_runs_to_the_main_menu_and_one_session_is_counted()
    {
        using var game = new GameHarness();
        var seen = new List<float>();
        Assert.True(game.RunUntil(() => game.Screen<LoadingScreen>() != null), "the loading screen never opened");
        ProgressBarWidget bar = game.Screen<LoadingScreen>()!.ProgressBarWidget!;
        // The condition doubles as the sampler: when RunUntil asks whether the main scene is
        // ready, the bar's fill is noted first. The check that finally returns true therefore
        // still records the closing 1.
        Assert.True(game.RunUntil(() =>
        {
            // A value is kept only when it differs from the last one, so the list holds the steps
            // of the bar however many frames a step lasts.
            if (seen.Count == 0 || seen[^1] != bar.FillAmount)
            {
                seen.Add(bar.FillAmount);
            }

            return game.IsMainSceneReady;
        }, GameHarness.BootFrameLimit));

        // 0 when the bar becomes the receiver, half of the load's 0.8 while the engine loads, 0.8 held while the main
        // scene initialises, then 1 once it has started; the unload and the clean-up weigh nothing.
        Assert.Equal([0.0, 0.4, 0.8, 1.0], seen.Select(p => Math.Round(p, 4)));
        Assert.Equal([typeof(MainMenuScreen)], game.Stack);
        Assert.Null(game.Host.Scenes.GetSceneByName(GameStartup.InitSceneName));
        // The counter is read from the saved data rather than from the running User, so this also
        // proves that the session was written out during start-up.
        Assert.Equal(1, game.ReadSavedUserData().CommonData.SessionCounter);
    }

    [Fact]
    public void Back_during_loading_leaves_the_loading_screen_and_the_game_still_reaches_the_main_menu()
    {
        using var game = new GameHarness();
        Assert.True(game.RunUntil(() => game.TopScreen is LoadingScreen), "the loading screen never opened");
        LoadingScreen loading = game.Screen<LoadingScreen>()!;

        // The key is down for one frame and up for the next, so the game sees a complete press
        // while loading is still under way.
        game.Backend.Input.SetKey(Key.Escape, true);
        game.RunFrames(1);
        game.Backend.Input.SetKey(Key.Escape, false);
        game.RunFrames(1);

        Assert.True(loading.SceneObject.ActiveSelf);
        // The processor must keep the same bar as its progress receiver; had Escape closed the
        // screen, the rest of the load would have nothing visible to report to.
        Assert.Same(loading.ProgressBarWidget, game.Context.JobProcessor.ProgressInfo);
        game.Boot();
        Assert.Equal([typeof(MainMenuScreen)], game.Stack);
    }

    [Fact]
    public void Start_up_orders_the_components_and_the_main_scene_camera_comes_on_with_the_menu()
    {
        using var game = new GameHarness();
        // This is read before Boot, so the harness alone has already created the components. The
        // names are compared in sequence, which makes a changed order fail as well as a missing
        // component.
        object[] components = [.. ((DependencyManager<object, ISandboxGameContext>)game.Game.ComponentManager!).Dependencies];
        Assert.Equal(
            ["User", "ScreenHolderLocator", "DynamicFpsService", "SocialService", "AttributionService", "MessagingService", "AdsService",
             "CommandService", "SoundService", "GravityService", "AudioManager", "ToolPointsService", "OptionsService", "NotificationService"],
            components.Select(c => c.GetType().Name));

        // The user is a starteable, updateable component on its own kept object, not an initialisable one: the game
        // manager tears down the thirteen others, and the user saves when its object goes.
        var manager = (DependencyManager<object, ISandboxGameContext>)game.Game.ComponentManager!;
        User user = Assert.IsType<User>(components[0]);
        // There are fourteen names above and thirteen initialised components, the difference being
        // the user.
        Assert.Equal(13, manager.Initialized.Count);
        Assert.IsAssignableFrom<IStarteable>(user);
        Assert.IsAssignableFrom<IUpdateable>(user);
        Assert.Equal("User", user.SceneObject.Name);
        Assert.Same(game.Host.Scenes.KeptScene, user.SceneObject.Scene);
        Assert.Equal(120, game.Host.Time.TargetFrameRate);
        Assert.False(game.Host.Time.Vsync);

        game.Boot();
        // The main scene is reached through the game's scene context, so this lookup has to follow
        // Boot.
        var main = (MainScene)((SceneContext)game.Context.SceneContext!).Scene!;
        Assert.True(main.SceneCamera!.SceneObject.ActiveSelf);
        object[] sceneComponents = [.. ((DependencyManager<object, ISceneContext>)main.ComponentManager!).Dependencies];
        Assert.Equal(
            ["ScreenHolder", "SimulationEngine", "KeysService", "ParticleEffects", "ToolManager", "BombEngine"],
            sceneComponents.Select(c => c.GetType().Name));
        Assert.Equal(120, game.Backend.Window.TargetFps);
    }

    [Fact]
    public void A_second_start_counts_a_second_session_and_shut_down_saves_the_user_data()
    {
        // The random name keeps test runs that happen side by side from sharing saved data.
        string directory = Path.Combine(Path.GetTempPath(), "sandbox-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first game before the second one opens the same
            // directory.
            using (var first = new GameHarness(dataDirectory: directory))
            {
                first.Boot();
                // The 7 is set only in memory and nothing here saves it, so finding it in the
                // second game shows that disposing the first one wrote it.
                first.Context.ComponentLocator.Get<User>()!.Data.CommonData.RateUsDialogShowCount = 7;
            }

            // Declared inside the try, the second game is disposed before the finally block
            // deletes the directory it uses.
            using var second = new GameHarness(dataDirectory: directory);
            second.Boot();
            CommonUserData saved = second.ReadSavedUserData().CommonData;
            Assert.Equal(2, saved.SessionCounter);
            Assert.Equal(7, saved.RateUsDialogShowCount);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void Escape_on_the_main_menu_opens_the_exit_prompt_and_escape_again_closes_it()
    {
        using var game = new GameHarness();
        game.Boot();

        game.Key(Key.Escape);
        Assert.True(game.RunUntil(() => game.TopScreen is ExitScreen));
        Assert.Equal([typeof(MainMenuScreen), typeof(ExitScreen)], game.Stack);
        // The menu stays on the stack under the prompt but its object is switched off, so being on
        // the stack does not mean being visible.
        Assert.False(game.Screen<MainMenuScreen>()!.SceneObject.ActiveSelf);

        game.Key(Key.Escape);
        Assert.Equal([typeof(MainMenuScreen)], game.Stack);
        Assert.True(game.Screen<MainMenuScreen>()!.SceneObject.ActiveSelf);
        // A closed screen can still be looked up: its object is inactive, not gone.
        Assert.False(game.Screen<ExitScreen>()!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void New_creation_opens_the_play_screen_over_the_main_menu_and_back_returns_to_the_menu()
    {
        using var game = new GameHarness();
        game.Boot();
        Assert.True(game.Screen<MainMenuScreen>()!.SandboxSimulationButton!.Interactable);

        game.Press(game.Screen<MainMenuScreen>()!.SandboxSimulationButton!);

        Assert.True(game.RunUntil(() => game.TopScreen is Varnel.Play.SimulationScreen), "the play screen did not open");
        Assert.Equal([typeof(MainMenuScreen), typeof(Varnel.Play.SimulationScreen)], game.Stack);
        Assert.False(game.Screen<MainMenuScreen>()!.SceneObject.ActiveSelf);

        game.Key(Key.Escape);
        // Leaving the play screen raises a save prompt, and the menu comes back only after it is
        // answered.
        game.AnswerSavePrompt(save: false);

        Assert.True(game.RunUntil(() => game.TopScreen is MainMenuScreen), "back did not lead to the main menu");
        Assert.True(game.Screen<MainMenuScreen>()!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_exit_prompt_quits_the_game()
    {
        using var game = new GameHarness();
        game.Boot();
        game.Press(game.Screen<MainMenuScreen>()!.ExitButton!);
        Assert.True(game.RunUntil(() => game.TopScreen is ExitScreen));
        game.RunFrames(2);

        game.Press(game.Screen<ExitScreen>()!.OkButton!);

        // Quitting shows as the engine loop having finished, so it can be checked without ending
        // the test process.
        Assert.True(game.Host.Loop.IsFinished);
    }

    [Fact]
    public void The_developer_button_shows_only_in_tester_mode()
    {
        // The preference is written through the beforeBoot hook so that tester mode is in place
        // before the game starts. The second game takes the same path without it, as the contrast.
        using var tester = new GameHarness(beforeBoot: host => host.Preferences.SetInt(ServiceKeyView.TesterModeKey, 1));
        Assert.True(tester.OpenOptions().DebugButton!.SceneObject.ActiveSelf);

        using var player = new GameHarness();
        Assert.False(player.OpenOptions().DebugButton!.SceneObject.ActiveSelf);
    }
}
