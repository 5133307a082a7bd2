using Varnel.Engine.Diagnostics;

namespace Varnel.Engine.UI;

/// <summary>
/// A list of listeners a widget calls when something happens (a click, a new value). A listener that throws is logged
/// and the others still run.
/// </summary>
/// <remarks>Main thread only. Listeners added while the event runs are called from the next time on.</remarks>
public sealed class UiEvent
{
    private Action[] m_Listeners = [];

    /// <summary>Listeners registered.</summary>
    public int ListenerCount => m_Listeners.Length;

    /// <summary>Adds a listener; the same listener may be added twice.</summary>
    public void AddListener(Action listener) => m_Listeners = [.. m_Listeners, listener];

    /// <summary>Removes every registration of a listener.</summary>
    public void RemoveListener(Action listener) => m_Listeners = Array.FindAll(m_Listeners, l => l != listener);

    /// <summary>Removes all listeners.</summary>
    public void RemoveAllListeners() => m_Listeners = [];

    /// <summary>Calls every listener in order.</summary>
    public void Invoke()
    {
        foreach (Action listener in m_Listeners)
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                Log.Error($"A UI listener failed: {exception}");
            }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> that passes a value to its listeners.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] m_Listeners = [];

    /// <summary>Listeners registered.</summary>
    public int ListenerCount => m_Listeners.Length;

    /// <summary>Adds a listener; the same listener may be added twice.</summary>
    public void AddListener(Action<T> listener) => m_Listeners = [.. m_Listeners, listener];

    /// <summary>Removes every registration of a listener.</summary>
    public void RemoveListener(Action<T> listener) => m_Listeners = Array.FindAll(m_Listeners, l => l != listener);

    /// <summary>Removes all listeners.</summary>
    public void RemoveAllListeners() => m_Listeners = [];

    /// <summary>Calls every listener in order.</summary>
    public void Invoke(T value)
    {
        foreach (Action<T> listener in m_Listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception exception)
            {
                Log.Error($"A UI listener failed: {exception}");
            }
        }
    }
}
