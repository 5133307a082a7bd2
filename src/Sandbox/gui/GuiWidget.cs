using Varnel.Engine.Scenes;
using Varnel.Game;

namespace Varnel.Gui;

/// <summary>
/// Base of the widgets a screen manages: the screen initialises them once, shows and hides them with itself, and
/// de-initialises them when it is destroyed.
/// </summary>
/// <remarks>Main thread only. A second <see cref="Initialize"/> does nothing; so does a de-initialisation before the first.</remarks>
public abstract class GuiWidget : Component
{
    private ISceneContext? m_SceneContext;
    private bool m_IsInitialized;

    /// <summary>The scene context given at initialisation.</summary>
    public ISceneContext? SceneContext => m_SceneContext;

    public bool IsInitialized => m_IsInitialized;

    public void Initialize(ISceneContext sceneContext)
    {
        if (m_IsInitialized)
        {
            return;
        }

        m_SceneContext = sceneContext;
        OnInitialize();
        m_IsInitialized = true;
    }

    public void DeInitialize()
    {
        if (!m_IsInitialized)
        {
            return;
        }

        OnDeInitialize();
        m_IsInitialized = false;
    }

    /// <summary>Activates the widget's object when it may be shown; runs <see cref="OnShow"/> either way once initialised.</summary>
    public void Show()
    {
        if (CanShow())
        {
            SceneObject.SetActive(true);
        }

        if (m_IsInitialized)
        {
            OnShow();
        }
    }

    /// <summary>Deactivates the widget's object, then runs <see cref="OnHide"/> once initialised.</summary>
    public void Hide()
    {
        SceneObject.SetActive(false);
        if (m_IsInitialized)
        {
            OnHide();
        }
    }

    /// <summary>Whether <see cref="Show"/> activates the widget; true unless a widget says otherwise.</summary>
    protected virtual bool CanShow() => true;

    protected virtual void OnInitialize()
    {
    }

    protected virtual void OnDeInitialize()
    {
    }

    protected virtual void OnShow()
    {
    }

    protected virtual void OnHide()
    {
    }

    protected override void OnDestroy() => DeInitialize();
}
