namespace Varnel.Play;

/// <summary>
/// The play area's screen stack: covering the top screen closes it, and when the covering screen closes the one below
/// shows again.
/// </summary>
/// <remarks>A scene component; main thread only.</remarks>
public sealed class PlayNavigator
{
    private readonly List<ScreenPanel> m_Stack = [];

    public ScreenPanel? Top => m_Stack.Count > 0 ? m_Stack[^1] : null;

    /// <summary>Makes <paramref name="screen"/> the only screen and shows it.</summary>
    public void Open(ScreenPanel screen)
    {
        foreach (ScreenPanel open in m_Stack)
        {
            open.Close();
        }

        m_Stack.Clear();
        m_Stack.Add(screen);
        screen.Show();
    }

    /// <summary>Closes the top screen, shows <paramref name="screen"/> until it closes, then shows the previous top again.</summary>
    public async Task ShowScreenClose(ScreenPanel screen)
    {
        ScreenPanel? below = Top;
        below?.Close();
        m_Stack.Add(screen);
        try
        {
            await screen.ShowUntilClosed();
        }
        finally
        {
            m_Stack.Remove(screen);
            if (below != null && Top == below)
            {
                below.Show();
            }
        }
    }

    /// <summary>Closes every screen.</summary>
    public void CloseAll()
    {
        for (int i = m_Stack.Count - 1; i >= 0; i--)
        {
            m_Stack[i].Close();
        }

        m_Stack.Clear();
    }
}
