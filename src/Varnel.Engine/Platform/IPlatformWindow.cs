namespace Varnel.Engine.Platform;

/// <summary>
/// The window part of the seam: its size, focus and closing, the clock the frames are timed with, frame pacing and
/// presenting, screenshots of the presented frame, and the desktop's web browser.
/// </summary>
/// <remarks>Main thread only.</remarks>
public interface IPlatformWindow
{
    /// <summary>Width of the drawable area in pixels (the size draws are measured in, not scaled for DPI).</summary>
    int ScreenWidth { get; }

    /// <summary>Height of the drawable area in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window (close button); Escape does not count.</summary>
    bool ShouldClose { get; }

    /// <summary>True while the window has the keyboard focus; a backend without windows is always focused.</summary>
    bool IsFocused { get; }

    /// <summary>Seconds since the backend started; real time for a window, a fixed-step clock for the headless one.</summary>
    double GetTime();

    /// <summary>The window's caption.</summary>
    void SetTitle(string title);

    /// <summary>Caps the frame rate at <see cref="WaitForNextFrame"/>; 0 or less means uncapped.</summary>
    void SetTargetFps(int framesPerSecond);

    /// <summary>Waits for the display's refresh when presenting.</summary>
    void SetVsync(bool enabled);

    /// <summary>Opens a web address in the desktop's browser. Callers pass only checked http(s) addresses.</summary>
    void OpenUrl(string url);

    /// <summary>
    /// Asks for a PNG of the frame now being drawn, written to <paramref name="path"/> when it is presented (after the
    /// renderer finished it, before it is shown). Failures are logged.
    /// </summary>
    void RequestScreenshot(string path);

    /// <summary>
    /// Shows the frame the renderer finished: writes the requested screenshots and swaps the buffers. The clock of a
    /// fixed-step window moves on here.
    /// </summary>
    void Present();

    /// <summary>
    /// Waits until the frame cap lets the next frame start, on a fixed schedule (see <see cref="FramePacer"/>); returns
    /// at once when uncapped, and always for a window whose clock does not run in real time.
    /// </summary>
    void WaitForNextFrame();
}
