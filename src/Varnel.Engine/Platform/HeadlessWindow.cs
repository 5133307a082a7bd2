namespace Varnel.Engine.Platform;

/// <summary>
/// A window that is never shown: its size is set by tests, it is always focused unless a test says otherwise, its
/// clock advances by <see cref="FixedStep"/> at every <see cref="Present"/> (so runs are deterministic), and it keeps
/// what was asked of it (title, frame rate, screenshots, web addresses) for tests to read.
/// </summary>
/// <remarks>Main thread only. Screenshots are recorded by path, not written: there are no pixels.</remarks>
public sealed class HeadlessWindow : IPlatformWindow
{
    private readonly List<string> m_Screenshots = [];
    private readonly List<string> m_OpenedUrls = [];
    private double m_Time;

    /// <summary>A window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public HeadlessWindow(int width = 1280, int height = 720) => Resize(width, height);

    /// <inheritdoc />
    public int ScreenWidth { get; private set; }

    /// <inheritdoc />
    public int ScreenHeight { get; private set; }

    /// <inheritdoc />
    public bool ShouldClose { get; private set; }

    /// <inheritdoc />
    /// <remarks>Tests set it to play a window losing and regaining the focus.</remarks>
    public bool IsFocused { get; set; } = true;

    /// <summary>Seconds added to the clock per presented frame; 1/60 by default.</summary>
    public double FixedStep { get; set; } = 1.0 / 60.0;

    /// <summary>The caption last set.</summary>
    public string Title { get; private set; } = string.Empty;

    /// <summary>The frame-rate cap last set; 0 or less is uncapped.</summary>
    public int TargetFps { get; private set; }

    /// <summary>Whether vsync was last switched on.</summary>
    public bool Vsync { get; private set; }

    /// <summary>Frames presented so far.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>The paths of every screenshot asked for, in order.</summary>
    public IReadOnlyList<string> Screenshots => m_Screenshots;

    /// <summary>The web addresses opened, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => m_OpenedUrls;

    /// <summary>Plays the user resizing the window.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Plays the user pressing the window's close button.</summary>
    public void RequestClose() => ShouldClose = true;

    /// <inheritdoc />
    public double GetTime() => m_Time;

    /// <inheritdoc />
    public void SetTitle(string title) => Title = title;

    /// <inheritdoc />
    public void SetTargetFps(int framesPerSecond) => TargetFps = framesPerSecond;

    /// <inheritdoc />
    public void SetVsync(bool enabled) => Vsync = enabled;

    /// <inheritdoc />
    public void OpenUrl(string url) => m_OpenedUrls.Add(url);

    /// <inheritdoc />
    public void RequestScreenshot(string path) => m_Screenshots.Add(path);

    /// <inheritdoc />
    /// <remarks>There is nothing to draw.</remarks>
    public void FinishFrame()
    {
    }

    /// <inheritdoc />
    public void Present()
    {
        FramesPresented++;
        m_Time += FixedStep;
    }

    /// <inheritdoc />
    /// <remarks>The fixed-step clock has nothing to wait for.</remarks>
    public void WaitUntilFrameDue()
    {
    }
}
