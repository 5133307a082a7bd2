using Varnel.Engine.Diagnostics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.Runtime;

/// <summary>
/// Runs one frame in a fixed order. This is the one place the order is written down:
/// <list type="number">
/// <item>Clock and input: advance <see cref="Time"/>, poll the input source, update the virtual tilt sensor, and
/// route pointer events through the UI's event system.</item>
/// <item>Scenes: advance pending scene loads and unloads, then the game root and the scene roots
/// (<see cref="Scenes.IFrameUpdate"/> components, in registration order).</item>
/// <item>Per-frame hub (<see cref="Scenes.IHubUpdate"/> components, in registration order).</item>
/// <item>Frame services (the asset store and the like), then routine continuations: posted <c>await</c>
/// continuations, frame waits and delays, frame-stepped routines, tweens.</item>
/// <item>Audio: volumes pushed to voices, streams fed.</item>
/// <item>UI: particle systems step, canvases are laid out and drawn; the blur pass captures the frame when on.</item>
/// <item>Present: the window finishes the frame (hands the last draws to the driver, writes asked-for screenshots and,
/// under a frame cap, waits until the driver has drawn it all), the frame cap waits until the frame is due
/// (<see cref="IPlatformWindow.WaitUntilFrameDue"/>), and the window shows it. The present overlaps
/// (<see cref="IPresentOverlap"/>) are started right before finishing and joined right after showing.</item>
/// </list>
/// Waiting with the frame drawn and showing it right after keeps the shown frames a period apart under a cap: what
/// drawing a frame costs, and how much that varies, ends before the wait.
/// </summary>
/// <remarks>Main thread only. An exception escaping a step is logged and the frame goes on with the next step.</remarks>
public sealed class FrameLoop
{
    private readonly EngineHost m_Host;
    private readonly Action[] m_BeforeDraw;
    private readonly Action m_DrawUi;
    private readonly Action m_Blur;
    private readonly Action m_StartOverlaps;
    private readonly Action m_EndOverlaps;
    private int m_AppliedFps = int.MinValue;
    private bool? m_AppliedVsync;
    private FrameProfile? m_Profile;
    private int[] m_ProfileSlots = [];

    internal FrameLoop(EngineHost host)
    {
        m_Host = host;

        // Delegates are made once so that a frame allocates nothing for its own bookkeeping.
        m_BeforeDraw =
        [
            PollInput,
            host.Scenes.Tick,
            host.Scenes.RunFrameUpdates,
            host.Scenes.RunHubUpdates,
            RunFrameServices,
            RunRoutines,
            host.Audio.Update,
            ApplyDisplaySettings,
            StepParticles,
        ];
        m_DrawUi = host.Ui.Draw;
        m_Blur = host.Blur.AfterFrameDrawn;
        m_StartOverlaps = StartOverlaps;
        m_EndOverlaps = EndOverlaps;
    }

    /// <summary>The colour the screen is cleared to before the UI draws.</summary>
    public Rgba8 ClearColor { get; set; } = new(0, 0, 0, 255);

    /// <summary>
    /// When set, every step of every frame is timed into it (the step's method name is the phase, plus "draw ui",
    /// "blur", "end frame", "draw finish" where the window finishes the frame, "frame cap wait", "present" where it
    /// shows the frame, and "present overlap", the wait for the overlaps after showing it), and each frame ends there
    /// once the overlaps are joined.
    /// </summary>
    public FrameProfile? Profile
    {
        get => m_Profile;
        set
        {
            m_Profile = value;
            m_ProfileSlots = value is null ? [] : [.. m_BeforeDraw.Select(step => value.Phase(step.Method.Name)),
                value.Phase("draw ui"), value.Phase("blur"), value.Phase("end frame"), value.Phase("draw finish"),
                value.Phase("frame cap wait"), value.Phase("present"), value.Phase("present overlap")];
        }
    }

    /// <summary>True once the window closed or the game quit.</summary>
    public bool IsFinished => m_Host.Backend.Window.ShouldClose || m_Host.Device.QuitRequested;

    /// <summary>Runs one frame in the order given above.</summary>
    public void RunFrame()
    {
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(m_Host.SynchronizationContext);
        try
        {
            FrameProfile? profile = m_Profile;
            int[] slots = m_ProfileSlots;
            long mark = profile?.Now ?? 0;
            for (int i = 0; i < m_BeforeDraw.Length; i++)
            {
                Step(m_BeforeDraw[i]);
                profile?.AddSince(slots[i], ref mark);
            }

            int drawSlot = m_BeforeDraw.Length;
            IPlatformBackend backend = m_Host.Backend;
            backend.Renderer.BeginFrame(ClearColor);
            Step(m_DrawUi);
            profile?.AddSince(slots[drawSlot], ref mark);
            Step(m_Blur);
            profile?.AddSince(slots[drawSlot + 1], ref mark);
            backend.Renderer.EndFrame();
            Step(m_StartOverlaps);
            profile?.AddSince(slots[drawSlot + 2], ref mark);
            try
            {
                IPlatformWindow window = backend.Window;
                window.FinishFrame();
                profile?.AddSince(slots[drawSlot + 3], ref mark);
                window.WaitUntilFrameDue();
                profile?.AddSince(slots[drawSlot + 4], ref mark);
                window.Present();
            }
            finally
            {
                profile?.AddSince(slots[drawSlot + 5], ref mark);
                Step(m_EndOverlaps);
                profile?.AddSince(slots[drawSlot + 6], ref mark);
            }

            profile?.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static void Step(Action step)
    {
        try
        {
            step();
        }
        catch (Exception exception)
        {
            Log.Error($"Frame step {step.Method.Name} failed: {exception}");
            CrashReporter.ReportToCurrent($"frame step {step.Method.Name}", exception);
        }
    }

    private void PollInput()
    {
        m_Host.Time.BeginFrame(m_Host.Backend.Window.GetTime());
        m_Host.Backend.Input.PollInput();
        m_Host.Device.Update(m_Host.Time.UnscaledDeltaTime);
        m_Host.EventSystem.Process(m_Host.Input);
    }

    private void StartOverlaps() => FrameCalls.RunEach(m_Host.PresentOverlaps, static work => work.OnPresentStart());

    private void EndOverlaps() => FrameCalls.RunEach(m_Host.PresentOverlaps, static work => work.OnPresentEnd());

    private void RunFrameServices() => FrameCalls.RunEach(m_Host.FrameServices, static service => service.OnFrame());

    private void StepParticles() => m_Host.Particles.Tick(m_Host.Time.DeltaTime);

    private void RunRoutines()
    {
        m_Host.SynchronizationContext.Pump();
        m_Host.Routines.Tick();
        m_Host.Coroutines.Tick();
        m_Host.Tweens.Tick(m_Host.Time.DeltaTime, m_Host.Time.UnscaledDeltaTime);
    }

    private void ApplyDisplaySettings()
    {
        Time time = m_Host.Time;
        if (time.TargetFrameRate != m_AppliedFps)
        {
            m_AppliedFps = time.TargetFrameRate;
            m_Host.Backend.Window.SetTargetFps(m_AppliedFps);
        }

        if (time.Vsync != m_AppliedVsync)
        {
            m_AppliedVsync = time.Vsync;
            m_Host.Backend.Window.SetVsync(time.Vsync);
        }
    }
}
