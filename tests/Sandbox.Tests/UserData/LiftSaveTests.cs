/*
 * Checks that saves of user data asked for during play are written away from the main thread and
 * still reach the disk. The tests that run a game note the main thread's id, listen to the
 * storage's Written event for the ids of the writing threads, cause a change by touch, pause or
 * option button, and read the saved data back. The last test drives a User without a game, to fix
 * the order between requested saves, the update that starts them and a direct save.
 */
using System.Collections.Concurrent;
using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Screens;
using Varnel.Tests.Game;
using Varnel.Tests.Play;

namespace Varnel.Tests.UserData;

public sealed class LiftSaveTests
{
    [Fact]
    public void The_frame_a_finger_lifts_in_writes_no_file_on_the_main_thread_and_the_spent_points_still_reach_the_disk()
    {
        using var play = new PlayHarness();
        int mainThread = Environment.CurrentManagedThreadId;
        // The handler is attached once the harness is running, so writes made during start-up are
        // not counted.
        ConcurrentQueue<int> writers = UserFileWriters(play);
        MaterialSettings metal = PlayHarness.Material("Metal");
        play.Select(metal);
        Vec2 at = play.ScreenOf(play.Engine.Size.X / 2, play.Engine.Size.Y / 2);
        play.Press(at);
        play.Frames(5);

        // The lift's own frame: the pointer release asks for the save, the user's update hands it to the worker.
        play.Release(at);
        Assert.DoesNotContain(mainThread, writers);

        // The worker writes in its own time, so the end of the lift's frame does not mean that the
        // file is there; the test polls for up to ten seconds.
        Assert.True(SpinWait.SpinUntil(() => !writers.IsEmpty, TimeSpan.FromSeconds(10)), "the lift's save was never written");
        play.Frames(2);
        // The check is repeated because the first one ran before a write was certain to have
        // happened and would also pass on an empty queue.
        Assert.DoesNotContain(mainThread, writers);
        Assert.False(play.User.HasUnsavedChanges);
        Assert.Equal(play.Points(metal), play.Game.ReadSavedUserData().ToolsData.GetPoints(metal.ToolID)!.Count);
    }

    [Fact]
    public void Pausing_the_play_screen_with_changes_unsaved_writes_no_file_on_the_main_thread_and_the_change_still_reaches_the_disk()
    {
        using var play = new PlayHarness();
        int mainThread = Environment.CurrentManagedThreadId;
        ConcurrentQueue<int> writers = UserFileWriters(play);
        play.User.Data.CommonData.SessionCounter = 77;
        play.User.IncreaseVersion();

        play.Screen.PauseSimulation();
        // The pause only asks for the save. Nothing is written on any thread until the next frame
        // runs the user's update.
        Assert.Empty(writers);
        play.Frames(1);

        Assert.True(SpinWait.SpinUntil(() => !writers.IsEmpty, TimeSpan.FromSeconds(10)), "the pause's save was never written");
        Assert.DoesNotContain(mainThread, writers);
        Assert.False(play.User.HasUnsavedChanges);
        Assert.Equal(77, play.Game.ReadSavedUserData().CommonData.SessionCounter);
    }

    [Fact]
    public void Pressing_the_option_rows_writes_no_file_on_the_main_thread_and_every_choice_still_reaches_the_disk()
    {
        using var game = new GameHarness();
        OptionsScreen options = game.OpenOptions();
        int mainThread = Environment.CurrentManagedThreadId;
        ConcurrentQueue<int> writers = UserFileWriters(game.Context.ComponentLocator.Get<User>()!);

        game.Press(options.MusicButton!);
        game.Press(options.SoundsButton!);
        game.Press(options.NeverSleepButton!);
        game.Press(options.GyroButton!);

        // The four presses change four different flags, so reading them together also shows that a
        // later save does not lose an earlier choice.
        CommonUserData saved = game.ReadSavedUserData().CommonData;
        Assert.NotEmpty(writers);
        Assert.DoesNotContain(mainThread, writers);
        Assert.True(saved.AudioMuteAll);
        Assert.True(saved.SoundsMuteAll);
        Assert.False(saved.NeverSleep);
        Assert.False(saved.GyroEnabled);
    }

    [Fact]
    public void Requested_saves_touch_no_file_until_the_update_and_a_direct_save_after_them_is_never_undone_by_them()
    {
        using var data = new TempDataDirectory();
        User user = data.StartedUser();
        user.IncreaseVersion();
        user.RequestSave();
        user.RequestSave();
        Assert.False(File.Exists(data.UserFile));

        // Forty updates without a pause can leave one write in flight and a newer one waiting when
        // the direct save arrives.
        for (int counter = 1; counter <= 40; counter++)
        {
            user.Data.CommonData.SessionCounter = counter;
            user.IncreaseVersion();
            user.RequestSave();
            user.OnUpdate();
        }

        user.Data.CommonData.SessionCounter = 99;
        user.Save();

        // The direct save waited for the write in flight and dropped the older one behind it, so nothing lands after it.
        Thread.Sleep(50);
        // A newly started user reads the file from disk. A counter of 40 or less would mean that a
        // queued save landed after the direct one.
        Assert.Equal(99, data.StartedUser().Data.CommonData.SessionCounter);
    }

    /// <summary>The threads that write the user data file from now on, in order.</summary>
    private static ConcurrentQueue<int> UserFileWriters(PlayHarness play) => UserFileWriters(play.User);

    /// <inheritdoc cref="UserFileWriters(PlayHarness)"/>
    private static ConcurrentQueue<int> UserFileWriters(User user)
    {
        // The Written handler adds its entry on whichever thread did the write while the test
        // reads from its own, so the list has to be a concurrent one.
        var writers = new ConcurrentQueue<int>();
        user.Storage.Written += id =>
        {
            // Storage reports the id of what it wrote; writes under other ids do not count here.
            if (id == User.USER_DATA_KEY)
            {
                writers.Enqueue(Environment.CurrentManagedThreadId);
            }
        };
        return writers;
    }
}
