using Helvane.Settings;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Tests.Game;
using Varnel.Tools;

namespace Varnel.Tests.Play;

/// <summary>What the main thread allocates per frame once the play screen runs steadily.</summary>
public sealed class PlayAllocationTests
{
    /// <summary>Two seconds of frames at the headless 60 Hz clock.</summary>
    private const int Frames = 120;

    /// <summary>
    /// A steady frame allocates nothing of its own. The refill countdown writes a new text once a second (about 200 B
    /// for the string and its formatting), at most three times in the two seconds measured, which averages to 5 B a
    /// frame; 8 B a frame leaves room for that and for nothing that happens every frame.
    /// </summary>
    private const double BoundPerFrame = 8.0;

    [Fact]
    public void A_steady_play_frame_allocates_nothing_idle_or_while_painting_an_unlimited_material()
    {
        // With a sound device, so that the painting sound and the music really play while the frames are measured.
        using var play = new PlayHarness(beforeBoot: static host => ((HeadlessBackend)host.Backend).Audio.IsReady = true);
        // The recorded draw list is the test backend's own garbage, not the game's.
        play.Backend.Renderer.RecordsDraws = false;
        play.Frames(120);

        double idle = BytesPerFrame(() => play.Frames(Frames));

        MaterialSettings water = SelectWater(play);
        Int2 size = play.Engine.Size;
        play.Press(play.ScreenOf(10, size.Y / 2));
        // The first moves start the drag and show the touch effect; the stroke after them is the steady part.
        for (int i = 0; i < 20; i++)
        {
            play.MoveTo(play.ScreenOf(10 + i, size.Y / 2));
        }

        double painting = BytesPerFrame(() =>
        {
            for (int i = 0; i < Frames; i++)
            {
                play.MoveTo(play.ScreenOf(30 + i, (size.Y / 2) + (i % 7)));
            }
        });
        bool heard = play.Tools.CurrentTool is MaterialTool { TouchSound.Source.IsPlaying: true };
        play.Release(play.ScreenOf(30, size.Y / 2));

        Assert.True(heard, "the painting sound did not play while the frames were measured");

        Assert.True(play.Count((byte)water.MaterialId) > 0, "the stroke painted no water");
        Assert.True(idle <= BoundPerFrame, $"an idle play frame allocated {idle:F1} B on average");
        Assert.True(painting <= BoundPerFrame, $"a painting play frame allocated {painting:F1} B on average");
    }

    /// <summary>
    /// The menus keep moving without end (the main menu's dunes and grains, an open popup over it, the paused play
    /// button's glow), and none of that motion allocates: the animators step on the per-frame hub from settings made
    /// when their templates were built. Nothing on these screens writes text each frame, so the bound is 1 B a frame.
    /// </summary>
    [Fact]
    public void A_steady_frame_with_the_menus_animating_allocates_nothing()
    {
        using var game = new GameHarness();
        game.Backend.Renderer.RecordsDraws = false;
        game.OpenOptions();
        game.RunFrames(60);
        double popup = BytesPerFrame(() => game.RunFrames(Frames));

        game.Key(Varnel.Engine.Platform.Key.Escape);
        Assert.True(game.RunUntil(() => game.TopScreen is Varnel.Screens.MainMenuScreen), "the options did not close");
        game.RunFrames(60);
        double menu = BytesPerFrame(() => game.RunFrames(Frames));

        using var play = new PlayHarness();
        play.Backend.Renderer.RecordsDraws = false;
        play.Game.Press(play.Screen.PauseButton!);
        Assert.True(play.Screen.PausedGlow!.ActiveSelf);
        play.Frames(60);
        double paused = BytesPerFrame(() => play.Frames(Frames));

        Assert.True(popup <= 1.0, $"a frame with the options open allocated {popup:F1} B on average");
        Assert.True(menu <= 1.0, $"a main menu frame allocated {menu:F1} B on average");
        Assert.True(paused <= BoundPerFrame, $"a paused play frame allocated {paused:F1} B on average");
    }

    private static MaterialSettings SelectWater(PlayHarness play)
    {
        MaterialSettings water = PlayHarness.Material("Water");
        // An unlimited material shows no count, so painting it writes no new number text each frame.
        Assert.True(water.ToolPointSettings.Unlimited);
        play.Select(water);
        return water;
    }

    private static double BytesPerFrame(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    }
}
