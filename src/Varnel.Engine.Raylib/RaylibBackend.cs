using System.Diagnostics;
using Raylib_cs;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// The platform seam over raylib: one window with an OpenGL 3.3 context, keyboard, mouse, touch and game pad input,
/// GPU textures, render targets, a Kawase blur shader, TTF text and audio with a silent fallback.
/// </summary>
/// <remarks>
/// <para>Threading: every member must be called on the thread that created the backend; the GL context lives only
/// there, and calls from another thread would fail silently with black pixels.</para>
/// <para>Frames are drawn straight into the window's back buffer; <see cref="CaptureScreen"/> copies that buffer into a
/// texture on the GPU when a blurred backdrop is wanted, so the common frame pays for no extra full-screen pass.</para>
/// </remarks>
public sealed partial class RaylibBackend : IPlatformBackend
{
    private readonly Stopwatch m_FrameClock = new();
    private RenderTexture2D m_WindowCopy;
    private readonly List<string> m_ScreenshotPaths = [];
    private int m_TargetFps;
    private bool m_InFrame;
    private bool m_Disposed;

    private RaylibBackend(RaylibWindowOptions options)
    {
        InitAudio();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        Raylib.SetTextLineSpacing(0);
        SetWindowIcon(options.IconPath);
        m_BlurShader = LoadBlurShader();
        m_FrameClock.Start();
    }

    /// <summary>
    /// Opens the window, or explains in one plain sentence why it cannot. The display is probed first because raylib
    /// crashes the process when it opens a window with no reachable display.
    /// </summary>
    public static RaylibBackend? TryCreate(RaylibWindowOptions options, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(options);
        using DisplayProbe probe = DisplayProbe.Run();
        if (!probe.IsAvailable)
        {
            problem = probe.Problem;
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = (options.Resizable ? ConfigFlags.ResizableWindow : 0) | (options.Vsync ? ConfigFlags.VSyncHint : 0);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            problem = "The game window could not be opened: the graphics driver offers no OpenGL 3.3 context.";
            return null;
        }

        problem = null;
        return new RaylibBackend(options);
    }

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

    public int ScreenWidth => Math.Max(1, Raylib.GetScreenWidth());

    public int ScreenHeight => Math.Max(1, Raylib.GetScreenHeight());

    public bool ShouldClose => Raylib.WindowShouldClose();

    public bool IsWindowFocused => Raylib.IsWindowFocused();

    public double GetTime() => Raylib.GetTime();

    public void SetWindowTitle(string title) => Raylib.SetWindowTitle(title ?? string.Empty);

    public void SetTargetFps(int framesPerSecond) => m_TargetFps = Math.Max(0, framesPerSecond);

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

    public void BeginFrame(Rgba8 clearColor)
    {
        if (m_InFrame)
        {
            Log.Warning("BeginFrame was called twice without EndFrame; the unfinished frame is dropped.");
            EndSceneDrawing();
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(clearColor));
        m_SurfaceHeight = Raylib.GetScreenHeight();
        m_InFrame = true;
    }

    public void EndFrame()
    {
        if (!m_InFrame)
        {
            return;
        }

        EndSceneDrawing();
        Rlgl.DrawRenderBatchActive();
        WriteRequestedScreenshots();
        Raylib.SwapScreenBuffer();
        WaitForTargetFrameRate();
    }

    private void EndSceneDrawing()
    {
        if (m_ActiveTarget != 0)
        {
            Log.Warning("A render target was still open at the end of the frame; it was closed.");
            EndRenderTarget();
        }

        EndScissor();
        m_InFrame = false;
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

    private void WaitForTargetFrameRate()
    {
        if (m_TargetFps > 0)
        {
            double remaining = (1.0 / m_TargetFps) - m_FrameClock.Elapsed.TotalSeconds;
            if (remaining > 0)
            {
                Raylib.WaitTime(remaining);
            }
        }

        m_FrameClock.Restart();
    }

    /// <summary>A window-sized texture for <see cref="CaptureScreen"/>, made on first use and again after a resize.</summary>
    private RenderTexture2D WindowCopy()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (m_WindowCopy.Id == 0 || width != m_WindowCopy.Texture.Width || height != m_WindowCopy.Texture.Height)
        {
            if (m_WindowCopy.Id != 0)
            {
                Raylib.UnloadRenderTexture(m_WindowCopy);
            }

            m_WindowCopy = LoadEdgeClampedTarget(Math.Max(1, width), Math.Max(1, height), TextureFilter.Bilinear);
        }

        return m_WindowCopy;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        ReleaseGpuResources();
        if (m_WindowCopy.Id != 0)
        {
            Raylib.UnloadRenderTexture(m_WindowCopy);
        }

        ReleaseAudio();
        Raylib.CloseWindow();
    }

    private static Color ToColor(Rgba8 c) => new(c.R, c.G, c.B, c.A);
}
