namespace Varnel.Framework.Core;

/// <summary>Base of the signal family: the duplicate test shared by every payload shape.</summary>
public abstract class BaseSignal
{
    /// <summary>
    /// Whether <paramref name="callback"/> (same bound object and same operation) is already in
    /// <paramref name="listeners"/>; compared from the last to the first.
    /// </summary>
    public static bool IsExisting(Delegate[] listeners, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(listeners);
        for (int i = listeners.Length - 1; i >= 0; i--)
        {
            if (listeners[i].Equals(callback))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// An ordered multicast list of callbacks. The list is never edited in place: every add or remove replaces the
/// whole array, so a dispatch in progress keeps calling the callbacks that were listening when it began.
/// </summary>
/// <remarks>Main thread only; not locked. Editing allocates, dispatching does not.</remarks>
public abstract class BaseSignal<TCallback> : BaseSignal
    where TCallback : Delegate
{
    private TCallback[] m_Listeners = [];

    /// <summary>How many callbacks are listening.</summary>
    public int ListenerCount => m_Listeners.Length;

    /// <summary>The listening callbacks as of now, in the order they were added.</summary>
    protected TCallback[] Listeners => m_Listeners;

    /// <summary>Appends <paramref name="callback"/> unless the same bound object and operation is already listening.</summary>
    public void AddListener(TCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsExisting(m_Listeners, callback))
        {
            m_Listeners = [.. m_Listeners, callback];
        }
    }

    /// <summary>Removes the last occurrence of <paramref name="callback"/>; nothing happens when it is not listening.</summary>
    public void RemoveListener(TCallback? callback)
    {
        int index = callback is null ? -1 : Array.LastIndexOf(m_Listeners, callback);
        if (index < 0)
        {
            return;
        }

        var next = new TCallback[m_Listeners.Length - 1];
        Array.Copy(m_Listeners, 0, next, 0, index);
        Array.Copy(m_Listeners, index + 1, next, index, next.Length - index);
        m_Listeners = next;
    }

    /// <summary>Appends without the duplicate test; the event form of the listener list.</summary>
    protected void AddAlways(TCallback? callback)
    {
        if (callback is not null)
        {
            m_Listeners = [.. m_Listeners, callback];
        }
    }

    /// <summary>Takes the current list and leaves the signal empty.</summary>
    protected TCallback[] TakeAll()
    {
        TCallback[] taken = m_Listeners;
        m_Listeners = [];
        return taken;
    }
}

/// <summary>A multicast signal without payload.</summary>
/// <remarks>An exception thrown by a callback stops the dispatch there and propagates to the caller.</remarks>
public sealed class Signal : BaseSignal<Action>
{
    /// <summary>The event form of the listener list: adding does not test for duplicates.</summary>
    public event Action? Listener
    {
        add => AddAlways(value);
        remove => RemoveListener(value);
    }

    /// <summary>Calls every callback listening when the dispatch begins, in the order they were added.</summary>
    public void Dispatch()
    {
        foreach (Action listener in Listeners)
        {
            listener();
        }
    }

    /// <summary>Empties the signal, then calls every callback that was listening; callbacks added meanwhile stay.</summary>
    public void DispatchRemoveAll()
    {
        foreach (Action listener in TakeAll())
        {
            listener();
        }
    }
}

/// <summary>A multicast signal with one payload value.</summary>
/// <remarks>An exception thrown by a callback stops the dispatch there and propagates to the caller.</remarks>
public sealed class Signal<T> : BaseSignal<Action<T>>
{
    /// <summary>The event form of the listener list: adding does not test for duplicates.</summary>
    public event Action<T>? Listener
    {
        add => AddAlways(value);
        remove => RemoveListener(value);
    }

    /// <summary>Calls every callback listening when the dispatch begins, in the order they were added.</summary>
    public void Dispatch(T payload)
    {
        foreach (Action<T> listener in Listeners)
        {
            listener(payload);
        }
    }
}

/// <summary>A multicast signal with two payload values.</summary>
/// <remarks>An exception thrown by a callback stops the dispatch there and propagates to the caller.</remarks>
public sealed class Signal<T, U> : BaseSignal<Action<T, U>>
{
    /// <summary>The event form of the listener list: adding does not test for duplicates.</summary>
    public event Action<T, U>? Listener
    {
        add => AddAlways(value);
        remove => RemoveListener(value);
    }

    /// <summary>Calls every callback listening when the dispatch begins, in the order they were added.</summary>
    public void Dispatch(T first, U second)
    {
        foreach (Action<T, U> listener in Listeners)
        {
            listener(first, second);
        }
    }
}
