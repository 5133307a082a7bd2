using Varnel.Framework.Core;

namespace Varnel.Debugging;

/// <summary>One button of the developer menu: a label and what pressing it does.</summary>
public class KeyAction
{
    /// <param name="actionName">The button's label.</param>
    public KeyAction(string actionName) => ActionName = actionName ?? string.Empty;

    /// <summary>The button's label.</summary>
    public string ActionName { get; }

    /// <summary>Runs the action.</summary>
    public virtual void Dispatch()
    {
    }
}

/// <summary>A developer action that calls one callback.</summary>
public sealed class GenericKeyAction : KeyAction
{
    private readonly Signal m_Signal = new();

    public GenericKeyAction(string actionName, Action callback)
        : base(actionName) => m_Signal.AddListener(callback);

    public override void Dispatch() => m_Signal.Dispatch();
}

/// <summary>A developer action that calls one callback with a value fixed at registration.</summary>
public sealed class GenericKeyAction<T> : KeyAction
{
    private readonly Signal<T> m_Signal = new();
    private readonly T m_Data1;

    public GenericKeyAction(string actionName, Action<T> callback, T data1)
        : base(actionName)
    {
        m_Signal.AddListener(callback);
        m_Data1 = data1;
    }

    /// <summary>The value handed to the callback.</summary>
    public T Data1 => m_Data1;

    public override void Dispatch() => m_Signal.Dispatch(m_Data1);
}
