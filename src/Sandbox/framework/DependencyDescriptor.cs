namespace Varnel.Framework.Core;

/// <summary>One entry of a locator's type map: a registered object and an optional name.</summary>
/// <remarks>The instance is shared with its registrant, not owned.</remarks>
public sealed class DependencyDescriptor<TDependencyBase> : IEquatable<DependencyDescriptor<TDependencyBase>>
    where TDependencyBase : class
{
    public DependencyDescriptor(TDependencyBase? instance, string? name = null)
    {
        Instance = instance;
        Name = name;
    }

    /// <summary>The registered object.</summary>
    public TDependencyBase? Instance { get; }

    /// <summary>The optional name the object was registered with.</summary>
    public string? Name { get; }

    /// <summary>True when <see cref="Name"/> is neither null nor empty.</summary>
    public bool HasName => !string.IsNullOrEmpty(Name);

    /// <summary>A descriptor without a name for a bare instance.</summary>
    public static implicit operator DependencyDescriptor<TDependencyBase>(TDependencyBase instance) => new(instance);

    /// <summary>
    /// Equal when the instances are equal and both have the same name, or neither has one. The comparison is
    /// symmetric so that descriptors behave in hashed collections.
    /// </summary>
    public bool Equals(DependencyDescriptor<TDependencyBase>? other)
    {
        if (other is null)
        {
            return false;
        }

        if (!Equals(Instance, other.Instance) || HasName != other.HasName)
        {
            return false;
        }

        return !HasName || string.Equals(Name, other.Name, StringComparison.Ordinal);
    }

    public override bool Equals(object? obj) => obj is DependencyDescriptor<TDependencyBase> other && Equals(other);

    public override int GetHashCode()
    {
        int hash = (Instance?.GetHashCode() ?? 0) * 397;
        return HasName ? hash ^ StringComparer.Ordinal.GetHashCode(Name!) : hash;
    }

    public override string ToString() => HasName ? $"{Instance} ({Name})" : $"{Instance}";
}
