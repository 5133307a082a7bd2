using System.Diagnostics.CodeAnalysis;

namespace Varnel.Framework.Core;

/// <summary>
/// A type-keyed registry of objects. Objects are entered under their class chain and their interfaces, so they
/// can be found by any of those types.
/// </summary>
/// <remarks>Main thread only; not locked.</remarks>
public interface ILocator<TDependencyBase>
    where TDependencyBase : class
{
    /// <summary>Enters <paramref name="dependency"/> under every type it is found by.</summary>
    /// <exception cref="ArgumentNullException">The dependency is null.</exception>
    void Register(TDependencyBase dependency);

    /// <summary>Registers each element in array order.</summary>
    /// <exception cref="ArgumentNullException">The array or one of its elements is null.</exception>
    void Register(TDependencyBase[] dependencies);

    /// <summary>Looks up the first object registered under <typeparamref name="TDependency"/>.</summary>
    /// <returns>True when one was found.</returns>
    bool Get<TDependency>([NotNullWhen(true)] out TDependency? context)
        where TDependency : class;

    /// <summary>The first object registered under <typeparamref name="TDependency"/>, or null when none was.</summary>
    TDependency? Get<TDependency>()
        where TDependency : class;

    /// <summary>
    /// The first object registered under <typeparamref name="TDependency"/>, for a collaborator that
    /// <paramref name="consumer"/> cannot work without.
    /// </summary>
    /// <param name="consumer">The component asking; its type names it in the failure.</param>
    /// <exception cref="MissingDependencyException">Nothing is registered under <typeparamref name="TDependency"/>.</exception>
    TDependency Require<TDependency>(object consumer)
        where TDependency : class =>
        Get<TDependency>() ?? throw new MissingDependencyException(consumer.GetType().Name, typeof(TDependency));

    /// <summary>
    /// Every object registered under <typeparamref name="TDependency"/>, in registration order; null (not an empty
    /// array) when nothing was.
    /// </summary>
    TDependency[]? GetAll<TDependency>()
        where TDependency : class;
}
