using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Engine.Platform;

/// <summary>
/// The seam between the engine and the machine: window, clock, input, GPU textures and drawing, render targets, the
/// blur shader, audio and a few desktop services. One implementation draws into a real window; the headless one
/// records draws for tests. Nothing above this interface knows which one runs.
/// </summary>
/// <remarks>
/// <para>Coordinates: every position and rectangle handed across this seam is in window pixels with the origin at the
/// bottom-left corner of the window and y growing upward (the UI's convention), including mouse and touch positions.
/// While a render target is being drawn into, the same holds in the target's own pixels. Rotations are in degrees,
/// counter-clockwise in that y-up plane.</para>
/// <para>Textures: row 0 of a <see cref="Texture2D"/> buffer is the bottom row of the image; source rectangles are in
/// texels measured the same way (y up from the bottom row). A backend whose GPU stores rows top-down flips on draw.</para>
/// <para>Frame: <see cref="PollInput"/>, then <see cref="BeginFrame"/>, draw calls, <see cref="EndFrame"/> (present).
/// Input queries answer for the frame made current by the last <see cref="PollInput"/>.</para>
/// <para>Threading: main thread only (the thread that created the backend). The GL context lives on that thread.</para>
/// <para>Failure: loads return an invalid handle and log in plain words; they never throw for bad data.</para>
/// </remarks>
public interface IPlatformBackend : IDisposable
{
    // ---- Window and clock ----

    /// <summary>Width of the drawable area in pixels (the size draws are measured in, not scaled for DPI).</summary>
    int ScreenWidth { get; }

    /// <summary>Height of the drawable area in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window (close button); Escape does not count.</summary>
    bool ShouldClose { get; }

    /// <summary>True while the window has the keyboard focus; a backend without windows is always focused.</summary>
    bool IsWindowFocused => true;

    /// <summary>Seconds since the backend started; real time for a window, a fixed-step clock for the headless one.</summary>
    double GetTime();

    void SetWindowTitle(string title);

    /// <summary>Caps the frame rate; 0 or less means uncapped.</summary>
    void SetTargetFps(int framesPerSecond);

    void SetVsync(bool enabled);

    /// <summary>Opens a web address in the desktop's browser. Callers pass only checked http(s) addresses.</summary>
    void OpenUrl(string url);

    /// <summary>
    /// Asks for a PNG of the frame now being drawn, written to <paramref name="path"/> when the frame ends (after the
    /// last draw, before presenting). Failures are logged.
    /// </summary>
    void RequestScreenshot(string path);

    // ---- Frame ----

    /// <summary>Makes the input events gathered since the last call current (down/pressed/released edges, wheel).</summary>
    void PollInput();

    /// <summary>Starts drawing the frame and clears the screen to <paramref name="clearColor"/>.</summary>
    void BeginFrame(Rgba8 clearColor);

    /// <summary>Finishes the frame: writes a requested screenshot, presents, and waits for the target frame rate.</summary>
    void EndFrame();

    // ---- Input (for the current frame) ----

    /// <summary>Mouse position in window pixels, y up from the bottom edge.</summary>
    Vec2 MousePosition { get; }

    /// <summary>Wheel movement this frame; positive is away from the user.</summary>
    float MouseWheel { get; }

    bool IsMouseButtonDown(MouseButton button);

    /// <summary>True only in the frame the button went down.</summary>
    bool IsMouseButtonPressed(MouseButton button);

    /// <summary>True only in the frame the button went up.</summary>
    bool IsMouseButtonReleased(MouseButton button);

    /// <summary>Fingers on a touch screen. Touches emulated from the mouse are not reported here.</summary>
    int TouchPointCount { get; }

    TouchPoint GetTouchPoint(int index);

    bool IsKeyDown(Key key);

    bool IsKeyPressed(Key key);

    bool IsKeyReleased(Key key);

    /// <summary>
    /// The characters typed since the last poll, in the order they were typed (UTF-16, with the keyboard layout and
    /// shift already applied); control keys such as Enter, Backspace and Escape are not in it. Valid until the next poll.
    /// </summary>
    ReadOnlySpan<char> TypedText { get; }

    bool IsGamepadAvailable(int gamepad);

    /// <summary>An axis of a game pad; sticks -1..1 with +y up, triggers 0..1; 0 when the pad is missing.</summary>
    float GetGamepadAxis(int gamepad, GamepadAxis axis);

    // ---- Textures ----

    /// <summary>Creates an empty GPU texture of the given size and format (RGBA8 or RGB565).</summary>
    TextureHandle CreateTexture(int width, int height, TextureFormat format, bool pointFilter);

    /// <summary>Replaces the texture's pixels with <paramref name="pixels"/> (row 0 at the bottom, the texture's format).</summary>
    void UploadTexture(TextureHandle texture, ReadOnlySpan<byte> pixels);

    /// <summary>Point (nearest) or bilinear sampling when the texture is drawn scaled.</summary>
    void SetTextureFilter(TextureHandle texture, bool pointFilter);

    void DestroyTexture(TextureHandle texture);

    // ---- Drawing ----

    /// <summary>
    /// Draws the <paramref name="source"/> texels of a texture into <paramref name="destination"/>, rotated by
    /// <paramref name="rotationDegrees"/> about <paramref name="origin"/> (measured from the destination's bottom-left
    /// corner) and multiplied by <paramref name="tint"/>. A negative source width or height mirrors the image.
    /// </summary>
    void DrawTexture(TextureHandle texture, Rect source, Rect destination, Vec2 origin, float rotationDegrees, Rgba8 tint);

    void DrawRectangle(Rect rectangle, Rgba8 color);

    /// <summary>A filled rectangle whose corners are rounded with a radius in pixels (clamped to half the short side).</summary>
    void DrawRoundedRectangle(Rect rectangle, float cornerRadius, Rgba8 color);

    /// <summary>The outline of a rectangle, <paramref name="thickness"/> pixels wide, drawn inside it.</summary>
    void DrawRectangleLines(Rect rectangle, float thickness, Rgba8 color);

    /// <summary>
    /// Loads a TTF or OTF font file at a base pixel size with the glyphs of <paramref name="codepoints"/> (at least
    /// printable ASCII is always included). Returns <see cref="FontHandle.BuiltIn"/> and logs when it cannot load.
    /// </summary>
    FontHandle LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints);

    void UnloadFont(FontHandle font);

    /// <summary>
    /// Draws text whose box has its top-left corner at <paramref name="topLeft"/> (y up, so lines go downward).
    /// '\n' starts a new line. <paramref name="size"/> is the line height in pixels.
    /// </summary>
    void DrawText(FontHandle font, string text, Vec2 topLeft, float size, float spacing, Rgba8 color);

    /// <summary>The width and height of the box <see cref="DrawText"/> would fill.</summary>
    Vec2 MeasureText(FontHandle font, string text, float size, float spacing);

    /// <summary>Limits later draws to <paramref name="area"/> until <see cref="EndScissor"/>. Scissors do not nest.</summary>
    void BeginScissor(Rect area);

    void EndScissor();

    // ---- Render targets and the blur shader ----

    /// <summary>Creates an off-screen target of the given pixel size; bilinear sampling when drawn or blurred if asked.</summary>
    RenderTargetHandle CreateRenderTarget(int width, int height, bool bilinear);

    void DestroyRenderTarget(RenderTargetHandle target);

    /// <summary>Redirects draws into the target (cleared to <paramref name="clearColor"/>) until <see cref="EndRenderTarget"/>.</summary>
    void BeginRenderTarget(RenderTargetHandle target, Rgba8 clearColor);

    void EndRenderTarget();

    /// <summary>Draws the <paramref name="source"/> pixels of a target (y up) into <paramref name="destination"/>.</summary>
    void DrawRenderTarget(RenderTargetHandle target, Rect source, Rect destination, Rgba8 tint);

    /// <summary>
    /// Copies everything drawn to the screen so far in this frame into <paramref name="destination"/>, scaled to its
    /// size. Call between <see cref="BeginFrame"/> and <see cref="EndFrame"/>, outside any render target.
    /// </summary>
    void CaptureScreen(RenderTargetHandle destination);

    /// <summary>
    /// One Kawase blur pass: fills <paramref name="destination"/> (scaled to its size) from <paramref name="source"/>
    /// where each pixel is the mean of four bilinear taps at (±(<paramref name="offset"/> + 0.5), ±(offset + 0.5))
    /// source texels, multiplied by <paramref name="tint"/>. Passes with rising offsets give a wide, cheap blur.
    /// </summary>
    void KawaseBlurPass(RenderTargetHandle source, RenderTargetHandle destination, float offset, Rgba8 tint);

    // ---- Audio ----

    /// <summary>False when the machine has no usable sound device; all audio calls then do nothing.</summary>
    bool IsAudioDeviceReady { get; }

    /// <summary>
    /// Decodes a clip from file bytes; <paramref name="fileExtension"/> is ".wav" or ".ogg". Returns an invalid handle
    /// and logs when the data cannot be decoded. Works without a sound device.
    /// </summary>
    AudioClipHandle LoadAudioClip(ReadOnlySpan<byte> data, string fileExtension);

    /// <summary>Length of a clip in seconds; 0 for an invalid handle.</summary>
    float GetClipLength(AudioClipHandle clip);

    void UnloadAudioClip(AudioClipHandle clip);

    /// <summary>Creates a stopped voice for a clip. A voice plays one clip at a time and lives until destroyed.</summary>
    VoiceHandle CreateVoice(AudioClipHandle clip);

    void DestroyVoice(VoiceHandle voice);

    /// <summary>Starts (or restarts) the voice at <paramref name="startSeconds"/> into the clip.</summary>
    void PlayVoice(VoiceHandle voice, float startSeconds);

    void StopVoice(VoiceHandle voice);

    void PauseVoice(VoiceHandle voice);

    void ResumeVoice(VoiceHandle voice);

    /// <summary>Volume 0..1, pitch as a playback-rate factor (1 = normal), and whether the clip loops.</summary>
    void SetVoiceParameters(VoiceHandle voice, float volume, float pitch, bool loop);

    /// <summary>True while the voice is playing (not paused, stopped or finished).</summary>
    bool IsVoicePlaying(VoiceHandle voice);

    /// <summary>Play position in seconds into the clip.</summary>
    float GetVoicePosition(VoiceHandle voice);

    /// <summary>Feeds streaming voices; called once per frame by the frame loop.</summary>
    void UpdateAudio();
}
