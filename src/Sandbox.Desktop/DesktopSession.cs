using Varnel.Engine.Diagnostics;
using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.RaylibBackend;

namespace Varnel.Desktop;

/// <summary>
/// Wraps the chosen backend with what the command line asks of a run: scripted input in place of the real devices,
/// screenshots at given frames, a frame limit, a frame-rate override and frame statistics. The game sees an ordinary
/// <see cref="IPlatformBackend"/>.
/// </summary>
/// <remarks>Main thread only, like the backend it wraps. Frames are counted from 1 at each <see cref="PollInput"/>.</remarks>
public sealed class DesktopSession : IPlatformBackend
{
    private readonly IPlatformBackend m_Inner;
    private readonly ScriptedInput? m_Script;
    private readonly List<ScreenshotRequest> m_Screenshots;
    private readonly int? m_QuitAfter;
    private readonly int? m_FpsOverride;
    private bool m_ScreenshotDue;

    public DesktopSession(IPlatformBackend inner, DesktopOptions options, InputScript? script)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(options);
        m_Inner = inner;
        m_Script = script is null ? null : new ScriptedInput(script);
        m_Screenshots = [.. options.Screenshots.OrderBy(s => s.Frame)];
        m_QuitAfter = options.QuitAfterFrames;
        m_FpsOverride = options.TargetFps;
        if (m_FpsOverride is int fps)
        {
            inner.SetTargetFps(fps);
        }
    }

    /// <summary>The frame now running, from 1; 0 before the first <see cref="PollInput"/>.</summary>
    public int Frame { get; private set; }

    public FrameStats Stats { get; } = new();

    /// <summary>Whether an input script drives the run (and its clock).</summary>
    public bool IsScripted => m_Script != null;

    /// <summary>Screenshots that were asked for but not written, in plain sentences; call after the last frame.</summary>
    public IReadOnlyList<string> CollectProblems()
    {
        return [.. m_Screenshots.Select(request => request.Frame > Frame
            ? $"The screenshot for frame {request.Frame} was not taken: the game stopped after frame {Frame}."
            : $"The screenshot '{request.Path}' for frame {request.Frame} could not be written.")];
    }

    private const double ScriptFrameSeconds = 1.0 / 60.0;

    public int ScreenWidth => m_Inner.ScreenWidth;

    public int ScreenHeight => m_Inner.ScreenHeight;

    public bool ShouldClose => m_Inner.ShouldClose || (m_QuitAfter is int last && Frame >= last);

    public bool IsWindowFocused => m_Inner.IsWindowFocused;

    /// <summary>
    /// Real time, except while a script runs: then the clock advances a fixed sixtieth of a second per frame (plus the
    /// script's skips), so a scripted run plays out the same however busy the machine is.
    /// </summary>
    public double GetTime() => m_Script is null ? m_Inner.GetTime() : (Frame * ScriptFrameSeconds) + m_Script.SkippedSeconds;

    public void SetWindowTitle(string title) => m_Inner.SetWindowTitle(title);

    /// <summary>A frame rate given on the command line wins over the game's own choice.</summary>
    public void SetTargetFps(int framesPerSecond) => m_Inner.SetTargetFps(m_FpsOverride ?? framesPerSecond);

    public void SetVsync(bool enabled) => m_Inner.SetVsync(enabled);

    public void OpenUrl(string url) => m_Inner.OpenUrl(url);

    public void RequestScreenshot(string path) => m_Inner.RequestScreenshot(path);

    public void PollInput()
    {
        m_Inner.PollInput();
        Frame++;
        m_Script?.Advance(Frame);
        RequestDueScreenshots();
    }

    public void BeginFrame(Rgba8 clearColor) => m_Inner.BeginFrame(clearColor);

    public void EndFrame()
    {
        m_Inner.EndFrame();
        Stats.MarkFrameEnd();
        if (m_ScreenshotDue)
        {
            m_ScreenshotDue = false;
            m_Screenshots.RemoveAll(s => s.Frame <= Frame && File.Exists(s.Path));
        }
    }

    private void RequestDueScreenshots()
    {
        foreach (ScreenshotRequest request in m_Screenshots)
        {
            if (request.Frame == Frame)
            {
                DeleteStale(request.Path);
                m_Inner.RequestScreenshot(request.Path);
                m_ScreenshotDue = true;
            }
        }
    }

    /// <summary>An old file of the same name would make a failed capture look like a success.</summary>
    private static void DeleteStale(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The old screenshot '{path}' could not be replaced: {e.Message}");
        }
    }

    public Vec2 MousePosition => m_Script is null ? m_Inner.MousePosition : PointerMath.PixelCentreYUp(m_Script.Pointer, ScreenHeight);

    public float MouseWheel => m_Script?.Wheel ?? m_Inner.MouseWheel;

    public bool IsMouseButtonDown(MouseButton button) => m_Script?.IsButtonDown(button) ?? m_Inner.IsMouseButtonDown(button);

    public bool IsMouseButtonPressed(MouseButton button) => m_Script?.IsButtonPressed(button) ?? m_Inner.IsMouseButtonPressed(button);

    public bool IsMouseButtonReleased(MouseButton button) => m_Script?.IsButtonReleased(button) ?? m_Inner.IsMouseButtonReleased(button);

    public int TouchPointCount => m_Script is null ? m_Inner.TouchPointCount : 0;

    public TouchPoint GetTouchPoint(int index) => m_Inner.GetTouchPoint(index);

    public bool IsKeyDown(Key key) => m_Script?.IsKeyDown(key) ?? m_Inner.IsKeyDown(key);

    public bool IsKeyPressed(Key key) => m_Script?.IsKeyPressed(key) ?? m_Inner.IsKeyPressed(key);

    public bool IsKeyReleased(Key key) => m_Script?.IsKeyReleased(key) ?? m_Inner.IsKeyReleased(key);

    public ReadOnlySpan<char> TypedText => m_Script is null ? m_Inner.TypedText : m_Script.TypedText;

    public bool IsGamepadAvailable(int gamepad) => m_Script is null && m_Inner.IsGamepadAvailable(gamepad);

    public float GetGamepadAxis(int gamepad, GamepadAxis axis) => m_Script is null ? m_Inner.GetGamepadAxis(gamepad, axis) : 0;

    public TextureHandle CreateTexture(int width, int height, TextureFormat format, bool pointFilter) =>
        m_Inner.CreateTexture(width, height, format, pointFilter);

    public void UploadTexture(TextureHandle texture, ReadOnlySpan<byte> pixels) => m_Inner.UploadTexture(texture, pixels);

    public void SetTextureFilter(TextureHandle texture, bool pointFilter) => m_Inner.SetTextureFilter(texture, pointFilter);

    public void DestroyTexture(TextureHandle texture) => m_Inner.DestroyTexture(texture);

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Vec2 origin, float rotationDegrees, Rgba8 tint) =>
        m_Inner.DrawTexture(texture, source, destination, origin, rotationDegrees, tint);

    public void DrawRectangle(Rect rectangle, Rgba8 color) => m_Inner.DrawRectangle(rectangle, color);

    public void DrawRoundedRectangle(Rect rectangle, float cornerRadius, Rgba8 color) => m_Inner.DrawRoundedRectangle(rectangle, cornerRadius, color);

    public void DrawRectangleLines(Rect rectangle, float thickness, Rgba8 color) => m_Inner.DrawRectangleLines(rectangle, thickness, color);

    public FontHandle LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints) => m_Inner.LoadFont(path, baseSize, codepoints);

    public void UnloadFont(FontHandle font) => m_Inner.UnloadFont(font);

    public void DrawText(FontHandle font, string text, Vec2 topLeft, float size, float spacing, Rgba8 color) =>
        m_Inner.DrawText(font, text, topLeft, size, spacing, color);

    public Vec2 MeasureText(FontHandle font, string text, float size, float spacing) => m_Inner.MeasureText(font, text, size, spacing);

    public void BeginScissor(Rect area) => m_Inner.BeginScissor(area);

    public void EndScissor() => m_Inner.EndScissor();

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool bilinear) => m_Inner.CreateRenderTarget(width, height, bilinear);

    public void DestroyRenderTarget(RenderTargetHandle target) => m_Inner.DestroyRenderTarget(target);

    public void BeginRenderTarget(RenderTargetHandle target, Rgba8 clearColor) => m_Inner.BeginRenderTarget(target, clearColor);

    public void EndRenderTarget() => m_Inner.EndRenderTarget();

    public void DrawRenderTarget(RenderTargetHandle target, Rect source, Rect destination, Rgba8 tint) =>
        m_Inner.DrawRenderTarget(target, source, destination, tint);

    public void CaptureScreen(RenderTargetHandle destination) => m_Inner.CaptureScreen(destination);

    public void KawaseBlurPass(RenderTargetHandle source, RenderTargetHandle destination, float offset, Rgba8 tint) =>
        m_Inner.KawaseBlurPass(source, destination, offset, tint);

    public bool IsAudioDeviceReady => m_Inner.IsAudioDeviceReady;

    public AudioClipHandle LoadAudioClip(ReadOnlySpan<byte> data, string fileExtension) => m_Inner.LoadAudioClip(data, fileExtension);

    public float GetClipLength(AudioClipHandle clip) => m_Inner.GetClipLength(clip);

    public void UnloadAudioClip(AudioClipHandle clip) => m_Inner.UnloadAudioClip(clip);

    public VoiceHandle CreateVoice(AudioClipHandle clip) => m_Inner.CreateVoice(clip);

    public void DestroyVoice(VoiceHandle voice) => m_Inner.DestroyVoice(voice);

    public void PlayVoice(VoiceHandle voice, float startSeconds) => m_Inner.PlayVoice(voice, startSeconds);

    public void StopVoice(VoiceHandle voice) => m_Inner.StopVoice(voice);

    public void PauseVoice(VoiceHandle voice) => m_Inner.PauseVoice(voice);

    public void ResumeVoice(VoiceHandle voice) => m_Inner.ResumeVoice(voice);

    public void SetVoiceParameters(VoiceHandle voice, float volume, float pitch, bool loop) =>
        m_Inner.SetVoiceParameters(voice, volume, pitch, loop);

    public bool IsVoicePlaying(VoiceHandle voice) => m_Inner.IsVoicePlaying(voice);

    public float GetVoicePosition(VoiceHandle voice) => m_Inner.GetVoicePosition(voice);

    public void UpdateAudio() => m_Inner.UpdateAudio();

    public void Dispose() => m_Inner.Dispose();
}
