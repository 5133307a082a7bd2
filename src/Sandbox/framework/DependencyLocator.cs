using System.Diagnostics.CodeAnalysis;

namespace Varnel.Framework.Core;

/// <summary>
/// A locator that enters every object under its concrete class (when register-self is on), every base class up to
/// <see cref="object"/>, and every interface it implements. Look-ups are by exact key, which is what makes a
/// component findable by any of those types.
/// </summary>
/// <remarks>
/// Main thread only; not locked. Nothing is de-duplicated: an object registered twice appears twice in every list,
/// and <see cref="Get{TDependency}()"/> keeps answering with the first registration.
/// </remarks>
public class DependencyLocator<TDependencyBase> : ILocator<TDependencyBase>
    where TDependencyBase : class
{
    private readonly Dictionary<Type, List<DependencyDescriptor<TDependencyBase>>> m_DependencyMap = [];
    private readonly bool m_RegisterDependenciesSelf;

    /// <param name="registerDependenciesSelf">
    /// Whether an object is also entered under its own concrete class; when off, the chain starts at its base class.
    /// </param>
    public DependencyLocator(bool registerDependenciesSelf = true)
    {
        m_RegisterDependenciesSelf = registerDependenciesSelf;
    }

    /// <inheritdoc />
    public void Register(TDependencyBase dependency) => Register(dependency, null);

    /// <summary>Enters <paramref name="dependency"/> under every type it is found by, with an optional name.</summary>
    /// <exception cref="ArgumentNullException">The dependency is null.</exception>
    public virtual void Register(TDependencyBase dependency, string? name)
    {
        ArgumentNullException.ThrowIfNull(dependency);
        RegisterAllTypes(dependency, name);
    }

    /// <inheritdoc />
    public virtual void Register(TDependencyBase[] dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        foreach (TDependencyBase dependency in dependencies)
        {
            Register(dependency, null);
        }
    }

    /// <inheritdoc />
    public bool Get<TDependency>([NotNullWhen(true)] out TDependency? context)
        where TDependency : class
    {
        context = Get<TDependency>();
        return context is not null;
    }

    /// <inheritdoc />
    public TDependency? Get<TDependency>()
        where TDependency : class
    {
        if (!m_DependencyMap.TryGetValue(typeof(TDependency), out List<DependencyDescriptor<TDependencyBase>>? list)
            || list.Count == 0)
        {
            return null;
        }

        return list[0].Instance as TDependency;
    }

    /// <inheritdoc />
    public TDependency[]? GetAll<TDependency>()
        where TDependency : class
    {
        if (!m_DependencyMap.TryGetValue(typeof(TDependency), out List<DependencyDescriptor<TDependencyBase>>? list)
            || list.Count == 0)
        {
            return null;
        }

        var found = new List<TDependency>(list.Count);
        foreach (DependencyDescriptor<TDependencyBase> descriptor in list)
        {
            if (descriptor.Instance is TDependency dependency)
            {
                found.Add(dependency);
            }
        }

        return [.. found];
    }

    private void RegisterAllTypes(TDependencyBase dependency, string? name)
    {
        Type runtimeType = dependency.GetType();
        Type? type = m_RegisterDependenciesSelf ? runtimeType : runtimeType.BaseType;
        for (; type is not null; type = type.BaseType)
        {
            Append(type, dependency, name);
        }

        foreach (Type implemented in runtimeType.GetInterfaces())
        {
            Append(implemented, dependency, name);
        }
    }

    private void Append(Type key, TDependencyBase dependency, string? name)
    {
        if (!m_DependencyMap.TryGetValue(key, out List<DependencyDescriptor<TDependencyBase>>? list))
        {
            list = [];
            m_DependencyMap.Add(key, list);
        }

        list.Add(new DependencyDescriptor<TDependencyBase>(dependency, name));
    }
}
