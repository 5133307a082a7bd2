/*
 * Drives the game through its own screens against a private data directory and checks what saving
 * and loading leave on disk, on the canvas and on the slot cards. A PlayHarness begins in the play
 * screen, and a GameHarness booted on the same directory plays the part of a later run. Where a
 * test restarts the game, the first harness is disposed before the second is made, so that the
 * files alone carry the creation across. Paint puts something on the canvas, OpenSaveSlots and
 * OpenLoadSlots reach the slot screen in its two modes, and PressLoad goes on from there into
 * play. Screens change over several frames, so the steps wait with RunUntil before they look at
 * the next screen.
 */
using Helvane.User.DataModules;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Play;
using Varnel.SaveSlots;
using Varnel.Screens;
using Varnel.Simulation;
using Varnel.Tests.Game;
using Varnel.Tests.Play;

namespace Varnel.Tests.UserData;

/// <summary>Saving and loading creations the way a player does it: through the play screen, the prompt, the slot screen and the main menu.</summary>
public sealed class SaveSlotGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees files left by
    /// another.
    /// </summary>
    private readonly TempDataDirectory m_Data = new();

    /// <summary>
    /// Runs after the test body, when the harnesses declared there with using have already been
    /// disposed.
    /// </summary>
    public void Dispose() => m_Data.Dispose();

    /// <summary>Paints a stroke of <paramref name="material"/> and a faucet (whose emission timers run), and lets them move.</summary>
    private static void Paint(PlayHarness play, string material = "Sand")
    {
        // Positions are fractions of the grid, so the strokes fit any window. On a grid of 100 by
        // 60 the stroke runs from cell (20, 20) to (50, 30) and the faucet sits at (75, 40).
        int w = play.Engine.Size.X;
        int h = play.Engine.Size.Y;
        play.Select(PlayHarness.Material(material));
        play.Press(play.ScreenOf(w / 5, h / 3));
        play.MoveTo(play.ScreenOf(w / 2, h / 2));
        play.Release(play.ScreenOf(w / 2, h / 2));
        play.Select(PlayHarness.Material("Faucet"));
        play.Press(play.ScreenOf(w * 3 / 4, h * 2 / 3));
        // The pointer stays down on the faucet for three frames before it is let go.
        play.Frames(3);
        play.Release(play.ScreenOf(w * 3 / 4, h * 2 / 3));
        // The cells need time to move and the faucet's timers to run, because a caller compares
        // timers that must not all be zero.
        play.Frames(40);
        // Guards the callers: an untouched canvas would survive a round trip unchanged and prove
        // nothing.
        Assert.True(play.Count((byte)PlayHarness.Material(material).MaterialId) > 0, "nothing was painted");
    }

    /// <summary>Leaves through the menu button, answers yes and waits for the slot screen in save mode.</summary>
    private static SaveSlotsScreen OpenSaveSlots(PlayHarness play)
    {
        play.Click(play.Screen.MenuButton!);
        play.Game.AnswerSavePrompt(save: true);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SaveSlotsScreen), "the slot screen did not open");
        play.Frames(2);
        SaveSlotsScreen slots = play.Game.Screen<SaveSlotsScreen>()!;
        // One screen type serves saving and loading, so finding it on top does not yet tell which
        // mode it is in.
        Assert.True(slots.IsSaveMode);
        return slots;
    }

    /// <summary>Boots the game on the data directory and opens the slot screen from the main menu's load button.</summary>
    private GameHarness OpenLoadSlots(int width = 1280, int height = 720)
    {
        // The caller owns the returned harness and has to dispose it.
        var game = new GameHarness(width, height, m_Data.Root);
        game.Boot();
        // The button has to be usable even with nothing stored, since the test with only empty
        // slots comes through here too.
        Assert.True(game.Screen<MainMenuScreen>()!.LoadSimulationButton!.Interactable);
        game.Press(game.Screen<MainMenuScreen>()!.LoadSimulationButton!);
        Assert.True(game.RunUntil(() => game.TopScreen is SaveSlotsScreen), "the slot screen did not open");
        game.RunFrames(2);
        Assert.False(game.Screen<SaveSlotsScreen>()!.IsSaveMode);
        return game;
    }

    /// <summary>
    /// Lets a bomb go in column 30, five rows below the top of the grid, and runs no frames of its
    /// own afterwards, so a caller can still catch the bomb in flight.
    /// </summary>
    private static void DropBomb(PlayHarness play)
    {
        play.Select(PlayHarness.Bomb("Bomb"));
        play.Press(play.ScreenOf(30, play.Engine.Size.Y - 5));
        play.Release(play.ScreenOf(30, play.Engine.Size.Y - 5));
    }

    /// <summary>
    /// Loads whichever slot is selected and fails unless the play screen opens, so it suits used
    /// and empty slots but not a damaged one. The last five frames let the new screen run before a
    /// test reads it.
    /// </summary>
    private static void PressLoad(GameHarness game)
    {
        game.Press(game.Screen<SaveSlotsScreen>()!.LoadButton!);
        Assert.True(game.RunUntil(() => game.TopScreen is SimulationScreen), "the play screen did not open");
        game.RunFrames(5);
    }

    [Fact]
    public void A_creation_saved_on_leaving_comes_back_after_a_restart_cell_for_cell_paused_and_thermal()
    {
        ParticleGridSave expected;
        using (var play = new PlayHarness(dataDirectory: m_Data.Root))
        {
            Paint(play);
            // Leaves the normal view that a new canvas starts with, so that the thermal mode found
            // after loading can only have come from the save.
            play.Click(play.Screen.ModeButton!.Button!);
            play.Frames(5);
            SaveSlotsScreen slots = OpenSaveSlots(play);
            Assert.Equal(0, slots.SelectedSlotId);
            Assert.True(slots.SlotButtons[0].IsSelected);
            // Taken while the slot screen is already open. The exact comparison after the restart
            // depends on no cell moving between here and the press on the save button.
            expected = play.Engine.Save();
            // Without a running timer the later comparison of the emission grids could pass on
            // zeros alone.
            Assert.Contains(expected.EmitionGrid, timer => timer != 0f);

            play.Game.Press(slots.SaveButton!);
            Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is MainMenuScreen), "saving did not lead on to the main menu");
            Assert.False(play.Game.ReadSavedUserData().SaveSlotsData.GetSlot(0)!.IsEmpty);
        }

        // StoredFiles sorts its names, so the order here counts. One used slot gives two files
        // beside the user data, and the other slots give none.
        Assert.Equal(["SandboxUserDataModules.dat", "Slot0_Data.dat", "Slot0_Texture.dat"], m_Data.StoredFiles().Where(f => !f.StartsWith("Notification", StringComparison.Ordinal)));
        using GameHarness game = OpenLoadSlots();
        SaveSlotsScreen load = game.Screen<SaveSlotsScreen>()!;
        Assert.Equal(0, load.SelectedSlotId);
        Assert.Equal("Slot 0", load.SlotButtons[0].SlotName!.Text!.Text);
        Assert.Equal("Empty slot", load.SlotButtons[1].SlotName!.Text!.Text);
        // Only a used slot shows its picture; the card of an empty one keeps the image switched
        // off.
        Assert.True(load.SlotButtons[0].Image!.SceneObject.ActiveSelf);
        Assert.False(load.SlotButtons[1].Image!.SceneObject.ActiveSelf);
        PressLoad(game);

        SimulationScreen screen = game.Screen<SimulationScreen>()!;
        ParticleGridSave loaded = game.Simulation!.Save();
        Assert.Equal(expected.CanvasSize, loaded.CanvasSize);
        Assert.Equal(expected.Particles, loaded.Particles);
        Assert.Equal(expected.EmitionGrid, loaded.EmitionGrid);
        Assert.Equal(VisualMode.Thermal, game.Simulation.Mode);
        // A loaded creation waits for the player, whereas an empty slot opens on a running canvas.
        // The state, the button and the time scale are checked separately because they could
        // disagree.
        Assert.False(screen.SandboxCanvas!.GetSimulationState());
        Assert.True(screen.ShowsPaused);
        Assert.Equal(SimulationScreen.PausedTimeScale, game.Host.Time.TimeScale);
    }

    [Fact]
    public void With_every_slot_used_save_mode_selects_slot_zero_and_after_a_resave_the_card_shows_the_new_picture()
    {
        using var play = new PlayHarness(dataDirectory: m_Data.Root);
        SaveSlotsUserData list = play.User.Data.SaveSlotsData;
        // Fills the slots directly through the data module, without the slot screen, so that no
        // free one is left to select.
        for (int i = 0; i < list.GetSlotCount(); i++)
        {
            list.GetSlot(i)!.SaveData(play.User.Storage, play.Canvas.Save(), play.Canvas.GetTexture()!);
        }

        SaveSlotsScreen slots = OpenSaveSlots(play);
        Assert.Equal(0, slots.SelectedSlotId);
        // The picture of the blank canvas, kept to prove later that the card has changed.
        Rgba8[] before = slots.SlotButtons[0].Image!.Sprite!.Texture.GetPixelsRgba8();
        play.Game.Press(slots.SaveButton!);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is MainMenuScreen));

        play.Game.Press(play.Game.Screen<MainMenuScreen>()!.SandboxSimulationButton!);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SimulationScreen));
        // The first save only repeated the blank canvas. This second round in the same run gives
        // slot 0 a picture that differs.
        Paint(play, "Stone");
        slots = OpenSaveSlots(play);
        // Read before the save is pressed, while the painted canvas is still the current one.
        Rgba8[] painted = play.Canvas.GetTexture()!.GetPixelsRgba8();
        play.Game.Press(slots.SaveButton!);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is MainMenuScreen));
        play.Game.Press(play.Game.Screen<MainMenuScreen>()!.LoadSimulationButton!);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SaveSlotsScreen));

        // The variable still holds the screen from the save visit, so this relies on the game
        // showing that same screen object again in load mode.
        Rgba8[] shown = slots.SlotButtons[0].Image!.Sprite!.Texture.GetPixelsRgba8();
        // Being different rules out the old picture, and the next check rules out a wrong new one.
        Assert.NotEqual(before, shown);
        Assert.Equal(painted, shown);
    }

    /// <summary>
    /// Makes the picture file useless after the moment it should have been read, once by
    /// overwriting it after a save and once by deleting it after boot. A card that still shows the
    /// painted pixels cannot have gone back to the file.
    /// </summary>
    [Fact]
    public void The_slot_pictures_are_read_before_the_slot_screen_opens_at_the_start_and_after_a_save()
    {
        string pictureFile = Path.Combine(m_Data.Root, "LocalStorage", "Slot0_Texture.dat");
        Rgba8[] painted;
        byte[] saved;
        using (var play = new PlayHarness(dataDirectory: m_Data.Root))
        {
            Paint(play);
            SaveSlotsScreen slots = OpenSaveSlots(play);
            painted = play.Canvas.GetTexture()!.GetPixelsRgba8();
            play.Game.Press(slots.SaveButton!);
            Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is MainMenuScreen), "saving did not lead on to the main menu");

            // Whatever the file says from here on is not read: the new picture was taken in right after the save.
            saved = File.ReadAllBytes(pictureFile);
            File.WriteAllBytes(pictureFile, [1, 2, 3]);
            play.Game.Press(play.Game.Screen<MainMenuScreen>()!.LoadSimulationButton!);
            Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SaveSlotsScreen), "the slot screen did not open");
            Assert.Equal(painted, slots.SlotButtons[0].Image!.Sprite!.Texture.GetPixelsRgba8());
            Assert.False(play.User.Data.SaveSlotsData.GetSlot(0)!.IsDamaged);
        }

        // Has to happen before Boot, which is when the pictures are decoded.
        File.WriteAllBytes(pictureFile, saved);
        using var game = new GameHarness(dataDirectory: m_Data.Root);
        game.Boot();
        // The slot screen was made behind the loading screen and its pictures decoded then.
        File.Delete(pictureFile);
        game.Press(game.Screen<MainMenuScreen>()!.LoadSimulationButton!);
        Assert.True(game.RunUntil(() => game.TopScreen is SaveSlotsScreen), "the slot screen did not open");
        SaveSlotsScreen load = game.Screen<SaveSlotsScreen>()!;
        Assert.Equal(painted, load.SlotButtons[0].Image!.Sprite!.Texture.GetPixelsRgba8());
        Assert.Equal(0, load.SelectedSlotId);
    }

    [Fact]
    public void With_every_slot_empty_load_mode_selects_slot_zero_and_starts_a_new_running_canvas()
    {
        using GameHarness game = OpenLoadSlots();
        SaveSlotsScreen slots = game.Screen<SaveSlotsScreen>()!;
        // Six cards appear when no list is stored; a longer stored list brings more, as the test
        // with nine slots shows.
        Assert.Equal(6, slots.SlotButtons.Count);
        Assert.Equal(0, slots.SelectedSlotId);
        Assert.All(slots.SlotButtons, card => Assert.Equal("Empty slot", card.SlotName!.Text!.Text));

        PressLoad(game);
        SimulationScreen screen = game.Screen<SimulationScreen>()!;
        // An empty slot has no saved state to restore, so play starts running, in the normal view
        // and at full speed.
        Assert.True(screen.SandboxCanvas!.GetSimulationState());
        Assert.False(screen.ShowsPaused);
        Assert.Equal(VisualMode.Normal, game.Simulation!.Mode);
        Assert.Equal(1f, game.Host.Time.TimeScale);
    }

    [Fact]
    public void A_stored_list_longer_than_the_limit_shows_every_slot_in_german_and_spanish_too()
    {
        // Writes a list of nine slots in which slot 7 is only marked as used. MarkUsed stores no
        // creation, which is what makes that slot damaged later.
        User longer = m_Data.StartedUser(slots: 9);
        longer.Data.SaveSlotsData.GetSlot(7)!.MarkUsed();
        longer.Save();

        using GameHarness game = OpenLoadSlots();
        SaveSlotsScreen slots = game.Screen<SaveSlotsScreen>()!;
        Assert.Equal(9, slots.SlotButtons.Count);
        Assert.All(slots.SlotButtons, card => Assert.True(card.SceneObject.ActiveInHierarchy));
        Assert.Equal("Slot 7", slots.SlotButtons[7].SlotName!.Text!.Text);

        // Slot 7 has no files: it is shown as damaged and is not offered for loading.
        Assert.True(slots.SlotButtons[7].DamageText!.SceneObject.ActiveSelf);
        Assert.Equal("This save is damaged and cannot be loaded.", slots.SlotButtons[7].DamageText!.Text!.Text);
        // Slot 7 is the only one marked as used, yet the selection passes it over and falls back
        // to slot 0.
        Assert.Equal(0, slots.SelectedSlotId);
        foreach ((string language, string name, string empty) in new[] { ("Deutsch", "Platz 7", "Leerer Platz"), ("Español", "Ranura 7", "Ranura vacía") })
        {
            // The language changes while the slot screen is open. Closing it leads back to the
            // main menu, and opening it again must give texts in the new language.
            game.Host.Localizer.SetLanguage(language);
            game.FrontEnd!.CloseLastPopup(true);
            game.Press(game.Screen<MainMenuScreen>()!.LoadSimulationButton!);
            Assert.True(game.RunUntil(() => game.TopScreen is SaveSlotsScreen));
            Assert.Equal(name, slots.SlotButtons[7].SlotName!.Text!.Text);
            Assert.Equal(empty, slots.SlotButtons[0].SlotName!.Text!.Text);
        }
    }

    [Fact]
    public void Loading_a_damaged_slot_keeps_the_screen_open_says_so_and_leaves_the_file_alone()
    {
        using (var play = new PlayHarness(dataDirectory: m_Data.Root))
        {
            Paint(play);
            SaveSlotsScreen slots = OpenSaveSlots(play);
            play.Game.Press(slots.SaveButton!);
            Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is MainMenuScreen));
        }

        string file = m_Data.Storage.GetFilePathFromId("Slot0_Data");
        // Swaps one number for another, so the text keeps its syntax and only the material is
        // wrong. The comma in the pattern keeps the match to an id of exactly 0.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"Id\":0,", "\"Id\":201,", StringComparison.Ordinal));
        byte[] damaged = File.ReadAllBytes(file);
        using GameHarness game = OpenLoadSlots();
        SaveSlotsScreen load = game.Screen<SaveSlotsScreen>()!;
        // Starts after the boot, so the messages checked below come from the load attempt.
        using var log = new LogCapture();

        // PressLoad would fail here, as it waits for a play screen that must not open.
        game.Press(load.LoadButton!);
        Assert.True(game.RunUntil(() => !load.IsBusy), "the load did not finish");
        game.RunFrames(2);

        Assert.True(game.TopScreen is SaveSlotsScreen);
        Assert.True(load.SlotButtons[0].DamageText!.SceneObject.ActiveSelf);
        Assert.False(load.SlotButtons[0].Image!.SceneObject.ActiveSelf);
        Assert.Equal("This save is damaged and cannot be loaded.", load.Status!.Text!.Text);
        Assert.Contains(log.Warnings, line => line.Contains("material 201", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
        // A failed load must neither rewrite the file nor free the slot, so the bytes are the same
        // and the slot still counts as used.
        Assert.Equal(damaged, File.ReadAllBytes(file));
        Assert.False(game.ReadSavedUserData().SaveSlotsData.GetSlot(0)!.IsEmpty);
    }

    [Fact]
    public void Escape_with_a_bomb_in_flight_while_paused_offers_to_save_with_no_bomb_left_at_full_speed()
    {
        using var play = new PlayHarness(dataDirectory: m_Data.Root);
        DropBomb(play);
        Assert.NotEmpty(play.Bombs.ActiveBombs);
        // Pausing with the bomb in the air puts the time scale at its paused value, so the later
        // check for 1 shows that leaving restores it.
        play.Click(play.Screen.PauseButton!);
        Assert.Equal(SimulationScreen.PausedTimeScale, play.Host.Time.TimeScale);

        play.Game.Key(Key.Escape);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SaveDialogScreen), "the save prompt did not open");

        Assert.Empty(play.Bombs.ActiveBombs);
        Assert.Empty(play.Bombs.ExplodingBombs);
        // Looks past the bomb lists at the scene objects themselves. A bomb object may still
        // exist, as long as it is not active in the hierarchy.
        Assert.DoesNotContain(play.Host.Scenes.KeptScene.RootObjects.Concat(play.Host.Scenes.ActiveScene!.RootObjects),
            root => root.GetComponentInChildren<Varnel.Interactions.Bomb>() is { SceneObject.ActiveInHierarchy: true });
        Assert.Equal(1f, play.Host.Time.TimeScale);
        play.Game.Press(play.Game.Screen<SaveDialogScreen>()!.NoButton!);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is MainMenuScreen), "back did not lead to the main menu");
        Assert.Equal(1f, play.Host.Time.TimeScale);
        // Slot files begin with S as well, so a slot written in spite of the answer no would show
        // up in this list.
        Assert.Equal(["SandboxUserDataModules.dat"], m_Data.StoredFiles().Where(f => f.StartsWith("S", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_blast_that_is_showing_goes_when_the_play_screen_is_left()
    {
        using var play = new PlayHarness(dataDirectory: m_Data.Root);
        DropBomb(play);
        // The bomb has to fall and go off first, hence the explicit limit of 600 for the wait.
        Assert.True(play.Game.RunUntil(() => play.Bombs.ExplodingBombs.Count > 0, 600), "the bomb did not go off");
        // Held on to now, because the list is expected to be empty once the screen is left.
        Varnel.Interactions.Bomb blast = play.Bombs.ExplodingBombs[0];

        play.Click(play.Screen.MenuButton!);
        Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is SaveDialogScreen));

        Assert.Empty(play.Bombs.ExplodingBombs);
        Assert.False(blast.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_creation_saved_in_a_landscape_window_comes_back_whole_in_a_portrait_one_and_a_new_one_fits_the_window()
    {
        ParticleGridSave expected;
        using (var play = new PlayHarness(1280, 720, dataDirectory: m_Data.Root))
        {
            Paint(play);
            SaveSlotsScreen slots = OpenSaveSlots(play);
            expected = play.Engine.Save();
            play.Game.Press(slots.SaveButton!);
            Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is MainMenuScreen));
        }

        using GameHarness game = OpenLoadSlots(720, 1280);
        PressLoad(game);
        SandboxCanvas canvas = game.Screen<SimulationScreen>()!.SandboxCanvas!;
        // The grid this window would give a new canvas. It must differ from the saved size, or the
        // checks below could not tell a kept grid from a refitted one.
        Int2 portrait = MeasuredGrid(canvas);
        Assert.NotEqual(expected.CanvasSize, portrait);
        Assert.Equal(expected.CanvasSize, game.Simulation!.Size);
        Assert.Equal((expected.CanvasSize.X, expected.CanvasSize.Y), (canvas.GetTexture()!.Width, canvas.GetTexture()!.Height));
        Assert.Equal(expected.Particles, game.Simulation.Save().Particles);

        // The whole saved grid lies over the canvas image: its top-right cell maps inside the image's rectangle.
        Vec3 corner = canvas.CanvasSetup!.GetGridToPosition(expected.CanvasSize.X, expected.CanvasSize.Y);
        Varnel.Engine.Geometry.Rect image = canvas.Image!.Transform.WorldRect;
        // Allows one unit of slack above the image's edge.
        Assert.True(corner.Y <= image.Max.Y + 1f, $"the grid's top edge {corner.Y} lies above the image's {image.Max.Y}");

        // Back at the main menu, a new canvas must take the window's own size and hold nothing of
        // the loaded creation at its centre.
        game.FrontEnd!.CloseLastPopup(true);
        game.Press(game.Screen<MainMenuScreen>()!.SandboxSimulationButton!);
        Assert.True(game.RunUntil(() => game.TopScreen is SimulationScreen));
        game.RunFrames(3);
        Assert.Equal(portrait, game.Simulation.Size);
        Assert.Equal(0, game.Simulation.Grid[portrait.X / 2, portrait.Y / 2].MaterialId);
    }

    /// <summary>The grid size the canvas image's rectangle gives in this window.</summary>
    private static Int2 MeasuredGrid(SandboxCanvas canvas)
    {
        // Measures with a setup of its own, since the canvas is holding the saved creation's grid
        // when this is called.
        var setup = new CanvasSetup(new RectCanvasRectangle(canvas.Image!.Transform));
        setup.Initialize();
        return setup.Size;
    }
}
