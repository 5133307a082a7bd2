/*
 * Drives the headless input, window, audio and renderer directly, with no game loop between the
 * test and the part. Injected input becomes readable at the next poll, the audio device takes the
 * window as its clock, so voices advance when a test presents frames, and the renderer keeps lists
 * of draws that are read back afterwards. Each test builds its own parts, so no state passes from
 * one to another. Small helpers read the key and button edges as tuples and present several frames
 * in a row.
 */
using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;

namespace Varnel.Tests.Engine;

/// <summary>Each headless part of the platform seam on its own, without an engine around it.</summary>
public sealed class HeadlessPartTests
{
    [Fact]
    public void Input_shows_injected_keys_and_buttons_from_the_next_poll_with_one_poll_press_and_release_edges()
    {
        var input = new HeadlessInput();
        input.SetKey(Key.A, true);
        input.SetMouseButton(MouseButton.Right, true);
        // No poll has happened yet, so what was injected must still read as up, with no edge.
        Assert.Equal((false, false, false), KeyEdges(input));
        Assert.Equal((false, false, false), ButtonEdges(input));

        // Held for two polls, let go, then one poll more: (down, pressed, released) after each poll.
        (bool, bool, bool)[] expected = [(true, true, false), (true, false, false), (false, false, true), (false, false, false)];
        for (int poll = 0; poll < expected.Length; poll++)
        {
            // Letting go just before the third poll makes that poll report the release; the fourth
            // shows that the edge is gone again.
            if (poll == 2)
            {
                input.SetKey(Key.A, false);
                input.SetMouseButton(MouseButton.Right, false);
            }

            input.PollInput();
            Assert.Equal(expected[poll], KeyEdges(input));
            Assert.Equal(expected[poll], ButtonEdges(input));
        }

        // The left button was never touched, so this catches state leaking from one button to
        // another.
        Assert.False(input.IsMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void Wheel_and_typed_text_last_one_poll_while_the_pointer_fingers_and_pad_stay_as_set()
    {
        var input = new HeadlessInput();
        // Wheel movement between two polls adds up (1.5 - 0.5 = 1) and typed text is appended
        // ("ab" then "c" gives "abc").
        input.ScrollWheel(1.5f);
        input.ScrollWheel(-0.5f);
        input.TypeText("ab");
        input.TypeText("c");
        input.SetMousePosition(new Vec2(10, 20));
        input.SetTouches(new TouchPoint(7, new Vec2(3, 4)));
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.75f);

        input.PollInput();
        Assert.Equal(1f, input.MouseWheel);
        Assert.Equal("abc", input.TypedText.ToString());
        Assert.Equal(new TouchPoint(7, new Vec2(3, 4)), input.GetTouchPoint(0));
        // The axis was set while no pad was connected, so it reads 0; the value is kept and shows
        // as 0.75 once the pad is connected below.
        Assert.Equal(0f, input.GetGamepadAxis(0, GamepadAxis.LeftX));

        input.GamepadConnected = true;
        input.PollInput();
        Assert.Equal(0f, input.MouseWheel);
        Assert.Equal(0, input.TypedText.Length);
        Assert.Equal(new Vec2(10, 20), input.MousePosition);
        Assert.Equal(1, input.TouchPointCount);
        Assert.Equal(0.75f, input.GetGamepadAxis(0, GamepadAxis.LeftX));
        // Connecting the pad makes index 0 available and leaves index 1 absent.
        Assert.False(input.IsGamepadAvailable(1));

        // A call without points lifts the finger set earlier, and like other input this shows only
        // after a poll.
        input.SetTouches();
        input.PollInput();
        Assert.Equal(0, input.TouchPointCount);
    }

    [Fact]
    public void Window_clock_moves_only_when_a_frame_is_presented_by_the_step_in_force_then()
    {
        var window = new HeadlessWindow(320, 200);
        Assert.Equal(0, window.GetTime());

        window.Present();
        // Changed after the first frame was presented: the time already passed must stay 1/60 s,
        // and only the next two frames count 0.5 s each.
        window.FixedStep = 0.5;
        Assert.Equal(1.0 / 60.0, window.GetTime());
        window.Present();
        window.Present();

        // 1/60 + 0.5 + 0.5, compared to 12 decimals because adding doubles step by step can round
        // differently from the sum written here.
        Assert.Equal((1.0 / 60.0) + 1.0, window.GetTime(), 12);
        Assert.Equal(3, window.FramesPresented);
        Assert.False(window.ShouldClose);
        window.RequestClose();
        Assert.True(window.ShouldClose);
        // A refused size must leave the old one in place, which the next line checks.
        Assert.Throws<ArgumentOutOfRangeException>(() => window.Resize(0, 200));
        Assert.Equal((320, 200), (window.ScreenWidth, window.ScreenHeight));
    }

    /// <summary>
    /// Position is frames * 0.25 s * pitch, then held at the 1 s clip length or wrapped by it. Five
    /// frames at pitch 1 make 1.25 s: a plain voice ends at 1, a looping one stands at 0.25. In the
    /// second row 2 * 0.25 * 2 lands exactly on the length, which already counts as ended.
    /// </summary>
    public static TheoryData<bool, float, int, float, bool> VoiceCases => new()
    {
        // loop, pitch, frames of a quarter second each, position after them, still playing
        { false, 1f, 2, 0.5f, true },
        { false, 2f, 2, 1f, false },
        { false, 1f, 5, 1f, false },
        { true, 1f, 5, 0.25f, true },
        { true, 2f, 3, 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(VoiceCases))]
    public void A_voice_plays_on_by_the_clock_time_since_it_started_at_its_pitch_and_ends_or_loops_at_the_clip_length(
        bool loop, float pitch, int frames, float position, bool playing)
    {
        // Quarter seconds are exact in binary, so the positions can be compared without a
        // tolerance.
        var window = new HeadlessWindow { FixedStep = 0.25 };
        var audio = new HeadlessAudio(window) { IsReady = true };
        AudioClipHandle clip = audio.LoadClip(BlurAndAudioTests.Wave(seconds: 1f), ".wav");
        VoiceHandle voice = audio.CreateVoice(clip);
        audio.SetVoiceParameters(voice, 0.5f, pitch, loop);
        // Lets the clock reach 0.75 s before the voice starts, so a position taken from the
        // clock's total instead of the time since the start would fail.
        Present(window, 3);
        audio.PlayVoice(voice, 0f);

        Present(window, frames);

        Assert.Equal(1f, audio.GetClipLength(clip));
        Assert.Equal(position, audio.GetVoicePosition(voice));
        Assert.Equal(playing, audio.IsVoicePlaying(voice));
        Assert.Equal(0.5f, audio.GetVoiceVolume(voice));
    }

    [Fact]
    public void A_paused_voice_stands_still_and_a_device_that_is_not_ready_never_plays()
    {
        var window = new HeadlessWindow { FixedStep = 0.25 };
        var audio = new HeadlessAudio(window) { IsReady = true };
        VoiceHandle voice = audio.CreateVoice(audio.LoadClip(BlurAndAudioTests.Wave(seconds: 1f), ".wav"));
        // Starts 0.25 s into the clip: one frame brings it to 0.5, the two paused frames add
        // nothing, and one frame after resuming gives 0.75.
        audio.PlayVoice(voice, 0.25f);
        Present(window, 1);
        audio.PauseVoice(voice);
        Present(window, 2);
        Assert.Equal(0.5f, audio.GetVoicePosition(voice));
        audio.ResumeVoice(voice);
        Present(window, 1);
        Assert.Equal(0.75f, audio.GetVoicePosition(voice));

        // The voice already exists when the device stops being ready; playing it must neither
        // throw nor start it.
        audio.IsReady = false;
        audio.PlayVoice(voice, 0f);
        Present(window, 1);
        Assert.False(audio.IsVoicePlaying(voice));
        Assert.Equal(0f, audio.GetVoicePosition(voice));
        // Empty data and a clip handle that was never issued give invalid handles here, not
        // exceptions.
        Assert.False(audio.LoadClip([], ".wav").IsValid);
        Assert.False(audio.CreateVoice(new AudioClipHandle(99)).IsValid);
    }

    [Fact]
    public void Renderer_records_each_frame_in_order_and_keeps_the_last_finished_one()
    {
        var renderer = new HeadlessRenderer();
        TextureHandle texture = renderer.CreateTexture(2, 1, TextureFormat.Rgb565, pointFilter: true);
        // Two pixels of two bytes each, exactly the size that this format needs.
        renderer.UploadTexture(texture, new byte[4]);

        renderer.BeginFrame(new Rgba8(1, 2, 3, 255));
        renderer.DrawRectangle(new Rect(0, 0, 5, 5), default);
        renderer.DrawTexture(texture, new Rect(0, 0, 2, 1), new Rect(1, 1, 4, 2), Vec2.Zero, 90f, default);
        renderer.EndFrame();
        renderer.BeginFrame(default);
        // This frame is deliberately left unfinished, so the last finished frame must still be the
        // first one while the current list holds the new draws.
        renderer.DrawText(FontHandle.BuiltIn, "ab\nc", new Vec2(10, 50), 20f, 0f, default);

        Assert.Equal([HeadlessDrawKind.Clear, HeadlessDrawKind.Rectangle, HeadlessDrawKind.Texture], renderer.LastFrameDraws.Select(d => d.Kind));
        Assert.Equal(new Rgba8(1, 2, 3, 255), renderer.LastFrameDraws[0].Color);
        Assert.Equal(90f, renderer.LastFrameDraws[2].Rotation);
        // Index 0 is the frame's clear. The text's box starts at its position and covers two lines
        // of size 20, hence 40 high; its width is that of the longer line, "ab".
        Assert.Equal(new Rect(10, 10, 20, 40), renderer.Draws[1].Rect);
        Assert.Equal((2, 1, 1), renderer.DescribeTexture(texture));
    }

    /// <summary>
    /// Each action creates what it needs on the renderer it is given, because the test runs it
    /// against two fresh ones. A 2 x 2 texture with four bytes per pixel takes 16 bytes, so 15 is
    /// one short.
    /// </summary>
    public static TheoryData<string, Action<HeadlessRenderer>, Type> RefusedCalls => new()
    {
        { "an upload of the wrong size", r => r.UploadTexture(r.CreateTexture(2, 2, TextureFormat.Rgba8, true), new byte[15]), typeof(ArgumentException) },
        { "a draw of a destroyed texture", r => DrawDestroyed(r), typeof(InvalidOperationException) },
        { "a blur from a target never made", r => r.KawaseBlurPass(new RenderTargetHandle(42), r.CreateRenderTarget(4, 4, true), 1f, default), typeof(InvalidOperationException) },
        { "a texture of no pixels", r => r.CreateTexture(0, 4, TextureFormat.Rgba8, true), typeof(ArgumentOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void Renderer_refuses_what_a_gpu_would_refuse_even_when_it_records_nothing(string call, Action<HeadlessRenderer> act, Type failure)
    {
        // Argument checks must not depend on recording, or a test with recording off would let bad
        // calls pass.
        foreach (bool records in new[] { true, false })
        {
            var renderer = new HeadlessRenderer { RecordsDraws = records };
            renderer.BeginFrame(default);
            Exception? thrown = Record.Exception(() => act(renderer));
            // The exact type is compared, so an ArgumentOutOfRangeException does not pass for its
            // base ArgumentException; no exception at all gives null and fails too.
            Assert.True(thrown?.GetType() == failure, $"{call} (recording {records}) threw {thrown?.GetType().Name ?? "nothing"}");
            // The one draw is the clear from starting the frame: the refused call must leave no
            // record behind.
            Assert.Equal(records ? 1 : 0, renderer.Draws.Count);
        }
    }

    /// <summary>
    /// Uses a handle that was valid once, unlike the invented render target handle in the table.
    /// </summary>
    private static void DrawDestroyed(HeadlessRenderer renderer)
    {
        TextureHandle texture = renderer.CreateTexture(1, 1, TextureFormat.Rgba8, true);
        renderer.DestroyTexture(texture);
        renderer.DrawTexture(texture, default, default, Vec2.Zero, 0f, default);
    }

    /// <summary>
    /// The order down, pressed, released must match the expected tuples, since they are compared by
    /// position.
    /// </summary>
    private static (bool, bool, bool) KeyEdges(HeadlessInput input) =>
        (input.IsKeyDown(Key.A), input.IsKeyPressed(Key.A), input.IsKeyReleased(Key.A));

    private static (bool, bool, bool) ButtonEdges(HeadlessInput input) =>
        (input.IsMouseButtonDown(MouseButton.Right), input.IsMouseButtonPressed(MouseButton.Right), input.IsMouseButtonReleased(MouseButton.Right));

    /// <summary>
    /// Moves the window's clock on by the given number of fixed steps, and with it the voices that
    /// play by that clock.
    /// </summary>
    private static void Present(HeadlessWindow window, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            window.Present();
        }
    }
}
