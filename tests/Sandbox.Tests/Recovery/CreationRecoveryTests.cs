/*
 * Plays, closes and restarts the game on one data directory to check when the recovery file is
 * written, offered, removed or set aside. A PlayHarness paints sand and is disposed to stand for
 * the game going away; a GameHarness on the same directory is the next start. Recovery writes run
 * on a worker, so tests that look at the file during play wait for them first.
 */
using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Mathematics;
using Varnel.Play;
using Varnel.Recovery;
using Varnel.Screens;
using Varnel.Simulation;
using Varnel.Tests.Game;
using Varnel.Tests.Play;

namespace Varnel.Tests.Recovery;

/// <summary>The creation in progress survives the game going away, and is offered back at the next start.</summary>
public sealed class CreationRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own directory and
    /// cannot see another's recovery file.
    /// </summary>
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "recovery-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a missing directory is ignored here
        // just like one that is still in use.
        try
        {
            Directory.Delete(m_Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The path comes from LocalStorage rather than being spelled out, so the tests follow any
    /// change in how an id maps to a file.
    /// </summary>
    private string RecoveryPath => new LocalStorage(m_Data).GetFilePathFromId(CreationRecovery.DataId);

    [Fact]
    public void A_changing_creation_is_written_every_few_seconds_and_on_focus_loss_and_the_file_holds_the_grid()
    {
        using var play = new PlayHarness(dataDirectory: m_Data);
        CreationRecovery recovery = play.Screen.SceneObject.GetComponent<CreationRecovery>()!;
        PaintSand(play);
        // Takes the interval as seconds at 60 frames each and adds ten frames of slack; an
        // interval of 5 would give 310 frames.
        play.Frames((int)(CreationRecovery.WriteInterval * 60) + 10);
        WaitForWrites(recovery);
        Assert.True(File.Exists(RecoveryPath), "no recovery file after the write interval");

        // Paused, nothing changes any more: what the file holds is the grid as it stands, once focus is lost.
        play.Screen.PauseSimulation();
        play.Frames(3);
        // A stroke at another place makes the grid differ from what the earlier write held, so an
        // old file could not pass the comparison below.
        PaintSand(play, x: 5);
        play.Frames(2);
        // With the old file gone, the one read below must have been written anew.
        File.Delete(RecoveryPath);
        play.Backend.Window.IsFocused = false;
        play.Frames(1);
        WaitForWrites(recovery);

        // Reads through a fresh LocalStorage, so the result comes from the disk. The
        // null-forgiving mark only quiets the compiler; the next line does the check.
        ParticleGridSave save = CreationRecovery.TryRead(new LocalStorage(m_Data), SettingsManager.Materials)!;
        Assert.NotNull(save);
        Assert.Equal(play.Engine.Size, save.CanvasSize);
        ParticleGridSave now = play.Engine.Save();
        Assert.Equal(now.Particles.Select(p => (p.Id, p.T, p.L)), save.Particles.Select(p => (p.Id, p.T, p.L)));
        Assert.Equal(now.EmitionGrid, save.EmitionGrid);
    }

    [Fact]
    public void After_the_game_went_away_with_the_creation_open_the_next_start_offers_it_back_and_restores_it_paused()
    {
        ParticleGridSave before;
        using (var play = new PlayHarness(dataDirectory: m_Data))
        {
            PaintSand(play);
            play.Frames(30);
            play.Screen.PauseSimulation();
            play.Frames(2);
            // Must be taken inside the block, as the engine goes away with the harness. The
            // simulation is paused, so this is also the state that closing writes.
            before = play.Engine.Save();
        }

        // Closing with the creation open wrote the last state.
        Assert.True(File.Exists(RecoveryPath));
        using var game = new GameHarness(dataDirectory: m_Data);
        AnswerRestorePrompt(game, restore: true);
        Assert.True(game.RunUntil(() => game.TopScreen is SimulationScreen), "the restored creation did not open");
        game.RunFrames(3);

        Assert.False(game.Simulation!.GetSimulationState(), "a restored creation starts paused");
        ParticleGridSave after = game.Simulation.Save();
        Assert.Equal(before.CanvasSize, after.CanvasSize);
        // Compares particles in order, so a restored particle in the wrong cell fails even if the
        // same set is present.
        Assert.Equal(before.Particles.Select(p => (p.Id, p.T, p.L, p.M)), after.Particles.Select(p => (p.Id, p.T, p.L, p.M)));
    }

    public static TheoryData<string> EndingsWithoutRecovery => new()
    {
        // The player declines the offer: the kept creation goes.
        "decline",
        // The player leaves through the menu and answers the save prompt: nothing to recover.
        "leave",
    };

    [Theory]
    [MemberData(nameof(EndingsWithoutRecovery))]
    public void Declining_or_leaving_on_purpose_leaves_nothing_to_recover(string ending)
    {
        // For "decline" this block ends with the creation still open, which leaves a recovery file
        // to refuse. For "leave" the creation is closed through the menu before the harness is
        // disposed.
        using (var play = new PlayHarness(dataDirectory: m_Data))
        {
            PaintSand(play);
            play.Frames(30);
            if (ending == "leave")
            {
                play.Game.Press(play.Screen.MenuButton!);
                play.Game.AnswerSavePrompt(save: false);
                Assert.True(play.Game.RunUntil(() => play.Game.TopScreen is MainMenuScreen));
                // Lets outstanding recovery work finish, so that the file check below does not
                // race the worker.
                WaitForWrites(play.Screen.SceneObject.GetComponent<CreationRecovery>()!);
            }
        }

        if (ending == "decline")
        {
            // This harness is disposed at the end of the if block, so the check below also covers
            // what closing the game after the refusal does.
            using var game = new GameHarness(dataDirectory: m_Data);
            AnswerRestorePrompt(game, restore: false);
            Assert.True(game.RunUntil(() => game.TopScreen is MainMenuScreen));
        }

        Assert.False(File.Exists(RecoveryPath), "a recovery file is left after the player's choice");
        // A missing file is not enough: another start must also reach the main menu with no offer
        // on top of it.
        using var next = new GameHarness(dataDirectory: m_Data);
        next.Boot();
        next.RunFrames(30);
        Assert.IsType<MainMenuScreen>(next.TopScreen);
    }

    [Fact]
    public void A_damaged_recovery_file_is_set_aside_with_one_sentence_and_start_up_goes_on()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RecoveryPath)!);
        // The JSON breaks off inside the first particle, as a write cut short would leave it.
        File.WriteAllText(RecoveryPath, "{\"Particles\":[{\"Id\":1,");
        // Capturing starts before the game is made, so warnings from start-up are included.
        using var log = new LogCapture();
        using var game = new GameHarness(dataDirectory: m_Data);
        game.Boot();
        game.RunFrames(30);

        Assert.IsType<MainMenuScreen>(game.TopScreen);
        Assert.False(File.Exists(RecoveryPath));
        string warning = Assert.Single(log.Warnings, w => w.Contains("recovery", StringComparison.Ordinal));
        Assert.Contains("moved aside", warning, StringComparison.Ordinal);
        // RecoveryPath itself no longer exists, so the single match is the copy under its new
        // name.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(RecoveryPath)!, "Recovery_Data*"));
    }

    /// <summary>The writes run on a worker; the frame loop is this test's thread, so waiting for them here is safe.</summary>
    private static void WaitForWrites(CreationRecovery recovery) => Assert.True(recovery.WaitForWork(TimeSpan.FromSeconds(10)), "the recovery write did not finish");

    /// <summary>Starts the game, which comes up with the offer over the main menu, and answers it.</summary>
    private static void AnswerRestorePrompt(GameHarness game, bool restore)
    {
        // The wait includes the whole boot, hence the larger frame limit.
        Assert.True(game.RunUntil(() => game.TopScreen is RestoreDialogScreen, GameHarness.BootFrameLimit), "no offer to restore the creation");
        // Answers only once the dialog has stopped moving, so that the press on the No button
        // finds it at its final place.
        Assert.True(game.RunUntil(() => GameHarness.MotionSettled(game.TopScreen!.SceneObject)), "the offer did not settle");
        // Enter answers yes, as the yes button does.
        if (restore)
        {
            game.Key(Varnel.Engine.Platform.Key.Enter);
        }
        else
        {
            game.Press(game.Screen<RestoreDialogScreen>()!.NoButton!);
        }
    }

    /// <summary>
    /// Draws one horizontal stroke ten rows below the grid's upper y bound. With the default x of
    /// 20 it presses at column 20, moves through 20 to 29 and releases at 30; x = 5 covers columns
    /// 5 to 15.
    /// </summary>
    private static void PaintSand(PlayHarness play, int x = 20)
    {
        MaterialSettings sand = PlayHarness.Material("Sand");
        play.Select(sand);
        Int2 size = play.Engine.Size;
        play.Press(play.ScreenOf(x, size.Y - 10));
        for (int i = 0; i < 10; i++)
        {
            play.MoveTo(play.ScreenOf(x + i, size.Y - 10));
        }

        play.Release(play.ScreenOf(x + 10, size.Y - 10));
    }
}
