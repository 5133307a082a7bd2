using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Engine.UI;

namespace Varnel.Engine.Scenes;

/// <summary>
/// A named node of a scene: active flag, parent, children in sibling order (later siblings draw on top), a
/// <see cref="RectTransform"/> and further components. A root object belongs to a scene; a child belongs to its
/// root's scene. Objects built as template prototypes belong to no scene and are never active in the hierarchy.
/// </summary>
/// <remarks>Main thread only. <see cref="Destroy"/> takes effect at once; the object must not be used afterwards.</remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> m_Children = [];
    private readonly List<Component> m_Components = [];
    private readonly SceneManager? m_Manager;
    private SceneObject? m_Parent;
    private EngineScene? m_Scene;
    private bool m_Detached;
    private bool m_Building;

    /// <summary>
    /// Creates an active object under <paramref name="parent"/>, or, without a parent, as the last root object of the
    /// running engine's active scene.
    /// </summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent, parent?.m_Manager ?? EngineHost.Current?.Scenes, detached: false)
    {
    }

    private SceneObject(string name, SceneObject? parent, SceneManager? manager, bool detached)
    {
        Name = name;
        m_Manager = manager;
        m_Detached = detached;
        Transform = new RectTransform();
        AttachComponent(Transform);
        if (parent != null)
        {
            SetParent(parent);
        }
        else if (!detached)
        {
            m_Manager?.AddRoot(this);
        }
    }

    /// <summary>The object's name; run-time objects start with "~" by convention.</summary>
    public string Name { get; set; }

    /// <summary>The object's placement; every object has exactly one.</summary>
    public RectTransform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every ancestor active, and part of a loaded scene (or a plain root without one).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (SceneObject? node = this; node != null; node = node.m_Parent)
            {
                if (!node.ActiveSelf || node.IsDestroyed || node.m_Detached || node.m_Building)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent => m_Parent;

    /// <summary>Children in sibling order.</summary>
    public IReadOnlyList<SceneObject> Children => m_Children;

    /// <summary>Components in the order they were added; the transform first.</summary>
    public IReadOnlyList<Component> Components => m_Components;

    /// <summary>The lists themselves, so engine loops iterate without allocating an enumerator per object.</summary>
    internal List<Component> ComponentList => m_Components;

    internal List<SceneObject> ChildList => m_Children;

    /// <summary>The scene of this object's root; null for prototypes and objects made without a running engine.</summary>
    public EngineScene? Scene => Root.m_Scene;

    /// <summary>The top of this object's hierarchy.</summary>
    public SceneObject Root
    {
        get
        {
            SceneObject node = this;
            while (node.m_Parent != null)
            {
                node = node.m_Parent;
            }

            return node;
        }
    }

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The template this object was built from, when it is the root of a template build (or copied from one).</summary>
    public ObjectTemplate? Template { get; internal set; }

    /// <summary>Where this object sat in its template's build (child indices from the root); empty for a whole build.</summary>
    internal int[] TemplatePath { get; set; } = [];

    /// <summary>
    /// While a template builds into this object it and its subtree count as inactive; when the build ends its
    /// components are told whether they are now enabled.
    /// </summary>
    internal bool IsBuilding
    {
        get => m_Building;
        set
        {
            m_Building = value;
            RefreshActivation();
        }
    }

    /// <summary>Creates a root object that belongs to no scene (a template prototype).</summary>
    internal static SceneObject CreateDetached(string name, SceneManager? manager) => new(name, null, manager, detached: true);

    /// <summary>Switches the object (and so its subtree) on or off.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;
        RefreshActivation();
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (last sibling), or to the root of the active scene when null.
    /// Local placement values are kept.
    /// </summary>
    public void SetParent(SceneObject? parent)
    {
        ThrowIfDestroyed();
        if (parent == m_Parent && (parent != null || m_Scene != null))
        {
            return;
        }

        for (SceneObject? node = parent; node != null; node = node.m_Parent)
        {
            if (node == this)
            {
                throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant \"{parent!.Name}\"");
            }
        }

        Detach();
        m_Detached = false;
        if (parent != null)
        {
            m_Parent = parent;
            parent.m_Children.Add(this);
        }
        else
        {
            m_Manager?.AddRoot(this);
        }

        RefreshActivation();
    }

    /// <summary>Position among the siblings (or among the scene's root objects).</summary>
    public int GetSiblingIndex() => Siblings()?.IndexOf(this) ?? 0;

    /// <summary>Moves the object among its siblings (clamped to the ends).</summary>
    public void SetSiblingIndex(int index)
    {
        List<SceneObject>? siblings = Siblings();
        if (siblings == null)
        {
            return;
        }

        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>Makes the object the first sibling (drawn first, behind the others).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Makes the object the last sibling (drawn last, on top).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Creates, attaches and returns a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller; <see cref="Component.OnCreate"/> runs now.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ThrowIfDestroyed();
        if (component is RectTransform)
        {
            throw new InvalidOperationException("An object has exactly one RectTransform; use Transform");
        }

        AttachComponent(component);
        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component component in m_Components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component component in m_Components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    /// <summary><see cref="GetComponent{T}"/> as a try-pattern.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every component assignable to <typeparamref name="T"/> of this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component component in m_Components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first match on this object or below it, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsBuildingPrototype())
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (SceneObject child in m_Children)
        {
            if (!includeInactive && !child.ActiveSelf)
            {
                continue;
            }

            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every match on this object and below it, depth first in sibling order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveSelf)
        {
            return;
        }

        GetComponents(results);
        foreach (SceneObject child in m_Children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first descendant called <paramref name="name"/>, depth first; null when there is none.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (SceneObject child in m_Children)
        {
            if (child.Name == name)
            {
                return child;
            }

            SceneObject? deeper = child.FindChild(name);
            if (deeper != null)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>Destroys a component (not the transform); its <see cref="Component.OnDestroy"/> runs now.</summary>
    public void DestroyComponent(Component component)
    {
        if (component is RectTransform || !m_Components.Remove(component))
        {
            return;
        }

        DestroyOne(component);
    }

    /// <summary>Destroys the object, its components and all its descendants; destroying twice does nothing.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        target.Detach();
        target.DestroyTree();
    }

    /// <summary>Builds an instance of a template under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public static SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    /// <summary>
    /// Builds a new copy of a template-built object (or of an object inside a template build) under
    /// <paramref name="parent"/>, or as a root of the active scene. Only the object and its descendants are copied.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        SceneObject source = original.TemplateRoot()
            ?? throw new InvalidOperationException($"\"{original.Name}\" was not built from a template and cannot be copied");
        int[] path = [.. source.TemplatePath, .. original.PathFrom(source)];
        ObjectTemplate template = source.Template!;
        if (path.Length == 0)
        {
            return template.Instantiate(parent);
        }

        SceneObject build = template.BuildDetached();
        SceneObject copy = build.Follow(path);
        copy.SetParent(parent);
        Destroy(build);
        copy.Template = template;
        copy.TemplatePath = path;
        return copy;
    }

    /// <summary>
    /// Copies the object carrying <paramref name="original"/> as <see cref="Instantiate(SceneObject, SceneObject)"/>
    /// does and returns the copy's matching component (same type, same order on the object).
    /// </summary>
    public static T Instantiate<T>(T original, SceneObject? parent = null) where T : Component
    {
        SceneObject source = original.SceneObject;
        int componentIndex = source.IndexAmongSameType(original);
        SceneObject copy = Instantiate(source, parent);
        return copy.NthOfType(original.GetType(), componentIndex) as T
            ?? throw new InvalidOperationException($"The template of \"{source.Name}\" no longer builds a {typeof(T).Name}");
    }

    public override string ToString() => Name;

    internal void SetScene(EngineScene? scene) => m_Scene = scene;

    private void AttachComponent(Component component)
    {
        component.Attach(this);
        m_Components.Add(component);
        m_Manager?.Register(component);
        component.RaiseCreate();
        component.RefreshActivation(ActiveInHierarchy);
    }

    /// <summary>Tells every component of this subtree whether it is now active and enabled.</summary>
    private void RefreshActivation() => RefreshActivation(m_Parent?.ActiveInHierarchy ?? true);

    private void RefreshActivation(bool parentActive)
    {
        bool active = parentActive && ActiveSelf && !IsDestroyed && !m_Detached && !m_Building;
        for (int i = 0; i < m_Components.Count; i++)
        {
            m_Components[i].RefreshActivation(active);
        }

        for (int i = 0; i < m_Children.Count; i++)
        {
            m_Children[i].RefreshActivation(active);
        }
    }

    private bool IsBuildingPrototype()
    {
        for (SceneObject? node = this; node != null; node = node.m_Parent)
        {
            if (node.m_Building || node.m_Detached)
            {
                return true;
            }
        }

        return false;
    }

    private List<SceneObject>? Siblings() => m_Parent != null ? m_Parent.m_Children : m_Scene?.Roots;

    private void Detach()
    {
        if (m_Parent != null)
        {
            m_Parent.m_Children.Remove(this);
            m_Parent = null;
        }
        else
        {
            m_Scene?.Roots.Remove(this);
            m_Scene = null;
        }
    }

    private void DestroyTree()
    {
        IsDestroyed = true;

        // A component's OnDestroy may destroy, move or add objects and components of this very tree (a drop-down
        // closing its open list, say), so the walk runs over copies taken before any hook runs.
        foreach (Component component in m_Components.ToArray())
        {
            DestroyOne(component);
        }

        foreach (SceneObject child in m_Children.ToArray())
        {
            if (!child.IsDestroyed && child.m_Parent == this)
            {
                child.DestroyTree();
            }
        }
    }

    private void DestroyOne(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.Deactivate();
        component.MarkDestroyed();
        m_Manager?.Unregister(component);
        try
        {
            component.RaiseDestroy();
        }
        catch (Exception exception)
        {
            // One faulty teardown must not leave the rest of the tree alive: whatever the other components do when
            // they go (the final save of the user data, for one) still runs.
            Log.Error($"{component.GetType().Name}.OnDestroy on \"{Name}\" failed; the rest of the tree is destroyed.\n{exception}");
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"\"{Name}\" was destroyed");
        }
    }

    private SceneObject? TemplateRoot()
    {
        for (SceneObject? node = this; node != null; node = node.m_Parent)
        {
            if (node.Template != null)
            {
                return node;
            }
        }

        return null;
    }

    private List<int> PathFrom(SceneObject ancestor)
    {
        var path = new List<int>();
        for (SceneObject node = this; node != ancestor; node = node.m_Parent!)
        {
            path.Insert(0, node.m_Parent!.m_Children.IndexOf(node));
        }

        return path;
    }

    private SceneObject Follow(int[] path)
    {
        SceneObject node = this;
        foreach (int index in path)
        {
            node = node.m_Children[index];
        }

        return node;
    }

    private int IndexAmongSameType(Component component)
    {
        int index = 0;
        foreach (Component own in m_Components)
        {
            if (own == component)
            {
                return index;
            }

            if (own.GetType() == component.GetType())
            {
                index++;
            }
        }

        return -1;
    }

    private Component? NthOfType(Type type, int index)
    {
        foreach (Component own in m_Components)
        {
            if (own.GetType() == type && index-- == 0)
            {
                return own;
            }
        }

        return null;
    }
}
