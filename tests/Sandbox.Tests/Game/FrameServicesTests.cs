/*
 * Drives the static FastUpdate hub, the DynamicFpsService and a failing scene start, mostly by
 * running frames by hand. Static hub calls go to the engine current on the thread: the one held
 * here, unless a test makes another.
 */
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Routines;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Tests.Engine;

namespace Varnel.Tests.Game;

/// <summary>The per-frame hub (lists of the running engine) and the frame-rate governor.</summary>
public sealed class FrameServicesTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so every test starts with a fresh
    /// engine.
    /// </summary>
    private readonly EngineTestHost m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void The_hub_runs_before_update_then_after_lists_and_makes_its_host_again_when_it_is_gone()
    {
        var calls = new List<string>();
        Action after = () => calls.Add("after");
        Action update = () => calls.Add("update");
        Action before = () => calls.Add("before");
        // Registered in the reverse of the expected order, so the result can come only from the
        // hub's three phases and not from the order of adding.
        FastUpdate.AddOnAfterUpdate(after);
        FastUpdate.AddOnUpdate(update);
        FastUpdate.AddOnBeforeUpdate(before);
        try
        {
            Assert.Equal(FastUpdate.HostName, FastUpdate.Host!.Name);
            m_Engine.Host.RunFrame();
            Assert.Equal(["before", "update", "after"], calls);

            // Only the update callback is removed and added again. The other two stay registered
            // while the host object is destroyed, so hearing them afterwards shows that the lists
            // outlive the host.
            FastUpdate.RemoveOnUpdate(update);
            SceneObject.Destroy(FastUpdate.Host);
            Assert.Null(FastUpdate.Host);
            FastUpdate.AddOnUpdate(update);
            calls.Clear();
            m_Engine.Host.RunFrame();

            Assert.NotNull(FastUpdate.Host);
            Assert.Equal(["before", "update", "after"], calls);
        }
        finally
        {
            FastUpdate.RemoveOnBeforeUpdate(before);
            FastUpdate.RemoveOnUpdate(update);
            FastUpdate.RemoveOnAfterUpdate(after);
        }
    }

    [Fact]
    public void An_engine_that_ended_on_this_thread_leaves_no_callbacks_in_the_next_engines_hub()
    {
        var calls = new List<string>();
        using (var earlier = new EngineTestHost())
        {
            // This callback is deliberately never removed: ending its engine has to be enough to
            // keep it out of the next frame and out of the count.
            FastUpdate.AddOnUpdate(() => calls.Add("earlier engine"));
            earlier.Host.RunFrame();
        }

        Action mine = () => calls.Add("this engine");
        FastUpdate.AddOnUpdate(mine);
        calls.Clear();
        m_Engine.Host.RunFrame();

        Assert.Equal(["this engine"], calls);
        Assert.Equal(1, FastUpdate.Count);
        FastUpdate.RemoveOnUpdate(mine);
    }

    [Fact]
    public void The_governor_asks_for_120_frames_and_runs_only_from_the_third_frame_after_a_pause_change()
    {
        var fps = new DynamicFpsService(m_Engine.Host.Time);
        fps.Initialize(null!);
        Assert.Equal(DynamicFpsService.DefaultTargetFps, m_Engine.Host.Time.TargetFrameRate);
        Assert.False(m_Engine.Host.Time.Vsync);
        Assert.False(fps.CanRun());

        fps.SetGameInitialized(true);
        // CanRun advances its own count, as no frame runs here: each call stands for one frame.
        // Two calls are refused and the third passes.
        Assert.Equal([false, false, true, true], new[] { fps.CanRun(), fps.CanRun(), fps.CanRun(), fps.CanRun() });
        fps.SetPause(true);
        Assert.False(fps.CanRun());
        fps.SetPause(false);
        // Lifting the pause starts the count again, so two more calls are refused.
        Assert.Equal([false, false, true], new[] { fps.CanRun(), fps.CanRun(), fps.CanRun() });
    }

    [Fact]
    public void A_scene_without_a_scene_root_stops_the_scene_change_with_the_fixed_error()
    {
        using var game = new GameHarness();
        game.Boot();
        // The scene's one object carries no scene root, which is what SceneInit looks for.
        game.Host.Scenes.Register("Rootless", _ => new SceneObject("Only an object"));
        EngineScene? scene = game.Host.Scenes.LoadScene("Rootless", Varnel.Engine.Scenes.LoadSceneMode.Additive);
        using var log = new LogCapture();

        RoutineHandle init = Routine.Start(game.Game.SceneInit(new JobLoadContext { Scene = scene }));
        game.RunFrames(2);

        Assert.True(init.IsDone);
        // The routine keeps the exception on its handle, so running frames does not throw and the
        // test reads it from there.
        Assert.IsType<InvalidOperationException>(init.Exception);
        Assert.Contains("Scene object is missing in scene", log.Errors);
    }
}
