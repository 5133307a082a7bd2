/*
 * Exercises bombs, touch effects and the brush steppers in a booted game, with a separate
 * PlayHarness for each test. Some tests go through the mouse, others call the bomb, gravity and
 * effect objects directly to control time and state step by step. Bomb settings come from the
 * static SettingsManager and outlive a harness, so the test that changes one puts it back.
 */
using Helvane.Settings;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;
using Varnel.Play;
using Varnel.Tests.Game;

namespace Varnel.Tests.Play;

/// <summary>Bombs, effects and the brush steppers inside a running play session.</summary>
public sealed class PlayPiecesTests
{
    [Fact]
    public void A_held_drag_drops_one_bomb_per_drop_time_out_while_drag_events_keep_coming()
    {
        using var play = new PlayHarness();
        BombSettings bomb = PlayHarness.Bomb("Bomb");
        play.Select(bomb);
        int before = play.Points(bomb);
        Int2 size = play.Engine.Size;

        play.Press(play.ScreenOf(20, size.Y - 10));
        for (int frame = 0; frame < 150; frame++)
        {
            // The pointer moves every frame: it jumps 5 cells back and forth and drifts 1 cell per
            // ten frames, so x is 25 at frame 0, 20 at frame 1 and 26 at frame 10.
            play.MoveTo(play.ScreenOf(20 + (frame % 2 == 0 ? 5 : 0) + (frame / 10), size.Y - 10));
        }

        play.Release(play.ScreenOf(40, size.Y - 10));

        // 150 frames are 2.5 seconds at 60 Hz. A bomb per drag event would spend about 150 points,
        // and a timer restarted by each event would not get to drop the later ones.
        Assert.Equal(3, before - play.Points(bomb));
    }

    [Fact]
    public void An_unlimited_bomb_drops_without_spending_or_marking_the_user_data_changed()
    {
        using var play = new PlayHarness();
        // This settings object is shared with later tests, hence the finally block. It sets the
        // flag to false instead of restoring a saved value, which relies on the bomb being limited
        // to begin with.
        PlayHarness.Bomb("WaterBomb").ToolPointSetting.Unlimited = true;
        try
        {
            BombSettings bomb = PlayHarness.Bomb("WaterBomb");
            play.Select(bomb);
            // Saving after the selection clears the changed flag, so the check below sees just
            // what the press did.
            play.User.Save();
            int stock = play.Points(bomb);

            play.Press(play.ScreenOf(30, 30));
            Assert.False(play.User.HasUnsavedChanges);
            Assert.Single(play.Bombs.ActiveBombs);
            Assert.Equal(stock, play.Points(bomb));
        }
        finally
        {
            PlayHarness.Bomb("WaterBomb").ToolPointSetting.Unlimited = false;
        }
    }

    [Fact]
    public void A_bomb_starts_at_its_initial_speed_along_gravity_and_stops_accelerating_at_its_limit()
    {
        using var play = new PlayHarness();
        play.Gravity.GyroDrivenGravity(false);
        // Gravity points up here, and its length becomes 9.81 whatever the length of the vector
        // given.
        play.Gravity.SetGravity(new Vec3(0f, 1f, 0f));
        play.Bombs.SpawnBomb(0, new Vec2(400f, 300f));
        Bomb bomb = play.Bombs.ActiveBombs[0];
        BombSettings settings = bomb.GetSettings()!;

        Vec2 start = bomb.Speed;
        // Move is called by hand with one second at a time and no frames run in between, so each
        // step adds exactly 9.81 to the speed.
        bomb.Move(1f);
        Vec2 once = bomb.Speed;
        bomb.Move(1f);
        Vec2 twice = bomb.Speed;
        bomb.Move(1f);

        Assert.Equal(new Vec2(0f, settings.InitSpeed), start);
        Assert.Equal(settings.InitSpeed + 9.81f, once.Y, 3);
        Assert.Equal(settings.InitSpeed + 19.62f, twice.Y, 3);
        // This confirms that the settings fit the test: a third step would reach the limit. That
        // step is then left out whole, so the speed keeps its second value and is not raised to
        // the limit.
        Assert.True(twice.Y + 9.81f >= settings.MaxSpeedLimit);
        Assert.Equal(twice, bomb.Speed);
        Assert.True(bomb.GetPosV2().Y > 300f);
        // Rotation follows gravity, 0 for down and a half turn for up. The absolute value accepts
        // both 180 and -180.
        Assert.Equal(180f, MathF.Abs(bomb.Transform.LocalRotation), 2);
    }

    [Fact]
    public void Leaving_for_the_menu_removes_falling_bombs_and_closes_the_play_screen()
    {
        using var play = new PlayHarness();
        play.Select(PlayHarness.Bomb("Bomb"));
        // Dropped near the top edge, so the bomb is still falling when the menu button is clicked.
        play.Press(play.ScreenOf(30, play.Engine.Size.Y - 5));
        play.Release(play.ScreenOf(30, play.Engine.Size.Y - 5));
        Assert.NotEmpty(play.Bombs.ActiveBombs);
        play.Click(play.Screen.MenuButton!);
        play.Game.AnswerSavePrompt(save: false);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is Varnel.Screens.MainMenuScreen), "the main menu did not open");

        Assert.Empty(play.Bombs.ActiveBombs);
        // The closed screen can still be looked up; it is its scene object that has become
        // inactive.
        Assert.False(play.Screen.SceneObject.ActiveSelf);
        Assert.False(play.Engine.IsRunning);
        Assert.False(play.Gravity.IsGyroDriven);
    }

    [Fact]
    public void A_returned_touch_effect_taken_again_before_its_despawn_ends_stays_shown_turned_and_coloured()
    {
        using var play = new PlayHarness();
        ParticleEffects effects = play.Effects;
        var tint = new RgbaF(0.2f, 0.4f, 0.6f);
        int first = effects.GetEffect(7, new Vec3(100f, 100f, 0f), colorOverride: false, default);
        ParticleEffect instance = effects.GetInstance(first)!;
        effects.ReturnEffect(first);
        // The device would steer gravity back to its own reading; this test sets gravity by hand.
        play.Gravity.GyroDrivenGravity(false);
        play.Gravity.SetGravity(new Vec3(1f, 0f, 0f));

        // No frame has run since the return, so the despawn is still pending when the effect is
        // taken again.
        int again = effects.GetEffect(7, new Vec3(200f, 120f, 0f), colorOverride: true, tint);
        play.Frames(60);

        // The returned effect is handed out again under index 0, with no second instance made.
        Assert.Equal(0, again);
        Assert.Same(instance, effects.GetInstance(again));
        Assert.True(instance.SceneObject.ActiveSelf);
        Assert.Equal(90f, instance.Transform.LocalRotation, 2);
        Assert.Equal(tint, instance.ColoredParticles[0].StartColor);
        effects.ReturnEffect(again);
        // The same 60 frames do hide an effect that nobody takes again, which shows that the wait
        // above was long enough to expose a leftover despawn.
        play.Frames(60);
        Assert.False(instance.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_steppers_stay_inside_their_ranges_and_store_the_intensity_counting_from_zero()
    {
        using var play = new PlayHarness();
        // The steppers store their values when the play screen is covered and read them when it shows again.
        MaterialMenuScreen menu = play.OpenMenu();
        // Index 10 is past the end of the range and would show as 11; the stepper has to bring it
        // back to 6. Size 1 is already the lowest value.
        play.User.Data.ToolsData.Options.Intensity = 10;
        play.User.Data.ToolsData.Options.BrushSize = 1;
        menu.CloseClick();
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen));
        BrushIntensitySwitchWidget intensity = play.Screen.SceneObject.GetComponentInChildren<BrushIntensitySwitchWidget>()!;
        BrushSizeSwitchWidget size = play.Screen.SceneObject.GetComponentInChildren<BrushSizeSwitchWidget>()!;

        Assert.Equal(6, intensity.CurrentValue);
        Assert.Equal("6", intensity.CurrentValueText!.Text);
        play.Click(intensity.RightButton!);
        play.Click(size.LeftButton!);
        Assert.Equal(6, intensity.CurrentValue);
        Assert.Equal(1, size.CurrentValue);
        // Twelve clicks from 1 would reach 13, so the size has to stop at 8 on the way.
        for (int i = 0; i < 12; i++)
        {
            play.Click(size.RightButton!);
        }

        // Opening the menu covers the play screen and so stores the values: the shown intensity 6
        // becomes index 5, while the size is stored as shown.
        play.OpenMenu();
        Assert.Equal(5, play.User.Data.ToolsData.Options.Intensity);
        Assert.Equal(8, play.User.Data.ToolsData.Options.BrushSize);
    }
}
