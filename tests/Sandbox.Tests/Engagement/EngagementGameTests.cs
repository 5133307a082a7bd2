/*
 * Plays the engagement features through a headless game: the banner strip, rewarded and
 * interstitial adverts, and the rate-us prompt. Tests start a GameHarness or PlayHarness, move the
 * real-time clock with SkipTo where a time limit matters, act as the player would, and run frames
 * until the expected screen or overlay appears. PickFirstMaterial, CloseAnyAdvert and Answer carry
 * out the player's repeated steps. Results are read from the top screen, the advert overlay, the
 * simulation state and the saved user data.
 */
using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engagement;
using Varnel.Engine.Platform;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Play;
using Varnel.SaveSlots;
using Varnel.Screens;
using Varnel.Tests.Game;
using Varnel.Tests.Play;

namespace Varnel.Tests.Engagement;

/// <summary>The engagement pieces as a player meets them: banner, adverts over the play screen, the rate-us prompt.</summary>
public sealed class EngagementGameTests
{
    [Fact]
    public void The_banner_raises_every_screen_above_its_strip_and_without_a_banner_the_screens_keep_their_height()
    {
        using (var game = new GameHarness())
        {
            game.Boot();
            LocalAdsProvider adverts = Provider(game);
            float scale = game.FrontEnd!.Canvas.ComputeScaleFactor(1280, 720);
            // The strip is 55 pixels high while OffsetMin is in canvas units, hence the division:
            // at a scale of 0.5 it would be 110 units.
            Assert.Equal(55f / scale, game.FrontEnd.ScreenRoot.OffsetMin.Y, 2);
            Assert.True(adverts.BannerView!.IsVisible);
            Assert.Equal(game.FrontEnd.ScreenRoot.OffsetMin.Y, adverts.BannerView.HeightUnits, 2);
            Assert.True(game.TopScreen!.Transform.WorldRect.Min.Y >= 54f, "the main menu reaches under the banner");
        }

        using var plain = new GameHarness(beforeBoot: _ => SettingsManager.GeneralSettings!.BannerEnabled = false);
        plain.Boot();
        Assert.Equal(0f, plain.FrontEnd!.ScreenRoot.OffsetMin.Y);
        Assert.Null(Provider(plain).BannerView);
    }

    [Fact]
    public void Escape_under_a_rewarded_video_never_leaves_the_play_screen_the_game_holds_still_and_closes_the_video_once_it_may()
    {
        using var play = new PlayHarness();
        MaterialSettings metal = PlayHarness.Material("Metal");
        play.Select(metal);
        play.SetPoints(metal, 0);
        Time time = play.Host.Time;
        Assert.True(play.Engine.GetSimulationState());

        play.Screen.MaterialMenuButton!.AdsRefillButton!.Refill();
        play.Frames(1);
        // Pressed too early, so the overlay must swallow the key. If it reached the play screen,
        // the player would leave that screen while the video still runs.
        play.Game.Key(Key.Escape);

        Assert.IsType<SimulationScreen>(play.Game.TopScreen);
        Assert.NotNull(play.Adverts.Overlay);
        Assert.Equal(0f, time.TimeScale);
        Assert.False(play.Engine.GetSimulationState());

        // TimeScale is 0 here, so the video has to reach CanClose on unscaled time.
        Assert.True(play.Game.RunUntil(() => play.Adverts.Overlay!.CanClose, 400));
        play.Game.Key(Key.Escape);
        Assert.Null(play.Adverts.Overlay);
        Assert.True(play.Game.RunUntil(() => play.Points(metal) == metal.ToolPointSettings.AdsAddCount), "no reward after the video");
        Assert.IsType<SimulationScreen>(play.Game.TopScreen);
        Assert.Equal(1f, time.TimeScale);
        Assert.True(play.Engine.GetSimulationState());
    }

    [Fact]
    public void A_reward_that_arrives_after_the_refill_buttons_screen_closed_still_gives_the_points_without_errors()
    {
        using var play = new PlayHarness();
        MaterialSettings metal = PlayHarness.Material("Metal");
        play.Select(metal);
        play.SetPoints(metal, 0);
        play.Screen.MaterialMenuButton!.AdsRefillButton!.Refill();
        play.Frames(1);
        play.Game.FrontEnd!.ShowScreenOpen_Task<MainMenuScreen>().Forget();
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is MainMenuScreen), "the main menu did not open");

        // Capture starts after the screen change, so only errors from closing the advert and
        // paying the reward are examined.
        using var log = new LogCapture();
        Assert.True(play.Game.RunUntil(() => play.Adverts.Overlay!.CanClose, 400));
        Assert.True(play.Adverts.Close());
        Assert.True(play.Game.RunUntil(() => play.Points(metal) == metal.ToolPointSettings.AdsAddCount), "the reward was lost");
        play.Frames(5);

        // Other tests may log in parallel; only the advert's own path is looked at.
        Assert.DoesNotContain(log.Errors, l => l.Contains("Ads", StringComparison.Ordinal) || l.Contains("Refill", StringComparison.Ordinal));
        Assert.IsType<MainMenuScreen>(play.Game.TopScreen);
    }

    [Fact]
    public void Picking_a_material_after_30_seconds_shows_one_interstitial_and_the_next_pick_within_the_pacing_shows_none()
    {
        using var play = new PlayHarness();
        SkipTo(play.Game, 40);
        int closed = 0;
        void Closed() => closed++;
        Messages.Subscribe(ChannelId.AD_INTERSTITIAL_CLOSED, Closed);
        try
        {
            PickFirstMaterial(play);
            AdvertOverlay overlay = Assert.IsType<AdvertOverlay>(play.Adverts.Overlay);
            Assert.False(overlay.IsRewarded);

            // The menu resumes the canvas as it closes; the advert keeps it still until it is gone.
            play.Frames(5);
            Assert.False(play.Engine.GetSimulationState());
            play.Game.Key(Key.Escape);
            Assert.Same(overlay, play.Adverts.Overlay);

            Assert.True(play.Game.RunUntil(() => overlay.CanClose, 400));
            play.Click(overlay.CloseButton);
            Assert.True(play.Game.RunUntil(() => closed == 1), "AD_INTERSTITIAL_CLOSED was not published");
            Assert.True(play.Engine.GetSimulationState());

            // Little time has passed since the first advert, so the pacing must suppress a second
            // one.
            PickFirstMaterial(play);
            Assert.Null(play.Adverts.Overlay);
        }
        finally
        {
            Messages.Unsubscribe(ChannelId.AD_INTERSTITIAL_CLOSED, Closed);
        }
    }

    [Fact]
    public void Leaving_for_the_menu_after_30_seconds_offers_the_interstitial_once_the_menu_is_shown()
    {
        using var play = new PlayHarness();
        SkipTo(play.Game, 40);
        play.Click(play.Screen.MenuButton!);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SaveDialogScreen), "the save offer did not open");
        // The save question must come without an advert over it; the three frames give a wrongly
        // timed one the chance to appear.
        play.Frames(3);
        Assert.Null(play.Adverts.Overlay);

        play.Click(play.Game.Screen<SaveDialogScreen>()!.NoButton!);
        Assert.True(play.Game.RunUntil(() => play.Adverts.Overlay != null), "no interstitial after leaving");
        Assert.IsType<MainMenuScreen>(play.Game.TopScreen);
    }

    /// <summary>How the prompt is answered → rated count, put-off count, whether the store page opens.</summary>
    public static TheoryData<string, int, int, bool> Answers => new()
    {
        { "3 stars, rate", 1, 0, false },
        { "5 stars, rate", 1, 0, true },
        { "later", 0, 1, false },
        { "back key", 0, 1, false },
        { "close button", 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_rate_us_prompt_opens_once_per_run_on_a_later_start_and_records_each_answer(string answer, int rated, int putOff, bool store)
    {
        using var play = new PlayHarness();
        // The prompt needs a session number of at least 2 and more than 240 seconds of run time,
        // so 2 and 250 satisfy both.
        play.User.Data.CommonData.SessionCounter = 2;
        SkipTo(play.Game, 250);

        PickFirstMaterial(play);
        // At 250 seconds the pick may also bring up an interstitial, which is closed first so that
        // the prompt can be reached.
        CloseAnyAdvert(play);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is RateUsScreen), "the rate-us prompt did not open");
        play.Frames(3);
        RateUsScreen prompt = play.Game.Screen<RateUsScreen>()!;
        Assert.False(prompt.RateButton!.SceneObject.ActiveSelf);
        Answer(play, prompt, answer);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen), "the prompt did not close");
        play.Frames(2);

        // Read back from the saved data and not from memory, so the answer must have been written
        // by now.
        CommonUserData saved = play.Game.ReadSavedUserData().CommonData;
        Assert.Equal(rated, saved.RateUsDialogRated);
        Assert.Equal(putOff, saved.RateUsDialogShowCount);
        Assert.Equal(store ? ["https://store.varnel.games/apps/details?id=games.varnel.sandbox"] : [], play.Backend.Window.OpenedUrls);

        // One put-off is below the limit of 7, so after later, back or close it is the
        // shown-this-run count that keeps the prompt away.
        PickFirstMaterial(play);
        CloseAnyAdvert(play);
        play.Frames(20);
        Assert.IsType<SimulationScreen>(play.Game.TopScreen);
    }

    [Fact]
    public void The_rate_us_prompt_waits_for_four_minutes_of_the_run()
    {
        using var play = new PlayHarness();
        play.User.Data.CommonData.SessionCounter = 2;
        SkipTo(play.Game, 200);
        PickFirstMaterial(play);
        CloseAnyAdvert(play);
        play.Frames(20);
        Assert.IsType<SimulationScreen>(play.Game.TopScreen);

        // SkipTo takes a time since start-up, not an amount to add, so this moves the clock on by
        // no more than about 41 seconds.
        SkipTo(play.Game, 241);
        PickFirstMaterial(play);
        CloseAnyAdvert(play);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is RateUsScreen), "the prompt did not open after 240 seconds");
    }

    [Fact]
    public void The_developer_action_opens_the_prompt_at_once_in_the_first_run_and_the_answer_counts_the_same()
    {
        using var play = new PlayHarness();
        Assert.Equal(1, play.User.Data.CommonData.SessionCounter);

        // Session 1 and a run this young would both fail the usual conditions; the message opens
        // the prompt regardless.
        Messages.Publish(ChannelId.MATERIAL_CHANGED_TEST);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is RateUsScreen), "the developer action did not open the prompt");
        play.Frames(3);
        play.Click(play.Game.Screen<RateUsScreen>()!.LaterButton!);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen));

        Assert.Equal(1, play.Game.ReadSavedUserData().CommonData.RateUsDialogShowCount);
    }

    [Fact]
    public void A_store_address_that_is_not_http_is_refused_in_one_line_and_the_rating_still_counts()
    {
        using var play = new PlayHarness();
        SettingsManager.GeneralSettings!.StoreUrlBase = "file:///etc/passwd?";
        using var log = new LogCapture();
        // Five stars would normally open the store page, so the empty list below comes from the
        // address being refused, while the rating is recorded all the same.
        ShowRateUsCommand.Record(play.User, RateUsScreen.CloseState.RateUsClicked, 5);

        Assert.Empty(play.Backend.Window.OpenedUrls);
        Assert.Single(log.Warnings, l => l.Contains("not http or https", StringComparison.Ordinal));
        Assert.Equal(1, play.Game.ReadSavedUserData().CommonData.RateUsDialogRated);
    }

    private static void Answer(PlayHarness play, RateUsScreen prompt, string answer)
    {
        switch (answer)
        {
            case "3 stars, rate" or "5 stars, rate":
                // The first character is the star number, turned into a zero-based index: '3'
                // gives 2 and '5' gives 4.
                play.Click(prompt.StarButtons[answer[0] - '1']!);
                Assert.True(prompt.RateButton!.SceneObject.ActiveSelf);
                play.Click(prompt.RateButton);
                break;
            case "later":
                play.Click(prompt.LaterButton!);
                break;
            case "back key":
                play.Game.Key(Key.Escape);
                break;
            default:
                play.Click(prompt.CloseButton!);
                break;
        }
    }

    /// <summary>
    /// Opens the material menu, clicks the first button whose ToolId is 1 to 999 and returns once
    /// the menu has closed, so callers can look for an advert or the prompt next.
    /// </summary>
    private static void PickFirstMaterial(PlayHarness play)
    {
        MaterialMenuScreen menu = play.OpenMenu();
        play.Click(menu.Buttons.First(b => b.ToolId is > 0 and < 1000).Button!);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is not MaterialMenuScreen), "the menu did not close");
    }

    /// <summary>
    /// Does nothing when no overlay is up, since pacing may have withheld the advert. Otherwise it
    /// has to wait for CanClose, because Close is expected to succeed.
    /// </summary>
    private static void CloseAnyAdvert(PlayHarness play)
    {
        if (play.Adverts.Overlay is { } overlay)
        {
            Assert.True(play.Game.RunUntil(() => overlay.CanClose, 400));
            Assert.True(play.Adverts.Close());
        }
    }

    /// <summary>Moves the game's real-time clock to <paramref name="seconds"/> since start-up in a few long frames.</summary>
    private static void SkipTo(GameHarness game, double seconds)
    {
        HeadlessBackend backend = game.Backend;
        double step = backend.Window.FixedStep;
        double left = seconds - game.Host.Time.RealtimeSinceStartup;
        // The clock cannot go back: at or past the target only the final ordinary frame runs.
        if (left > 0)
        {
            // From 2 seconds to 250, left is 248 and each of the four frames lasts 62 seconds. The
            // old step must be restored afterwards, or later waits would race through adverts in a
            // few frames.
            backend.Window.FixedStep = left / 4;
            game.RunFrames(4);
            backend.Window.FixedStep = step;
        }

        game.RunFrames(1);
    }

    /// <summary>
    /// Needs a booted game whose provider is a LocalAdsProvider; any other type fails the cast.
    /// </summary>
    private static LocalAdsProvider Provider(GameHarness game) =>
        (LocalAdsProvider)game.Context.ComponentLocator.Get<AdsService>()!.Provider!;
}
