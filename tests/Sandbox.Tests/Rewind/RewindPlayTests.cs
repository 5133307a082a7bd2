/*
 * Exercises the rewind timeline through the real play screen, with keys and pointer as well as
 * direct controller calls. Paint fills the grid, RunUntilCaptured finds a frame whose grid the
 * history kept, and State takes the engine's bytes for comparison. Controller.Position is the
 * index of the capture shown, or -1 when play has gone on from the present. Captures are packed in
 * the background, so the history is flushed before a new capture is looked for.
 */
using Helvane.Settings;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Rewind;
using Varnel.Simulation;
using Varnel.Tests.Game;
using Varnel.Tests.Play;

namespace Varnel.Tests.Rewind;

/// <summary>The timeline on the real play screen: jumps give back the grid as it was, and the future goes as in an editor's undo.</summary>
public sealed class RewindPlayTests : IDisposable
{
    private readonly PlayHarness m_Play = new();

    public void Dispose() => m_Play.Dispose();

    private RewindTimeline Timeline => m_Play.Screen.SceneObject.GetComponentInChildren<RewindTimeline>()!;

    private RewindController Controller => Timeline.Controller!;

    /// <summary>
    /// Looked up at each use and not stored, so code that runs after Controller.Reset sees the
    /// history the controller holds by then.
    /// </summary>
    private RewindHistory History => Controller.History!;

    public static TheoryData<string> Scenes => new() { "sand-over-water", "mixed", "burning-forest" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_jump_back_gives_the_grid_of_that_moment_byte_for_byte(string scene)
    {
        Paint(scene);
        m_Play.Frames(30);
        (double time, byte[] then) = RunUntilCaptured();
        // Another 60 frames move the grid on, so the jump has something to undo.
        m_Play.Frames(60);

        m_Play.Screen.PauseSimulation();
        m_Play.Frames(1);
        Assert.True(JumpTo(time), "no capture of that moment was kept");
        Assert.True(then.AsSpan().SequenceEqual(State()), "the grid after the jump is not the grid of that moment");
    }

    /// <summary>Runs frame by frame until one keeps a capture; returns its time and the grid as that frame left it.</summary>
    private (double Time, byte[] State) RunUntilCaptured()
    {
        for (int i = 0; i < 60; i++)
        {
            // Flushing before the count settles captures of earlier frames. Otherwise one of those
            // could raise the count during this frame and be paired with the wrong grid.
            History.Flush();
            int before = History.Count;
            m_Play.Frames(1);
            History.Flush();
            if (History.Count > before)
            {
                return (History.TimeAt(History.Count - 1), State());
            }
        }

        throw new InvalidOperationException("no capture was taken in 60 frames");
    }

    [Fact]
    public void Ctrl_Z_steps_back_Ctrl_Y_forward_and_painting_in_the_past_drops_the_future()
    {
        Paint("sand-over-water");
        // Starts the history over after painting, so that index 0 is a capture of the painted
        // scene.
        Controller.Reset();
        (_, byte[] start) = RunUntilCaptured();
        // Less than a second of play: one step back reaches the very first capture.
        m_Play.Frames(45);
        m_Play.Screen.PauseSimulation();
        m_Play.Frames(2);
        byte[] present = State();
        // Guards the test itself: if nothing had moved, the comparisons below would pass without
        // any jump.
        Assert.False(start.AsSpan().SequenceEqual(present));

        Chord(Key.Z);
        Assert.Equal(0, Controller.Position);
        Assert.True(State().AsSpan().SequenceEqual(start), "Ctrl+Z did not go back to the first capture");
        Chord(Key.Y);
        Assert.Equal(History.Count - 1, Controller.Position);
        Assert.True(State().AsSpan().SequenceEqual(present), "Ctrl+Y did not come back to the present");

        Chord(Key.Z);
        int past = Controller.Position;
        Assert.True(past >= 0);
        MaterialSettings stone = PlayHarness.Material("Stone");
        m_Play.Select(stone);
        Vec2 cell = m_Play.ScreenOf(m_Play.Engine.Size.X / 2, m_Play.Engine.Size.Y / 2);
        m_Play.Press(cell);
        m_Play.Release(cell);
        m_Play.Frames(2);

        Assert.Equal(-1, Controller.Position);
        // Captures 0 to past survive, which is past + 1 of them, and the new stroke may add one.
        // With past = 0 the count is 1 or 2.
        Assert.InRange(History.Count, past + 1, past + 2);
        Assert.False(Controller.StepForward(), "a future survived the new stroke");
    }

    [Fact]
    public void Scrubbing_holds_the_simulation_and_letting_go_resumes_it_from_the_chosen_moment()
    {
        Paint("sand-over-water");
        m_Play.Frames(120);
        Assert.True(m_Play.Engine.GetSimulationState());

        // Keeps the track's vertical centre but moves X to one unit inside its left edge, where
        // the oldest capture lies.
        Vec2 left = Timeline.Track!.WorldRect.Center with { X = Timeline.Track.WorldRect.X + 1f };
        m_Play.Press(left);
        Assert.True(Controller.IsScrubbing);
        Assert.False(m_Play.Engine.GetSimulationState());
        Assert.Equal(0, Controller.Position);
        byte[] oldest = State();
        m_Play.Frames(10);
        Assert.True(oldest.AsSpan().SequenceEqual(State()), "the grid moved while the timeline was held");

        m_Play.Release(left);
        Assert.False(Controller.IsScrubbing);
        Assert.True(m_Play.Engine.GetSimulationState());
        m_Play.Frames(3);
        Assert.Equal(-1, Controller.Position);
        // Letting go at index 0 drops everything after it, so one old capture remains, plus at
        // most two from the three frames since.
        Assert.InRange(History.Count, 1, 3);
    }

    /// <summary>
    /// Goes back until the clock is at or before the wanted time, then forward if it went too far.
    /// It returns false when a step is refused or no stop matches the time. The 100 rounds bound
    /// the way back, and 1e-9 absorbs rounding in the times.
    /// </summary>
    private bool JumpTo(double time)
    {
        // Step back from the present until the wanted moment is shown; each step is one second.
        for (int i = 0; i < 100 && Controller.Clock > time + 1e-9; i++)
        {
            if (!Controller.StepBack())
            {
                return false;
            }
        }

        while (Controller.Clock < time - 1e-9)
        {
            if (!Controller.StepForward())
            {
                return false;
            }
        }

        return Math.Abs(Controller.Clock - time) < 1e-9;
    }

    private void Chord(Key key)
    {
        // Control must be down while the key is pressed; the frame at the end runs after it is
        // released.
        m_Play.Backend.Input.SetKey(Key.LeftControl, true);
        m_Play.Game.Key(key);
        m_Play.Backend.Input.SetKey(Key.LeftControl, false);
        m_Play.Frames(1);
    }

    private byte[] State()
    {
        var state = new byte[m_Play.Engine.StateByteLength];
        m_Play.Engine.CaptureState(state);
        return state;
    }

    /// <summary>Fills the grid the way the benchmark's scenes do, from the shipped materials.</summary>
    private void Paint(string scene)
    {
        SimulationEngine engine = m_Play.Engine;
        MaterialSettings sand = PlayHarness.Material("Sand");
        MaterialSettings water = PlayHarness.Material("Water");
        MaterialSettings wood = PlayHarness.Material("Wood");
        MaterialSettings fire = PlayHarness.Material("Fire");
        MaterialSettings oil = PlayHarness.Material("Oil");
        MaterialSettings stone = PlayHarness.Material("Stone");
        int w = engine.Size.X;
        int h = engine.Size.Y;
        // Writes cells straight into the grid, without strokes, and leaves the outermost row and
        // column on each side as they are.
        for (int y = 1; y < h - 1; y++)
        {
            for (int x = 1; x < w - 1; x++)
            {
                // "mixed" lays out blocks of 7 by 5 cells. Cell (8, 12) gives 8 / 7 + 12 / 5 = 1 +
                // 2 = 3, which is stone; a remainder of 4 yields null and leaves the cell alone.
                // The last arm serves "burning-forest": wood in the lower third with a single row
                // of fire on top.
                MaterialSettings? m = scene switch
                {
                    "sand-over-water" => y >= h / 2 ? sand : water,
                    "mixed" => (((x / 7) + (y / 5)) % 5) switch { 0 => sand, 1 => water, 2 => oil, 3 => stone, _ => null },
                    _ => y < h / 3 ? wood : y == h / 3 ? fire : null,
                };
                if (m is not null)
                {
                    // The fourth argument is 1 only where x and y are both odd: 3 & 5 = 1 gives 1,
                    // while 2 & 3 = 2 gives 0.
                    engine.Grid[x, y] = new Particle((byte)m.MaterialId, 0, 0f, (byte)((x & y) % 2), 0, m.Temperature, m.Life);
                }
            }
        }
    }
}
