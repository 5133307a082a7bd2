namespace Varnel.Framework.Core;

/// <summary>
/// A component's required collaborator was not registered: the game is assembled wrongly, and the component would
/// otherwise go on without doing its work.
/// </summary>
/// <remarks>Thrown from <c>Initialize</c> or <c>OnStart</c>, so that start-up stops with both names in the message.</remarks>
public sealed class MissingDependencyException : InvalidOperationException
{
    /// <summary>Describes <paramref name="consumer"/> missing a collaborator of type <paramref name="missing"/>.</summary>
    public MissingDependencyException(string consumer, Type missing)
        : base($"{consumer} needs {missing.Name}, but none is registered")
    {
        Consumer = consumer;
        Missing = missing;
    }

    /// <summary>The name of the component that asked.</summary>
    public string Consumer { get; }

    /// <summary>The type that was asked for.</summary>
    public Type Missing { get; }
}
