using System.Diagnostics;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;

namespace Varnel.Desktop;

/// <summary>
/// Wraps the chosen backend with what the command line asks of a run: scripted input in place of the real devices,
/// a scripted clock, screenshots at given frames, a frame limit, a frame-rate override and frame statistics. It is
/// the run's window (those are all window and clock matters) and hands the game the inner backend's renderer and
/// audio device untouched.
/// </summary>
/// <remarks>
/// Main thread only, like the backend it wraps. Frames count from 1; a frame ends when it is presented (shown), and the
/// screenshots asked for a frame are requested as the frame before it ends (before the first frame, for frame 1).
/// </remarks>
public sealed class DesktopSession : IPlatformBackend, IPlatformWindow
{
    private const double ScriptFrameSeconds = 1.0 / 60.0;
    private const int DefaultThreadTimesFrom = 11;

    private readonly IPlatformBackend m_Inner;
    private readonly IPlatformWindow m_InnerWindow;
    private readonly ScriptedInputSource? m_Script;
    private readonly List<ScreenshotRequest> m_Screenshots;
    private readonly int? m_QuitAfter;
    private readonly int? m_FpsOverride;
    private readonly int m_ThreadTimesFrom;
    private bool m_ScreenshotDue;

    public DesktopSession(IPlatformBackend inner, DesktopOptions options, InputScript? script)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(options);
        m_Inner = inner;
        m_InnerWindow = inner.Window;
        m_Script = script is null ? null : new ScriptedInputSource(new ScriptedInput(script), m_InnerWindow);
        m_Screenshots = [.. options.Screenshots.OrderBy(s => s.Frame)];
        m_QuitAfter = options.QuitAfterFrames;
        m_FpsOverride = options.TargetFps;
        // The processor times cover the frames the statistics count; without a first frame, those after a warm-up.
        m_ThreadTimesFrom = options.PrintStats && ThreadTimes.IsAvailable ? options.StatsFrom ?? DefaultThreadTimesFrom : 0;
        if (m_ThreadTimesFrom == 1)
        {
            Threads.Start(1);
        }
        if (m_FpsOverride is int fps)
        {
            SetTargetFps(fps);
        }

        RequestDueScreenshots();
    }

    /// <summary>Frames presented so far; the frame now running is the next one.</summary>
    public int FramesPresented { get; private set; }

    public FrameStats Stats { get; } = new();

    /// <summary>The processor time of the game's threads over the counted frames, when the run prints its statistics.</summary>
    public ThreadTimes Threads { get; } = new();

    /// <summary>The phases of each frame, filled when the run prints its statistics.</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>Whether an input script drives the run (and its clock).</summary>
    public bool IsScripted => m_Script != null;

    /// <summary>The session itself: the inner window with the run's clock, frame limit, frame rate and screenshots.</summary>
    public IPlatformWindow Window => this;

    /// <summary>The script's input while one runs, otherwise the real devices.</summary>
    public IInputSource Input => m_Script ?? m_Inner.Input;

    public IRenderer Renderer => m_Inner.Renderer;

    public IAudioDevice Audio => m_Inner.Audio;

    /// <summary>Screenshots that were asked for but not written, in plain sentences; call after the last frame.</summary>
    public IReadOnlyList<string> CollectProblems()
    {
        return [.. m_Screenshots.Select(request => request.Frame > FramesPresented
            ? $"The screenshot for frame {request.Frame} was not taken: the game stopped after frame {FramesPresented}."
            : $"The screenshot '{request.Path}' for frame {request.Frame} could not be written.")];
    }

    // ---- The window: what the run changes ----

    public bool ShouldClose
    {
        get
        {
            bool close = m_InnerWindow.ShouldClose || (m_QuitAfter is int last && FramesPresented >= last);
            if (close)
            {
                Threads.Stop(FramesPresented);
            }

            return close;
        }
    }

    /// <summary>
    /// Real time, except while a script runs: then the clock advances a fixed sixtieth of a second per frame (plus the
    /// script's skips), so a scripted run plays out the same however busy the machine is.
    /// </summary>
    public double GetTime() => m_Script is null ? m_InnerWindow.GetTime() : (FramesPresented * ScriptFrameSeconds) + m_Script.SkippedSeconds;

    /// <summary>A frame rate given on the command line wins over the game's own choice.</summary>
    public void SetTargetFps(int framesPerSecond)
    {
        int fps = m_FpsOverride ?? framesPerSecond;
        m_InnerWindow.SetTargetFps(fps);
        Stats.CapFps = fps;
    }

    public void FinishFrame() => m_InnerWindow.FinishFrame();

    /// <summary>The frame cap's wait, counted in the statistics as part of the frame it shows.</summary>
    public void WaitUntilFrameDue()
    {
        long start = Stopwatch.GetTimestamp();
        m_InnerWindow.WaitUntilFrameDue();
        Stats.AddCapWait(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>Presents, counts the frame, keeps the screenshots that were not written, and asks for the next frame's.</summary>
    public void Present()
    {
        m_InnerWindow.Present();
        Stats.MarkFrameEnd();
        FramesPresented++;
        if (FramesPresented + 1 == m_ThreadTimesFrom)
        {
            Threads.Start(m_ThreadTimesFrom);
        }
        if (m_ScreenshotDue)
        {
            m_ScreenshotDue = false;
            m_Screenshots.RemoveAll(s => s.Frame <= FramesPresented && File.Exists(s.Path));
        }

        RequestDueScreenshots();
    }

    // ---- The window: as it is ----

    public int ScreenWidth => m_InnerWindow.ScreenWidth;

    public int ScreenHeight => m_InnerWindow.ScreenHeight;

    public bool IsFocused => m_InnerWindow.IsFocused;

    public void SetTitle(string title) => m_InnerWindow.SetTitle(title);

    public void SetVsync(bool enabled) => m_InnerWindow.SetVsync(enabled);

    public void OpenUrl(string url) => m_InnerWindow.OpenUrl(url);

    public void RequestScreenshot(string path) => m_InnerWindow.RequestScreenshot(path);

    public void Dispose() => m_Inner.Dispose();

    /// <summary>Asks the inner window for the screenshots of the frame that runs next.</summary>
    private void RequestDueScreenshots()
    {
        int next = FramesPresented + 1;
        foreach (ScreenshotRequest request in m_Screenshots)
        {
            if (request.Frame == next)
            {
                DeleteStale(request.Path);
                m_InnerWindow.RequestScreenshot(request.Path);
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
}
