/*
 * Checks the order of the steps inside a frame, what happens when a component throws or quits, and
 * the profile that says where a slow frame spent its time. Probes placed in the scene, the
 * services, the window and the present overlaps append words to one list as the engine calls them,
 * so the order can be compared directly. The profile tests use a clock that moves when told to,
 * which makes their millisecond figures exact.
 */
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Tests.Engine;

public sealed class FrameLoopTests : CanvasTest
{
    /// <summary>
    /// Shared by the probes of one test; xunit creates the class anew for each test, so the list
    /// starts empty.
    /// </summary>
    private readonly List<string> m_Order = [];

    [Fact]
    public void One_frame_runs_input_roots_hub_services_routines_and_drawing_in_that_order()
    {
        Engine.UseFrameContext();
        SceneObject probe = EngineTestHost.Box(Canvas.SceneObject, "Probe", 0, 0, 100, 100);
        probe.AddComponent(new Image());
        probe.AddComponent(new StageProbe(m_Order));
        Engine.Host.AddFrameService(new ServiceProbe(m_Order));
        // A first frame gets the new objects going before the measured one; the words it adds are
        // cleared below.
        Engine.Host.RunFrame();

        async Task Continuation()
        {
            await Engine.Host.Routines.NextFrame();
            m_Order.Add("routine");
        }

        m_Order.Clear();
        // Runs up to the await and returns, so the rest falls into the frame that PressMouse is
        // about to run.
        Task routine = Continuation();
        Engine.PressMouse(new Vec2(50, 50));

        Assert.True(routine.IsCompletedSuccessfully);
        Assert.Equal(["input", "root", "hub", "service", "routine", "draw"], m_Order);
    }

    [Fact]
    public void A_component_that_throws_in_its_update_ends_only_its_own_call_and_the_frame_goes_on()
    {
        using var logs = new LogCapture();
        new SceneObject("Broken").AddComponent<Throwing>();
        new SceneObject("Fine").AddComponent(new StageProbe(m_Order));

        Engine.Host.RunFrames(2);

        // The probe notes other stages too, so only the root entries are counted: one for each of
        // the two frames.
        Assert.Equal(2, m_Order.Count(s => s == "root"));
        Assert.Contains(logs.Errors, e => e.Contains("Throwing failed in its frame update", StringComparison.Ordinal));
        Assert.Equal(2, Engine.Backend.Window.FramesPresented);
    }

    [Fact]
    public void Quitting_ends_the_run_after_the_current_frame()
    {
        var quitter = new SceneObject("Quitter").AddComponent(new QuitAfter(Engine.Host, frames: 3));

        // The limit of 100 stops the run if quitting does not work.
        long frames = Engine.Host.Run(maxFrames: 100);

        // The quit is asked for during the third frame, which is still completed and counted.
        Assert.Equal(3, frames);
        Assert.Equal(3, quitter.Seen);
    }

    [Fact]
    public void A_frame_is_drawn_to_the_end_before_the_cap_waits_and_shown_right_after_with_the_overlaps_around_all_three()
    {
        string dataDirectory = Path.Combine(Path.GetTempPath(), "frame-order-" + Guid.NewGuid().ToString("N"));
        using var backend = new RecordingBackend(m_Order);
        try
        {
            // Declared inside the try block so that the host is disposed before the finally block
            // deletes its directory; the backend, declared outside, outlives both.
            using var host = new EngineHost(backend, dataDirectory);
            host.AddPresentOverlap(new OverlapProbe(m_Order));
            host.RunFrames(2);
        }
        finally
        {
            if (Directory.Exists(dataDirectory))
            {
                Directory.Delete(dataDirectory, recursive: true);
            }
        }

        string[] frame = ["overlap start", "finish", "wait until due", "present", "overlap end"];
        Assert.Equal([.. frame, .. frame], m_Order);
    }

    [Fact]
    public void A_frame_profile_names_the_phase_that_made_the_slowest_frame_slow()
    {
        var clock = new StepClock();
        var profile = new FrameProfile(clock);
        Engine.Host.Loop.Profile = profile;
        // The delay falls in the engine's third frame. The first is not measured, so the summary
        // calls it frame 2.
        new SceneObject("Slow").AddComponent(new SlowOnFrame(3, clock, TimeSpan.FromMilliseconds(40)));

        Engine.Host.RunFrames(6);
        string summary = profile.Summarise(firstFrame: 1);

        // The first frame only starts the clock: five frames, the slow one is the second of them.
        Assert.Equal(5, profile.Count);
        Assert.Contains("frames 1-5 (5 frames; slowest 1)", summary, StringComparison.Ordinal);
        Assert.Contains("frame 2: 40.0 ms; RunFrameUpdates 40.0", summary, StringComparison.Ordinal);
        // One frame of 40 ms among five gives a mean of 8 ms.
        Assert.Matches(@"whole frame +0\.000 +40\.000 +8\.000 +40\.000", summary);
        Assert.Contains("  present ", summary, StringComparison.Ordinal);
        Assert.Contains("gen2 collections: ", summary, StringComparison.Ordinal);
    }

    [Fact]
    public void A_frame_profile_counts_which_step_was_longest_in_the_slowest_tenth_leaving_out_inner_phases()
    {
        var clock = new StepClock();
        var profile = new FrameProfile(clock);
        int present = profile.Phase("present");
        int overlap = profile.Phase("present overlap");
        // Marked as inner because it runs alongside the steps; its 30 ms would otherwise win in
        // each of the twenty frames.
        int passes = profile.Phase("sim movement", inner: true);
        // Starts the clock, so that the frames of the loop are numbered 1 to 20.
        profile.EndFrame();
        // Twenty frames of 10 ms; frames 4 and 9 are slow in presenting (26 ms), frame 15 less so in waiting for the
        // passes (24 ms), and the passes (alongside presenting) take longer than either step in every frame.
        for (int frame = 1; frame <= 20; frame++)
        {
            (double presentMs, double overlapMs) = frame switch { 4 or 9 => (25.0, 1.0), 15 => (8.0, 16.0), _ => (8.0, 2.0) };
            profile.Add(present, presentMs);
            profile.Add(overlap, overlapMs);
            profile.Add(passes, 30);
            // The passes are left out of the elapsed time because they overlap it: an ordinary
            // frame takes 8 + 2 = 10 ms although 30 ms of passes were added.
            clock.Ticks += TimeSpan.FromMilliseconds(presentMs + overlapMs).Ticks;
            profile.EndFrame();
        }

        string summary = profile.Summarise(firstFrame: 1);

        // A tenth of twenty frames is two, which are frames 4 and 9 at 26 ms. Frame 15, at 24 ms,
        // stays outside, and presenting was the longer step in both, 25 ms against 1.
        Assert.EndsWith("slowest tenth (2 frames, 26.0 ms and longer), longest step: present 2", summary, StringComparison.Ordinal);
        // A 40 ms frame that waited for the passes joins the slowest tenth.
        clock.Ticks += TimeSpan.FromMilliseconds(40).Ticks;
        profile.Add(present, 8);
        // With 8 ms of presenting this makes up the 40 ms frame. The slowest two are now this one
        // and one of the 26 ms frames, so each step is the longest once and the lower bound stays
        // at 26.0.
        profile.Add(overlap, 32);
        profile.EndFrame();
        Assert.EndsWith("slowest tenth (2 frames, 26.0 ms and longer), longest step: present 1 present overlap 1", profile.Summarise(firstFrame: 1), StringComparison.Ordinal);
    }

    /// <summary>A clock that stands still until a test moves it.</summary>
    private sealed class StepClock : TimeProvider
    {
        public long Ticks { get; set; } = 1;

        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so tests can add TimeSpan.Ticks to the
        /// clock without converting.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Ticks;
    }

    private sealed class SlowOnFrame(int frame, StepClock clock, TimeSpan delay) : Component, IFrameUpdate
    {
        private int m_Seen;

        public void OnFrameUpdate()
        {
            // Counts before comparing, so the first update is number 1 and the clock jumps in a
            // single frame.
            if (++m_Seen == frame)
            {
                // Moving the clock inside the update makes the profile charge the delay to the
                // frame update phase.
                clock.Ticks += delay.Ticks;
            }
        }
    }

    /// <summary>A headless backend whose window notes the calls that finish, pace and show a frame.</summary>
    private sealed class RecordingBackend(List<string> order) : IPlatformBackend
    {
        private readonly HeadlessBackend m_Inner = new();
        /// <summary>
        /// Takes the place of the inner backend's own window; input, renderer and audio still come
        /// from the inner backend.
        /// </summary>
        private readonly RecordingWindow m_Window = new(order);

        public IPlatformWindow Window => m_Window;

        public IInputSource Input => m_Inner.Input;

        public IRenderer Renderer => m_Inner.Renderer;

        public IAudioDevice Audio => m_Inner.Audio;

        public void Dispose() => m_Inner.Dispose();

        private sealed class RecordingWindow(List<string> order) : IPlatformWindow
        {
            /// <summary>
            /// A second headless window that answers the questions about size, focus and time, so
            /// that the engine can run as usual.
            /// </summary>
            private readonly HeadlessWindow m_Inner = new(1280, 720);

            public int ScreenWidth => m_Inner.ScreenWidth;

            public int ScreenHeight => m_Inner.ScreenHeight;

            public bool ShouldClose => m_Inner.ShouldClose;

            public bool IsFocused => m_Inner.IsFocused;

            public double GetTime() => m_Inner.GetTime();

            public void SetTitle(string title) => m_Inner.SetTitle(title);

            public void SetTargetFps(int framesPerSecond) => m_Inner.SetTargetFps(framesPerSecond);

            public void SetVsync(bool enabled) => m_Inner.SetVsync(enabled);

            public void OpenUrl(string url) => m_Inner.OpenUrl(url);

            public void RequestScreenshot(string path) => m_Inner.RequestScreenshot(path);

            /// <summary>
            /// Finishing and waiting are noted and go no further, so the test does not spend real
            /// time on pacing; Present is noted and then passed on.
            /// </summary>
            public void FinishFrame() => order.Add("finish");

            public void WaitUntilFrameDue() => order.Add("wait until due");

            public void Present()
            {
                order.Add("present");
                m_Inner.Present();
            }
        }
    }

    private sealed class OverlapProbe(List<string> order) : IPresentOverlap
    {
        public void OnPresentStart() => order.Add("overlap start");

        public void OnPresentEnd() => order.Add("overlap end");
    }

    /// <summary>
    /// Takes part in several stages at once, so a single object shows how they follow each other.
    /// It must sit under a canvas and over an image to hear the pointer and be drawn.
    /// </summary>
    private sealed class StageProbe(List<string> order) : Component, IFrameUpdate, IHubUpdate, IPointerDownHandler, IUiDrawable
    {
        public void OnPointerDown(PointerEventData eventData) => order.Add("input");

        public void OnFrameUpdate() => order.Add("root");

        public void OnHubUpdate() => order.Add("hub");

        public void Draw(UiDrawContext context) => order.Add("draw");
    }

    private sealed class ServiceProbe(List<string> order) : IFrameService
    {
        public void OnFrame() => order.Add("service");
    }

    private sealed class Throwing : Component, IFrameUpdate
    {
        /// <summary>
        /// The test looks for this class's name in the logged error, so renaming the class breaks
        /// the assertion.
        /// </summary>
        public void OnFrameUpdate() => throw new InvalidOperationException("broken component");
    }

    private sealed class QuitAfter(EngineHost host, int frames) : Component, IFrameUpdate
    {
        public int Seen { get; private set; }

        public void OnFrameUpdate()
        {
            // Compares for equality after counting, so Quit is called once, in the chosen frame,
            // and Seen shows whether more frames followed.
            if (++Seen == frames)
            {
                host.Device.Quit();
            }
        }
    }
}
