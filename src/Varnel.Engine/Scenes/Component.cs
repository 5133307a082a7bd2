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

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject =>
        m_SceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The object's rectangle transform.</summary>
    public RectTransform Transform => SceneObject.Transform;

    /// <summary>A disabled component is skipped by frame updates, drawing and pointer events.</summary>
    public bool Enabled { get; set; } = true;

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

    internal void Attach(SceneObject owner)
    {
        if (m_SceneObject != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to \"{m_SceneObject.Name}\"");
        }

        m_SceneObject = owner;
    }

    internal void MarkDestroyed() => IsDestroyed = true;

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
