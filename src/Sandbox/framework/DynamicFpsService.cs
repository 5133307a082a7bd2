using Varnel.Engine.Runtime;
using Varnel.Game;

namespace Varnel.Framework.Core;

/// <summary>
/// Sets the game's target frame rate at start-up and offers a pause switch, which the screen holder uses while it
/// builds a screen so that a loading hitch is not taken for a slow device.
/// </summary>
/// <remarks>
/// A game component; main thread only. The adaptive step (lowering the frame rate on a slow device) runs only once
/// <see cref="SetGameInitialized"/> has been called; the desktop game leaves it off, since a desktop that dips below
/// the threshold is better served by its full frame rate than by a halved one.
/// </remarks>
public sealed class DynamicFpsService : IInitializable<ISandboxGameContext>, IUpdateable
{
    /// <summary>The frame rate asked for at start-up.</summary>
    public const int DefaultTargetFps = 120;

    /// <summary>The frame rate the adaptive step falls back to.</summary>
    public const int LowTargetFps = 30;

    /// <summary>Below this smoothed frame rate the adaptive step lowers the target.</summary>
    public const float LowFpsThreshold = 46f;

    private const float InitialAvgFps = 10800f;
    private const float Smoothing = 90f;

    private readonly Time m_Time;
    private bool m_HasFocus;
    private bool m_GameInitialized;
    private int m_FrameCounterAfterInterrupt;

    /// <param name="time">The engine clock whose target frame rate and vertical sync this service sets.</param>
    /// <param name="hasFocus">Whether the application has the input focus.</param>
    public DynamicFpsService(Time time, bool hasFocus = true)
    {
        m_Time = time ?? throw new ArgumentNullException(nameof(time));
        m_HasFocus = hasFocus;
    }

    /// <summary>The smoothed frame rate.</summary>
    public float AvgFps { get; private set; }

    public bool IsPaused { get; private set; }

    public void Initialize(ISandboxGameContext context)
    {
        AvgFps = InitialAvgFps;
        IsPaused = false;
        m_GameInitialized = false;
        m_FrameCounterAfterInterrupt = 0;
        SetFps(DefaultTargetFps);
    }

    public void DeInitialize()
    {
    }

    /// <summary>Vertical sync off and the target frame rate <paramref name="targetFps"/>.</summary>
    public void SetFps(int targetFps)
    {
        m_Time.Vsync = false;
        m_Time.TargetFrameRate = targetFps;
    }

    /// <summary>Pauses or resumes the adaptive step; either way its frame count starts again.</summary>
    public void SetPause(bool pause)
    {
        m_FrameCounterAfterInterrupt = 0;
        IsPaused = pause;
    }

    /// <summary>Marks the game ready for the adaptive step (or not).</summary>
    public void SetGameInitialized(bool initialized) => m_GameInitialized = initialized;

    /// <summary>Tells the service whether the application has the input focus.</summary>
    public void SetFocus(bool hasFocus) => m_HasFocus = hasFocus;

    /// <summary>True from the third frame after the last pause change, while initialised, focused and not paused.</summary>
    public bool CanRun()
    {
        if (!m_GameInitialized || !m_HasFocus || IsPaused)
        {
            return false;
        }

        m_FrameCounterAfterInterrupt++;
        return m_FrameCounterAfterInterrupt >= 3;
    }

    public void OnUpdate()
    {
        if (!CanRun())
        {
            return;
        }

        float delta = Math.Min(m_Time.UnscaledDeltaTime, 1f);
        if (delta <= 0f)
        {
            return;
        }

        AvgFps += delta * ((1f / delta) - AvgFps) / Smoothing;
        if (AvgFps < LowFpsThreshold && m_Time.TargetFrameRate != LowTargetFps)
        {
            SetFps(LowTargetFps);
        }
    }
}
