using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;

namespace Varnel.Framework.Core;

/// <summary>
/// A keyed pool of pre-built scene objects: per key, a first-in first-out queue of ready instances of a component
/// type, all made from the one object template registered first for that key. The pool only grows.
/// </summary>
/// <typeparam name="TName">The key type.</typeparam>
/// <typeparam name="TType">The component whose scene object is pooled.</typeparam>
/// <remarks>
/// Main thread only. Queued instances belong to the pool; an instance handed out by <see cref="Get"/> or
/// <see cref="TryGet"/> belongs to the caller until it comes back through <see cref="Return"/>. The pool does not track
/// handed-out instances, so <see cref="Clear"/> leaves them alone.
/// </remarks>
public class ObjectCache<TName, TType>
    where TName : notnull
    where TType : Component
{
    private readonly Dictionary<TName, Queue<TType>> m_Cache = [];
    private readonly Dictionary<TName, TType> m_Templates = [];
    private bool m_SetActiveStatus;

    /// <summary>The pool's parent object, when it was created with one.</summary>
    public SceneObject? CacheParent { get; private set; }

    /// <summary>Ready instances queued under a key (0 for an unknown key).</summary>
    public int CountReady(TName name) => m_Cache.TryGetValue(name, out Queue<TType>? queue) ? queue.Count : 0;

    /// <summary>
    /// Remembers whether new instances stay active. With <paramref name="createParent"/>, makes an empty object called
    /// <paramref name="name"/> as the parent of all instances, kept across scene loads when <paramref name="dontDestroy"/>.
    /// </summary>
    public void Initialize(string name, bool createParent, bool dontDestroy, bool setActiveStatus)
    {
        m_SetActiveStatus = setActiveStatus;
        if (!createParent)
        {
            return;
        }

        CacheParent = new SceneObject(name);
        if (dontDestroy)
        {
            EngineHost.Current?.Scenes.KeepAcrossLoads(CacheParent);
        }
    }

    /// <summary>Registers <paramref name="template"/> for the key unless it has one already, then makes <paramref name="count"/> instances.</summary>
    public void Allocate(TName name, TType template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        m_Templates.TryAdd(name, template);
        AllocateInternal(name, count);
    }

    /// <summary>The oldest ready instance of the key; false (and null) when its queue is empty or missing.</summary>
    public bool TryGet(TName name, out TType instance)
    {
        if (m_Cache.TryGetValue(name, out Queue<TType>? queue) && queue.TryDequeue(out TType? ready))
        {
            instance = ready;
            return true;
        }

        instance = null!;
        return false;
    }

    /// <summary>The oldest ready instance, or a new one when the queue is empty.</summary>
    /// <exception cref="InvalidOperationException">The key was never given a template.</exception>
    public TType Get(TName name)
    {
        if (TryGet(name, out TType instance))
        {
            return instance;
        }

        AllocateInternal(name, 1);
        return m_Cache[name].Dequeue();
    }

    /// <summary>Queues an instance again, moving it under the pool's parent first when <paramref name="setParent"/>.</summary>
    /// <exception cref="InvalidOperationException">The key never had a queue.</exception>
    public void Return(TName name, TType instance, bool setParent)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!m_Cache.TryGetValue(name, out Queue<TType>? queue))
        {
            throw new InvalidOperationException($"Object cache has no queue for key {name}; allocate it before returning instances");
        }

        if (setParent)
        {
            instance.SceneObject.SetParent(CacheParent);
        }

        queue.Enqueue(instance);
    }

    /// <summary>Destroys every queued instance, then forgets all queues and templates.</summary>
    public void Clear()
    {
        foreach (Queue<TType> queue in m_Cache.Values)
        {
            foreach (TType instance in queue)
            {
                SceneObject.Destroy(instance.SceneObject);
            }
        }

        m_Cache.Clear();
        m_Templates.Clear();
    }

    /// <summary>Called for every instance made; the concrete pools set their instances up here.</summary>
    protected virtual void OnNewInstance(TName name, TType newInstance)
    {
    }

    private void AllocateInternal(TName name, int count)
    {
        if (!m_Templates.TryGetValue(name, out TType? template))
        {
            throw new InvalidOperationException($"Object cache has no template for key {name}");
        }

        if (!m_Cache.TryGetValue(name, out Queue<TType>? queue))
        {
            queue = new Queue<TType>(count);
            m_Cache[name] = queue;
        }

        for (int i = 0; i < count; i++)
        {
            TType instance = SceneObject.Instantiate(template, CacheParent);
            instance.SceneObject.SetActive(m_SetActiveStatus);
            queue.Enqueue(instance);
            OnNewInstance(name, instance);
        }
    }
}
