namespace Helvane.User.DataModules;

/// <summary>What this run has seen: how often each screen was shown. Not persisted.</summary>
public sealed class SessionData
{
    private readonly Dictionary<Type, int> m_ScreenShowedCount = [];

    /// <summary>Counts one more showing of <paramref name="screen"/>.</summary>
    public void AddScreenShow(Type screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        m_ScreenShowedCount[screen] = GetScreenShowedCount(screen) + 1;
    }

    /// <summary>How often <paramref name="screen"/> was shown in this run; 0 when never.</summary>
    public int GetScreenShowedCount(Type screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return m_ScreenShowedCount.GetValueOrDefault(screen);
    }
}
