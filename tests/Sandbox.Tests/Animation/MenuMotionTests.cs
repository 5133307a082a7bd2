/*
 * Checks menu motion through the running game rather than on a bare animator: the pulse of the
 * paused button, the opening of the options popup and its closing fade. A harness is created per
 * test, driven by clicks and keys, and stepped frame by frame until a state is reached or a frame
 * limit runs out. The slowed clock is the point of the first two tests, so their frame counts are
 * worked out in real seconds.
 */
using Varnel.Animation;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;
using Varnel.Gui;
using Varnel.Screens;
using Varnel.Tests.Game;
using Varnel.Tests.Play;

namespace Varnel.Tests.Animation;

/// <summary>The menus' authored motion in the whole game: it runs by itself, on real time, whatever the game's speed.</summary>
public sealed class MenuMotionTests : IDisposable
{
    /// <summary>
    /// The debug scale is set through a static call and would outlast the test, so it is put back
    /// to 1 even when an assertion fails.
    /// </summary>
    public void Dispose() => TimeScaler.SetTimeScaleDebug(1f);

    [Fact]
    public void The_paused_play_button_pulses_at_real_speed_while_the_game_runs_at_0_3()
    {
        using var play = new PlayHarness();
        play.Click(play.Screen.PauseButton!);
        Assert.Equal(0.3f, play.Host.Time.TimeScale);
        SceneObject glow = play.Screen.PausedGlow!;
        Assert.True(glow.ActiveSelf);
        // The peak is kept over the whole pulse because the glow swells and shrinks again, so its
        // scale on the last frame alone would prove nothing.
        float peak = 1f;

        // One pulse takes 1.2 real seconds; at 0.3 it would reach barely a third of its swell in that time.
        for (int i = 0; i < 72; i++)
        {
            play.Frames(1);
            peak = MathF.Max(peak, glow.Transform.LocalScale.X);
        }

        Assert.True(peak > 1.28f, $"the glow swelled only to {peak:F3}");

        play.Click(play.Screen.PauseButton!);
        Assert.False(glow.ActiveSelf);
    }

    [Fact]
    public void A_popup_opens_in_real_time_even_at_the_slowest_game_speed_and_replays_each_time_it_opens()
    {
        using var game = new GameHarness();
        game.Boot();
        // Zero is below the permitted range: after one frame the host's clock shows MIN_TIMESCALE,
        // the slowest speed the game can really run at.
        TimeScaler.SetTimeScaleDebug(0f);
        game.RunFrames(1);
        Assert.Equal(TimeScaler.MIN_TIMESCALE, game.Host.Time.TimeScale);

        game.Press(game.Screen<MainMenuScreen>()!.OptionsButton!);
        Assert.True(game.RunUntil(() => game.TopScreen is OptionsScreen), "the options did not open");
        TransformAnimatorUltimate pop = Panel(game).GetComponent<TransformAnimatorUltimate>()!;
        // The limit is the popup's length in 60ths of a second plus four frames of slack, so an
        // animation that followed the slowed game clock would run out of frames.
        Assert.True(game.RunUntil(() => pop.GlobalTimeSettings.IsCompleted(), (int)(MenuMotion.PopSeconds * 60f) + 4), "the popup did not finish opening");
        Assert.Equal(1f, Panel(game).Transform.LocalScale.X, 3);

        game.Key(Varnel.Engine.Platform.Key.Escape);
        Assert.True(game.RunUntil(() => game.TopScreen is MainMenuScreen));
        game.Press(game.Screen<MainMenuScreen>()!.OptionsButton!);
        Assert.True(game.RunUntil(() => game.TopScreen is OptionsScreen));
        // This is read as soon as the options are on top, before the motion can finish; a popup
        // that did not replay would still stand at the full scale checked above.
        Assert.True(Panel(game).Transform.LocalScale.X < 0.99f, "the popup did not open with its motion the second time");
    }

    [Fact]
    public void A_closing_popup_leaves_the_stack_at_once_while_its_panel_fades_out_and_then_goes_back_in_its_place()
    {
        using var game = new GameHarness();
        OptionsScreen options = game.OpenOptions();
        // The panel is held by reference because closing moves it under another parent, where a
        // search below the options screen would not find it.
        SceneObject panel = Panel(game);
        string[] order = [.. options.SceneObject.Children.Select(c => c.Name)];

        game.Key(Varnel.Engine.Platform.Key.Escape);

        Assert.IsType<MainMenuScreen>(game.TopScreen);
        Assert.False(options.SceneObject.ActiveSelf);
        Assert.True(options.CloseMotion!.IsRunning);
        Assert.True(panel.ActiveInHierarchy, "the panel vanished instead of fading out");
        Assert.Equal("~ClosingPopup", panel.Parent!.Name);
        Assert.True(panel.Parent.GetComponent<Varnel.Engine.UI.CanvasGroup>()!.Alpha < 1f);

        // Once the motion ends the panel must be back at its old place among its siblings, and
        // hidden again because the options object above it is inactive.
        Assert.True(game.RunUntil(() => !options.CloseMotion.IsRunning, 20), "the closing motion did not end");
        Assert.Equal(order, options.SceneObject.Children.Select(c => c.Name));
        Assert.False(panel.ActiveInHierarchy);

        // Reopened while it is still closing, the popup takes its parts back at once.
        game.Press(game.Screen<MainMenuScreen>()!.OptionsButton!);
        Assert.True(game.RunUntil(() => game.TopScreen is OptionsScreen));
        game.Key(Varnel.Engine.Platform.Key.Escape);
        options.Show();
        Assert.False(options.CloseMotion.IsRunning);
        Assert.Equal(order, options.SceneObject.Children.Select(c => c.Name));
    }

    private static SceneObject Panel(GameHarness game) => game.Screen<OptionsScreen>()!.SceneObject.FindChild("Panel")!;
}
