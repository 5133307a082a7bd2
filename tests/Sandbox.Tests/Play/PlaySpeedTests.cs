/*
 * Checks how the pause, the menu, an advert and the debug factor combine into the one time scale
 * on the host. Each test pauses first, so the scale starts at 0.3, then lays the others over it
 * and takes them away again. A layer that ends must uncover the speed below it and not a value
 * remembered from earlier.
 */
using Varnel.Engine.Platform;
using Varnel.Framework.Core;
using Varnel.Play;
using Varnel.Tests.Game;

namespace Varnel.Tests.Play;

/// <summary>The game's speed as a player meets it when pause, menus, adverts and the debug factor overlap.</summary>
public sealed class PlaySpeedTests
{
    [Fact]
    public void The_debug_factor_multiplies_the_pause_and_the_menu_and_neither_undoes_the_other()
    {
        using var play = new PlayHarness();
        play.Click(play.Screen.PauseButton!);
        Assert.Equal(0.3f, play.Host.Time.TimeScale, 3);

        TimeScaler.SetTimeScaleDebug(10f);
        play.Frames(1);
        // The factor multiplies the pause: 0.3 times 10 gives 3.
        Assert.Equal(3f, play.Host.Time.TimeScale, 3);

        play.OpenMenu();
        // The menu replaces the pause's 0.3 with 1 but leaves the debug factor alone, so the
        // result is 10.
        Assert.Equal(10f, play.Host.Time.TimeScale, 3);
        play.Menu!.CloseClick();
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen), "the menu did not close");
        play.Frames(1);
        Assert.Equal(3f, play.Host.Time.TimeScale, 3);

        play.Click(play.Screen.PauseButton!);
        Assert.Equal(10f, play.Host.Time.TimeScale, 3);
        // The debug factor is static, so it is set back to 1 for the tests that run later.
        TimeScaler.SetTimeScaleDebug(1f);
        Assert.Equal(1f, play.Host.Time.TimeScale, 3);
    }

    [Fact]
    public void An_advert_that_ends_while_the_menu_is_open_gives_back_the_menus_full_speed_and_the_pause_comes_back_after()
    {
        using var play = new PlayHarness();
        play.Click(play.Screen.PauseButton!);
        play.OpenMenu();
        Assert.Equal(1f, play.Host.Time.TimeScale, 3);
        bool rewarded = false;

        play.Ads.ShowRewarded(() => rewarded = true, () => Assert.Fail("the video was not shown"), null);
        play.Frames(1);
        Assert.NotNull(play.Adverts.Overlay);
        // The advert stops time completely, even though the menu below it asks for full speed.
        Assert.Equal(0f, play.Host.Time.TimeScale);

        Assert.True(play.Game.RunUntil(() => play.Adverts.Overlay!.CanClose, 400), "the video never let itself close");
        play.Game.Key(Key.Escape);
        Assert.True(play.Game.RunUntil(() => rewarded), "no reward after the video");
        Assert.IsType<MaterialMenuScreen>(play.Game.TopScreen);
        // The advert started over the menu, so its end must bring back the menu's 1 and not the
        // pause's 0.3.
        Assert.Equal(1f, play.Host.Time.TimeScale, 3);

        play.Menu!.CloseClick();
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen), "the menu did not close");
        play.Frames(1);
        Assert.Equal(0.3f, play.Host.Time.TimeScale, 3);
        Assert.True(play.Screen.ShowsPaused);
    }

    [Fact]
    public void The_pauses_slow_motion_ends_with_the_play_screen()
    {
        using var play = new PlayHarness();
        play.Click(play.Screen.PauseButton!);
        Assert.Equal(0.3f, play.Host.Time.TimeScale, 3);

        // The pause is never released by a click here, so destroying the screen has to withdraw
        // its speed request.
        Varnel.Engine.Scenes.SceneObject.Destroy(play.Screen.SceneObject);
        play.Frames(1);

        Assert.Equal(1f, play.Host.Time.TimeScale, 3);
        // The scale alone could be 1 with a request left behind, so the number of requests is
        // checked too.
        Assert.Equal(0, play.Host.GameSpeed.RequestCount);
    }
}
