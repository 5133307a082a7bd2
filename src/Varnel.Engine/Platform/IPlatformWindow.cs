namespace Varnel.Engine.Platform;

/// <summary>
/// The window part of the seam: its size, focus and closing, the clock the frames are timed with, finishing, pacing and
/// presenting frames, screenshots of the presented frame, and the desktop's web browser.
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

    /// <summary>Caps the frame rate: frames are shown on a schedule of one period each; 0 or less means uncapped.</summary>
    void SetTargetFps(int framesPerSecond);

    /// <summary>Waits for the display's refresh when presenting.</summary>
    void SetVsync(bool enabled);

    /// <summary>Opens a web address in the desktop's browser. Callers pass only checked http(s) addresses.</summary>
    void OpenUrl(string url);

    /// <summary>
    /// Asks for a PNG of the frame now being drawn, written to <paramref name="path"/> when the frame is finished
    /// (<see cref="FinishFrame"/>, before it is shown). Failures are logged.
    /// </summary>
    void RequestScreenshot(string path);

    /// <summary>
    /// Finishes the frame the renderer drew: hands its last draws to the graphics driver and writes the requested
    /// screenshots. Under a frame cap it also waits until the driver has drawn the whole frame (a software renderer's
    /// rasterising), so that presenting it when it is due only shows it; uncapped, the driver finishes it while
    /// presenting, as it likes.
    /// </summary>
    void FinishFrame();

    /// <summary>
    /// Waits until the finished frame is due to be shown, on the frame cap's fixed schedule (see
    /// <see cref="FramePacer"/>); returns at once when uncapped, when the frame is late, and always for a window whose
    /// clock does not run in real time. Called between <see cref="FinishFrame"/> and <see cref="Present"/>.
    /// </summary>
    void WaitUntilFrameDue();

    /// <summary>
    /// Shows the finished frame (swaps the buffers). The clock of a fixed-step window moves on here.
    /// </summary>
    void Present();
}
