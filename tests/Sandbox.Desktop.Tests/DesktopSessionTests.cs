/*
 * Checks what DesktopSession takes over from the backend it wraps and what it passes through, then
 * steps it through a short scripted run. The loop asks ShouldClose, polls input and presents, in
 * that order, once per frame. Script clock, screenshot requests and frame limit all follow that
 * count, and CollectProblems is read once the loop has ended.
 */
using Varnel.Engine.Platform;

namespace Varnel.Desktop.Tests;

/// <summary>The session over a headless backend, frame by frame, without an engine or a process.</summary>
public sealed class DesktopSessionTests
{
    [Fact]
    public void The_session_is_the_window_and_with_a_script_the_input_while_renderer_and_audio_are_the_inner_ones()
    {
        using var inner = new HeadlessBackend();
        var plain = new DesktopSession(inner, new DesktopOptions(), script: null);
        var scripted = new DesktopSession(inner, new DesktopOptions(), InputScript.Parse(["1 move 10 20"], "s"));

        foreach (DesktopSession session in new[] { plain, scripted })
        {
            Assert.Same(session, session.Window);
            Assert.Same(inner.Renderer, session.Renderer);
            Assert.Same(inner.Audio, session.Audio);
        }

        Assert.Same(inner.Input, plain.Input);
        Assert.NotSame(inner.Input, scripted.Input);
        // A button held on the inner input must not reach the scripted one.
        inner.Input.SetMouseButton(MouseButton.Left, true);
        inner.Input.PollInput();
        scripted.Input.PollInput();
        Assert.False(scripted.Input.IsMouseButtonDown(MouseButton.Left));
        // The script gives a pixel counted from the top; the session reports its centre with y
        // upward, so row 20 of 720 becomes 699.5.
        Assert.Equal(new Vec2(10.5f, 720 - 20.5f), scripted.Input.MousePosition);
    }

    [Fact]
    public void A_scripted_run_keeps_the_script_clock_asks_for_each_screenshot_in_its_frame_and_stops_at_the_frame_limit()
    {
        using var inner = new HeadlessBackend();
        string one = Path.Combine(Path.GetTempPath(), "session-one-" + Guid.NewGuid().ToString("N") + ".png");
        string three = Path.ChangeExtension(one, ".three.png");
        var options = new DesktopOptions { QuitAfterFrames = 4, TargetFps = 30 };
        options.Screenshots.Add(new ScreenshotRequest(3, three));
        options.Screenshots.Add(new ScreenshotRequest(1, one));
        options.Screenshots.Add(new ScreenshotRequest(9, three));
        var session = new DesktopSession(inner, options, InputScript.Parse(["2 skip 10"], "s"));
        session.SetTargetFps(120);

        var asked = new List<string[]>();
        var clock = new List<double>();
        while (!session.ShouldClose)
        {
            // The list grows during the run, so each frame keeps its own copy.
            asked.Add([.. inner.Window.Screenshots]);
            clock.Add(session.GetTime());
            session.Input.PollInput();
            session.Present();
        }

        Assert.Equal([[one], [one], [one, three], [one, three]], asked);
        // The clock steps by 1/60 s whatever the target rate; the skip in frame 2 shows from frame
        // 3 on.
        Assert.Equal([0, 1 / 60.0, 10 + (2 / 60.0), 10 + (3 / 60.0)], clock);
        Assert.Equal(4, session.FramesPresented);
        // The rate from the options wins over the 120 set in code.
        Assert.Equal(30, inner.Window.TargetFps);
        Assert.Equal(
            [
                $"The screenshot '{one}' for frame 1 could not be written.",
                $"The screenshot '{three}' for frame 3 could not be written.",
                "The screenshot for frame 9 was not taken: the game stopped after frame 4.",
            ],
            session.CollectProblems());
    }
}
