/*
 * Checks how a locator files each registered object under several types and answers lookups by
 * type. Registration adds the object under its class, base classes and interfaces; Get returns the
 * first match and GetAll returns the matches in the order they were registered. The last tests
 * cover the descriptor that pairs an instance with an optional name, whose equality and hash code
 * have to agree.
 */
using Varnel.Framework.Core;

namespace Varnel.Tests.Framework;

public class DependencyLocatorTests
{
    private interface IShared
    {
    }

    private interface IOnlyDerived
    {
    }

    private class BaseService : IShared
    {
    }

    private sealed class DerivedService : BaseService, IOnlyDerived
    {
    }

    /// <summary>
    /// Shares only IShared with the other services, which lets a test register two unrelated
    /// classes under one key.
    /// </summary>
    private sealed class OtherService : IShared
    {
    }

    [Fact]
    public void An_object_is_found_by_its_class_every_base_class_and_every_interface()
    {
        var locator = new DependencyLocator<object>();
        var service = new DerivedService();
        locator.Register(service);

        Assert.Same(service, locator.Get<DerivedService>());
        Assert.Same(service, locator.Get<BaseService>());
        Assert.Same(service, locator.Get<object>());
        Assert.Same(service, locator.Get<IShared>());
        Assert.Same(service, locator.Get<IOnlyDerived>());
        Assert.True(locator.Get(out IOnlyDerived? viaOut));
        Assert.Same(service, viaOut);
    }

    [Fact]
    public void Without_register_self_the_concrete_class_is_not_a_key()
    {
        // The flag drops only the object's own class as a key; base classes and interfaces still
        // lead to it.
        var locator = new DependencyLocator<object>(registerDependenciesSelf: false);
        var service = new DerivedService();
        locator.Register(service);

        Assert.Null(locator.Get<DerivedService>());
        Assert.Same(service, locator.Get<BaseService>());
        Assert.Same(service, locator.Get<IOnlyDerived>());
    }

    [Fact]
    public void The_first_registration_answers_and_get_all_keeps_registration_order()
    {
        var locator = new DependencyLocator<object>();
        var first = new OtherService();
        var second = new DerivedService();
        locator.Register([first, second]);

        // Both services implement IShared. Get answers with the earlier one, so registration order
        // decides which service wins.
        Assert.Same(first, locator.Get<IShared>());
        Assert.Equal(new IShared[] { first, second }, locator.GetAll<IShared>());
        Assert.Equal(new object[] { first, second }, locator.GetAll<object>());
    }

    [Fact]
    public void Registering_twice_is_not_deduplicated()
    {
        var locator = new DependencyLocator<object>();
        var service = new OtherService();
        locator.Register(service);
        locator.Register(service);

        // The same instance comes back twice, so code that walks GetAll would handle it twice.
        Assert.Equal(new object[] { service, service }, locator.GetAll<object>());
    }

    [Fact]
    public void Unknown_types_answer_with_nothing()
    {
        var locator = new DependencyLocator<object>();
        locator.Register(new OtherService());

        Assert.Null(locator.Get<DerivedService>());
        Assert.False(locator.Get(out IOnlyDerived? missing));
        Assert.Null(missing);
        // An unknown type gives null and not an empty array, so callers have to check before they
        // enumerate.
        Assert.Null(locator.GetAll<IOnlyDerived>());
    }

    [Fact]
    public void A_null_dependency_cannot_be_registered()
    {
        var locator = new DependencyLocator<object>();
        // The cast selects the overload for a single object; a bare null could also mean the
        // collection.
        Assert.Throws<ArgumentNullException>(() => locator.Register((object)null!));
        // A valid element ahead of the null does not prevent the exception.
        Assert.Throws<ArgumentNullException>(() => locator.Register(new object[] { new OtherService(), null! }));
    }

    /// <summary>
    /// A null name and an empty name count as the same, so those rows expect equality; a real name
    /// never equals a missing one.
    /// </summary>
    public static TheoryData<string?, string?, bool> DescriptorNames => new()
    {
        { null, null, true },
        { null, "", true },
        { "a", "a", true },
        { "a", "b", false },
        { "a", null, false },
        { null, "a", false },
    };

    [Theory]
    [MemberData(nameof(DescriptorNames))]
    public void Descriptors_compare_instance_and_name_symmetrically(string? left, string? right, bool equal)
    {
        var instance = new OtherService();
        var a = new DependencyDescriptor<object>(instance, left);
        var b = new DependencyDescriptor<object>(instance, right);

        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, b.Equals(a));
        if (equal)
        {
            // Equal descriptors must share a hash code or hashed collections would miss them. This
            // matters for null against "", where the names differ as values.
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }
    }

    [Fact]
    public void Descriptors_of_different_instances_differ_and_a_bare_instance_converts()
    {
        // The conversion from a bare instance gives a descriptor without a name.
        DependencyDescriptor<object> implicitDescriptor = new OtherService();
        Assert.False(implicitDescriptor.HasName);
        // Two separate instances of the same class are not equal, even though neither has a name.
        Assert.NotEqual(implicitDescriptor, new DependencyDescriptor<object>(new OtherService()));
        Assert.Equal(0, new DependencyDescriptor<object>(null).GetHashCode());
    }
}
