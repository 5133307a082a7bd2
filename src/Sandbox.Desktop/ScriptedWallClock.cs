using Varnel.Engine.Platform;

namespace Varnel.Desktop;

/// <summary>
/// The wall clock of a scripted run: the system time at the start of the run plus the script's clock, so that a
/// script's skips move dates (free top-ups, notification times) ahead just as they move the frame clock.
/// </summary>
/// <remarks>Read on the main thread.</remarks>
public sealed class ScriptedWallClock(IPlatformWindow clock) : TimeProvider
{
    private readonly DateTimeOffset m_Start = System.GetUtcNow();
    private readonly IPlatformWindow m_Clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public override DateTimeOffset GetUtcNow() => m_Start + TimeSpan.FromSeconds(m_Clock.GetTime());
}
