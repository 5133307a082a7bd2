/*
 * Plays the game headless with a sound device marked ready and checks what the music, painting and
 * bomb sounds do in response to input. The tests alternate input with frames and then read the
 * state of the sound objects directly. The music test runs two games one after the other on the
 * same data folder, so the second starts from the switch the first one saved. The other two work
 * on a play harness, where a selected tool starts a sound on press and drops it on release.
 */
using Helvane.Settings;
using Varnel.Audio;
using Varnel.Engine.Audio;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Gui;
using Varnel.Screens;
using Varnel.Tests.Game;
using Varnel.Tests.Play;
using Varnel.Tools;

namespace Varnel.Tests.Audio;

/// <summary>The game's sounds as a player meets them, on the headless backend with a sound device.</summary>
public sealed class GameSoundTests
{
    /// <summary>
    /// Handed over as the hook that runs before boot, so the device is ready by the time the game
    /// starts its sounds. The cast ties it to the headless backend; another backend would throw
    /// here.
    /// </summary>
    private static readonly Action<EngineHost> s_WithSound = static host => ((HeadlessBackend)host.Backend).Audio.IsReady = true;

    [Fact]
    public void The_music_plays_from_the_main_menu_stops_and_restarts_with_its_switch_and_stays_off_after_a_restart()
    {
        // The GUID gives this run a folder of its own, so no earlier save can decide the state of
        // the switch.
        string data = Path.Combine(Path.GetTempPath(), "sandbox-music-" + Guid.NewGuid().ToString("N"));
        using (var game = new GameHarness(dataDirectory: data, beforeBoot: s_WithSound))
        {
            OptionsScreen options = OpenWithMusic(game);
            MusicPlayer music = game.Host.Music;
            Assert.Equal(SoundService.MusicPlaylist, music.CurrentPlaylist);
            Assert.Equal("Dunes", music.CurrentClip?.Name);

            game.Press(options.MusicButton!);
            game.RunFrames(2);
            Assert.Null(music.CurrentPlaylist);
            Assert.True(game.ReadSavedUserData().CommonData.AudioMuteAll);

            game.Press(options.MusicButton!);
            game.RunFrames(2);
            Assert.True(music.IsPlaying);
            Assert.Equal("Dunes", music.CurrentClip?.Name);
            Assert.False(game.ReadSavedUserData().CommonData.AudioMuteAll);

            // The third press leaves the switch muted on disk, which is the state the second game
            // has to pick up.
            game.Press(options.MusicButton!);
            game.RunFrames(2);
            Assert.True(game.ReadSavedUserData().CommonData.AudioMuteAll);

            // Back on the main menu, its note button shows the switch as the options left it.
            game.Key(Key.Escape);
            // The type test comes first, so the motion is examined only once the main menu is the
            // top screen.
            Assert.True(game.RunUntil(() => game.TopScreen is MainMenuScreen && GameHarness.MotionSettled(game.TopScreen.SceneObject)), "the options did not close");
            Assert.Same(Icons.MusicOff, MenuButton(game).Image!.Sprite);
        }

        try
        {
            using var again = new GameHarness(dataDirectory: data, beforeBoot: s_WithSound);
            again.Boot();
            // A missing playlist would also be seen while the music is still loading. Waiting for
            // the load and five more frames gives the music its chance to start, so the null below
            // really means muted.
            Assert.True(again.RunUntil(() => again.Context.ComponentLocator.Get<SoundService>()!.MusicReady.IsCompleted), "the music did not load");
            again.RunFrames(5);
            Assert.True(again.Context.ComponentLocator.Get<SoundService>()!.GetMusicMuteState());
            Assert.Null(again.Host.Music.CurrentPlaylist);

            // The note button on the main menu is the other way to the same switch.
            SoundButton button = MenuButton(again);
            Assert.Same(Icons.MusicOff, button.Image!.Sprite);
            again.Press(button.Button!);
            Assert.True(again.Host.Music.IsPlaying);
            Assert.Same(Icons.Music, button.Image.Sprite);
            Assert.False(again.ReadSavedUserData().CommonData.AudioMuteAll);
        }
        finally
        {
            // The second game is disposed at the end of the try block, before this runs, so it no
            // longer uses the folder being deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Painting_keeps_the_materials_sound_alive_until_the_finger_lifts_and_a_bomb_whistles_pauses_and_blasts()
    {
        using var play = new PlayHarness(beforeBoot: s_WithSound);
        AudioManager audio = play.Game.Context.ComponentLocator.Get<AudioManager>()!;
        MaterialSettings sand = PlayHarness.Material("Sand");
        MaterialTool tool = Tool(play, sand);
        Int2 size = play.Engine.Size;

        play.Press(play.ScreenOf(20, size.Y / 2));
        // The stroke sweeps columns 20 to 59 and jumps back to 20 after each 40 moves, so the
        // press is held for 90 moves in one row.
        for (int i = 0; i < 90; i++)
        {
            play.MoveTo(play.ScreenOf(20 + (i % 40), size.Y / 2));
        }

        // Kept in a local because the tool lets go of its sound on release, and the test still has
        // to see that the sound itself stopped.
        AudioAction painting = tool.TouchSound!;
        Assert.Same(sand.TouchSoundId.GetSettings(), painting.Settings);
        Assert.True(painting.Source is { IsPlaying: true } && painting.Settings!.Loop, "the painting sound is not looping");
        play.Release(play.ScreenOf(60, size.Y / 2));
        play.Frames(1);
        Assert.False(painting.IsPlaying());
        Assert.Null(tool.TouchSound);

        BombSettings bomb = PlayHarness.Bomb("Bomb");
        play.Select(bomb);
        play.Press(play.ScreenOf(size.X / 2, size.Y - 10));
        play.Release(play.ScreenOf(size.X / 2, size.Y - 10));
        // The bomb must already be in the list when the release returns. Its sound is kept here
        // because the bomb leaves the list when it explodes.
        AudioAction fall = play.Bombs.ActiveBombs[0].AudioAction!;
        Assert.True(play.Game.RunUntil(() => fall.Source is { IsPlaying: true }), "the bomb does not whistle");
        Assert.Same(bomb.DropSoundId.GetSettings(), fall.Settings);

        // The call is a toggle: this one holds the simulation and the same call below lets it go
        // on. A held sound is paused but still counts as playing, which is why both are checked.
        play.Screen.PauseSimulation();
        play.Frames(120);
        Assert.True(fall.IsPaused && fall.IsPlaying(), "a hanging bomb's whistle was not held");
        play.Screen.PauseSimulation();
        Assert.False(fall.IsPaused);

        Assert.True(play.Game.RunUntil(() => play.Bombs.ActiveBombs.Count == 0, 900), "the bomb never exploded");
        Assert.False(fall.IsPlaying());
        play.Frames(2);
        // The blast is an action separate from the whistle. It is looked up by its settings
        // object, since the bomb that caused it is gone from the list.
        Assert.Contains(audio.Actions, a => a.Settings == bomb.ExplosionSoundId.GetSettings());
    }

    [Fact]
    public void With_sounds_muted_painting_is_silent_without_an_error_and_unmuting_lets_the_next_stroke_sound()
    {
        using var play = new PlayHarness(beforeBoot: s_WithSound);
        using var log = new LogCapture();
        AudioManager audio = play.Game.Context.ComponentLocator.Get<AudioManager>()!;
        SoundService sounds = play.Game.Context.ComponentLocator.Get<SoundService>()!;
        MaterialTool tool = Tool(play, PlayHarness.Material("Water"));
        Int2 size = play.Engine.Size;
        // The toggle returns the new mute state: true here for muted, false further down for
        // audible again.
        Assert.True(sounds.ToggleSounds());

        Paint(play, size, 30);
        // A muted stroke still gets an action, but one without a source and not listed by the
        // manager. Code that reads the touch sound has to allow for a null source.
        Assert.NotNull(tool.TouchSound);
        Assert.Null(tool.TouchSound!.Source);
        Assert.Empty(audio.Actions);
        // The muted stroke has to end before unmuting, so that the sound checked later belongs to
        // a new stroke.
        play.Release(play.ScreenOf(40, size.Y / 2));

        Assert.False(sounds.ToggleSounds());
        Paint(play, size, 30);
        Assert.True(tool.TouchSound?.Source is { IsPlaying: true }, "the stroke after unmuting is silent");
        play.Release(play.ScreenOf(40, size.Y / 2));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Inactive objects are searched too, so the button is found whether or not it is active at
    /// that moment. The main menu screen must exist.
    /// </summary>
    private static SoundButton MenuButton(GameHarness game) =>
        game.Screen<MainMenuScreen>()!.SceneObject.GetComponentInChildren<SoundButton>(includeInactive: true)!;

    private static OptionsScreen OpenWithMusic(GameHarness game)
    {
        OptionsScreen options = game.OpenOptions();
        // Callers check the playlist and clip right after this returns, so the load has to be
        // complete and two frames must have passed.
        Assert.True(game.RunUntil(() => game.Context.ComponentLocator.Get<SoundService>()!.MusicReady.IsCompleted), "the music did not load");
        game.RunFrames(2);
        return options;
    }

    /// <summary>The material tool, current once a material is selected.</summary>
    private static MaterialTool Tool(PlayHarness play, MaterialSettings material)
    {
        // Selecting comes first because it decides the current tool. The type check is exact, so a
        // derived tool would fail it.
        play.Select(material);
        return Assert.IsType<MaterialTool>(play.Tools.CurrentTool);
    }

    /// <summary>
    /// Leaves the finger down, so the caller can look at the running sound and must release it.
    /// With 30 moves the column goes from 20 to 39, wraps, and ends at 29.
    /// </summary>
    private static void Paint(PlayHarness play, Int2 size, int frames)
    {
        play.Press(play.ScreenOf(20, size.Y / 2));
        for (int i = 0; i < frames; i++)
        {
            play.MoveTo(play.ScreenOf(20 + (i % 20), size.Y / 2));
        }
    }
}
