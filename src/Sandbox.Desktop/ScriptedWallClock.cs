namespace Varnel.Desktop;

/// <summary>
/// The wall clock of a scripted run: the system time at the start of the run plus the script's clock, so that a
/// script's skips move dates (free top-ups, notification times) ahead just as they move the frame clock.
/// </summary>
/// <remarks>Read on the main thread.</remarks>
public sealed class ScriptedWallClock(DesktopSession session) : TimeProvider
{
    private readonly DateTimeOffset m_Start = System.GetUtcNow();
    private readonly DesktopSession m_Session = session ?? throw new ArgumentNullException(nameof(session));

    public override DateTimeOffset GetUtcNow() => m_Start + TimeSpan.FromSeconds(m_Session.GetTime());
}
