using Varnel.Engine.UI;

namespace Varnel.Engine.Scenes;

/// <summary>
/// A piece of behaviour or data attached to one <see cref="Scenes.SceneObject"/>. Derive from it; a component that
/// also implements <see cref="IFrameUpdate"/> or <see cref="IHubUpdate"/> is called every frame while its object is
/// active in the hierarchy and the component is enabled.
/// </summary>
/// <remarks>Main thread only. A component belongs to one object for its whole life.</remarks>
public abstract class Component
{
    private SceneObject? m_SceneObject;
    private bool m_Enabled = true;
    private bool m_Activated;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject =>
        m_SceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The object's rectangle transform.</summary>
    public RectTransform Transform => SceneObject.Transform;

    /// <summary>A disabled component is skipped by frame updates, drawing and pointer events.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }

            m_Enabled = value;
            RefreshActivation();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && m_SceneObject is { ActiveInHierarchy: true };

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Shortcut for <see cref="SceneObject.GetComponent{T}"/> on this component's object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Called once, right after the component was attached.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Called once, when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called whenever the component becomes active and enabled: after <see cref="OnCreate"/> on an active object,
    /// and again each time the component is enabled or its object comes back into the active hierarchy.
    /// </summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called whenever an active and enabled component stops being so, also right before it is destroyed.</summary>
    protected virtual void OnDisable()
    {
    }

    internal void Attach(SceneObject owner)
    {
        if (m_SceneObject != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to \"{m_SceneObject.Name}\"");
        }

        m_SceneObject = owner;
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Raises <see cref="OnEnable"/> or <see cref="OnDisable"/> when the active-and-enabled state changed.</summary>
    /// <param name="objectActive">Whether the object is active in the hierarchy, as the caller already knows it.</param>
    internal void RefreshActivation(bool objectActive)
    {
        bool active = objectActive && m_Enabled && !IsDestroyed;
        if (active == m_Activated)
        {
            return;
        }

        m_Activated = active;
        try
        {
            if (active)
            {
                OnEnable();
            }
            else
            {
                OnDisable();
            }
        }
        catch (Exception exception)
        {
            Diagnostics.Log.Error($"{GetType().Name} failed when it was {(active ? "enabled" : "disabled")}: {exception}");
        }
    }

    /// <summary>Leaves the active state before destruction, so that <see cref="OnDisable"/> runs ahead of <see cref="OnDestroy"/>.</summary>
    internal void Deactivate() => RefreshActivation(false);

    private void RefreshActivation()
    {
        if (m_SceneObject != null)
        {
            RefreshActivation(m_SceneObject.ActiveInHierarchy);
        }
    }

    internal void RaiseCreate() => OnCreate();

    internal void RaiseDestroy() => OnDestroy();
}

/// <summary>Called in the frame loop's scene step: the game root and the scene roots.</summary>
public interface IFrameUpdate
{
    void OnFrameUpdate();
}

/// <summary>Called in the frame loop's per-frame hub step, after every <see cref="IFrameUpdate"/>.</summary>
public interface IHubUpdate
{
    void OnHubUpdate();
}
