using Raylib_cs;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// Raylib's one window: its size, focus and close button, raylib's clock, finishing frames, frame pacing, screenshots
/// of the finished back buffer, presenting, and the desktop browser.
/// </summary>
/// <remarks>Main thread only. The window itself is opened and closed by <see cref="RaylibBackend"/>.</remarks>
public sealed class RaylibWindow : IPlatformWindow
{
    private readonly FramePacer m_Pacer = new();
    private readonly List<string> m_ScreenshotPaths = [];

    internal RaylibWindow(RaylibWindowOptions options)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        SetWindowIcon(options.IconPath);
    }

    public int ScreenWidth => Math.Max(1, Raylib.GetScreenWidth());

    public int ScreenHeight => Math.Max(1, Raylib.GetScreenHeight());

    public bool ShouldClose => Raylib.WindowShouldClose();

    public bool IsFocused => Raylib.IsWindowFocused();

    public double GetTime() => Raylib.GetTime();

    public void SetTitle(string title) => Raylib.SetWindowTitle(title ?? string.Empty);

    public void SetTargetFps(int framesPerSecond) => m_Pacer.TargetFps = framesPerSecond;

    public void SetVsync(bool enabled)
    {
        if (enabled)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public void OpenUrl(string url) => UrlOpener.Open(url);

    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        m_ScreenshotPaths.Add(path);
    }

    public void FinishFrame()
    {
        Rlgl.DrawRenderBatchActive();
        WriteRequestedScreenshots();
        if (m_Pacer.TargetFps > 0)
        {
            // Drawn to the last pixel before the wait, so the swap at the due time is only the copy to the screen and
            // the frames are shown a period apart. Uncapped, the swap does this itself and a GPU keeps drawing while
            // the next frame is prepared.
            GlDirect.Finish();
        }
    }

    public void WaitUntilFrameDue() => m_Pacer.WaitUntilDue();

    public void Present() => Raylib.SwapScreenBuffer();

    /// <summary>Gives the window its icon; a missing or unreadable picture only costs the icon.</summary>
    private static void SetWindowIcon(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }

        Image icon = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(icon))
        {
            return;
        }

        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private void WriteRequestedScreenshots()
    {
        if (m_ScreenshotPaths.Count == 0)
        {
            return;
        }

        // The batch was flushed, so the back buffer holds the whole frame; raylib reads it top row first.
        Image image = Raylib.LoadImageFromScreen();
        foreach (string path in m_ScreenshotPaths)
        {
            WriteScreenshot(image, path);
        }

        Raylib.UnloadImage(image);
        m_ScreenshotPaths.Clear();
    }

    private static void WriteScreenshot(Image image, string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"The screenshot folder for '{path}' could not be created: {e.Message}");
            return;
        }

        if (!Raylib.ExportImage(image, path))
        {
            Log.Error($"The screenshot '{path}' could not be written.");
        }
    }
}
