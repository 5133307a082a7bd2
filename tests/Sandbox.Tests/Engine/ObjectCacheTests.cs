/*
 * Exercises a keyed pool of scene components: filling it from a template, taking and returning
 * instances, and clearing it. The constructor registers two templates that differ in their Kind,
 * so an instance shows which template it was made from. A cache subclass records new instances
 * through OnNewInstance, which lets the tests tell creation from reuse. Initialize has to come
 * first, then Allocate gives a key its template, and only then can Get serve that key.
 */
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;

namespace Varnel.Tests.Engine;

public sealed class ObjectCacheTests : IDisposable
{
    private readonly EngineTestHost m_Engine = new();
    private readonly Marker m_TemplateA;
    private readonly Marker m_TemplateB;

    public ObjectCacheTests()
    {
        m_TemplateA = BuildTemplate("Pool/A", "A");
        m_TemplateB = BuildTemplate("Pool/B", "B");
    }

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void The_first_template_of_a_key_wins_and_later_allocations_use_it()
    {
        var cache = new CountingCache();
        cache.Initialize("~Pool", createParent: true, dontDestroy: false, setActiveStatus: false);
        cache.Allocate(1, m_TemplateA, 2);
        // Key 1 already has template A, so B is ignored, yet its count still applies: 2 + 3 = 5
        // instances, all of Kind A.
        cache.Allocate(1, m_TemplateB, 3);

        Assert.Equal(5, cache.CountReady(1));
        Assert.Equal(5, cache.Made.Count);
        Assert.All(cache.Made, m => Assert.Equal("A", m.Kind));
        Assert.All(cache.Made, m => Assert.Same(cache.CacheParent, m.SceneObject.Parent));
        Assert.All(cache.Made, m => Assert.False(m.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Get_on_an_empty_queue_grows_the_pool_and_a_returned_instance_comes_back()
    {
        var cache = new CountingCache();
        cache.Initialize("~Pool", createParent: false, dontDestroy: false, setActiveStatus: true);
        // A count of zero stores the template without making an instance, so the first Get below
        // has to create one.
        cache.Allocate(7, m_TemplateA, 0);
        Assert.Equal(0, cache.CountReady(7));
        Assert.False(cache.TryGet(7, out _));

        Marker first = cache.Get(7);
        Assert.Single(cache.Made);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Null(first.SceneObject.Parent);

        cache.Return(7, first, setParent: true);
        Assert.Same(first, cache.Get(7));
        Assert.Single(cache.Made);
    }

    [Fact]
    public void Instances_are_reused_first_in_first_out()
    {
        var cache = new CountingCache();
        cache.Initialize("~Pool", createParent: true, dontDestroy: true, setActiveStatus: false);
        cache.Allocate(0, m_TemplateA, 2);
        Marker a = cache.Get(0);
        Marker b = cache.Get(0);
        // Going back in the order b, a makes the queue visible: a stack would hand out a first.
        cache.Return(0, b, setParent: true);
        cache.Return(0, a, setParent: true);

        Assert.Same(b, cache.Get(0));
        Assert.Same(a, cache.Get(0));
        Assert.Equal(SceneManager.KeptSceneName, cache.CacheParent!.Scene!.Name);
    }

    [Fact]
    public void Clear_destroys_queued_instances_and_leaves_handed_out_ones_alone()
    {
        var cache = new CountingCache();
        cache.Initialize("~Pool", createParent: true, dontDestroy: false, setActiveStatus: false);
        cache.Allocate(3, m_TemplateA, 3);
        Marker handedOut = cache.Get(3);

        cache.Clear();

        Assert.False(handedOut.SceneObject.IsDestroyed);
        // Three were made and one is in use, so only the two still queued are destroyed.
        Assert.Equal(2, cache.Made.Count(m => m.SceneObject.IsDestroyed));
        // An empty queue alone would make Get create an instance; it throws here because Clear
        // forgets the key's template too.
        Assert.Throws<InvalidOperationException>(() => cache.Get(3));
    }

    [Fact]
    public void Keys_without_template_or_queue_fail_plainly()
    {
        var cache = new CountingCache();
        cache.Initialize("~Pool", createParent: false, dontDestroy: false, setActiveStatus: true);

        Assert.False(cache.TryGet(42, out Marker missing));
        Assert.Null(missing);
        Assert.Contains("no template", Assert.Throws<InvalidOperationException>(() => cache.Get(42)).Message);
        Assert.Contains("no queue", Assert.Throws<InvalidOperationException>(() => cache.Return(42, m_TemplateA, false)).Message);
    }

    private Marker BuildTemplate(string address, string kind)
    {
        ObjectTemplate template = m_Engine.Host.Templates.Register(address, root =>
        {
            var child = new SceneObject("Body", root);
            child.AddComponent(new Marker { Kind = kind });
        });
        // The marker sits on the Body child, so the cache copies Body and not the template root.
        // That is why an instance hangs directly under the cache parent.
        return template.Prototype.FindChild("Body")!.GetComponent<Marker>()!;
    }

    private sealed class Marker : Component
    {
        public string Kind { get; init; } = string.Empty;
    }

    private sealed class CountingCache : ObjectCache<int, Marker>
    {
        public List<Marker> Made { get; } = [];

        /// <summary>
        /// Runs for created instances but not for reused ones, so Made.Count is the number of
        /// creations.
        /// </summary>
        protected override void OnNewInstance(int name, Marker newInstance) => Made.Add(newInstance);
    }
}
