using Varnel.Engine.Scenes;
using Varnel.Game;

namespace Varnel.Screens;

/// <summary>
/// Base of the widgets a screen manages: the screen initialises them once, shows and hides them with itself, and
/// de-initialises them when it is destroyed.
/// </summary>
/// <remarks>Main thread only. The hooks run only between <see cref="Initialize"/> and <see cref="DeInitialize"/>.</remarks>
public abstract class GuiWidget : Component
{
    private ISceneContext? m_SceneContext;
    private bool m_IsInitialized;

    /// <summary>The scene context given at initialisation.</summary>
    public ISceneContext? SceneContext => m_SceneContext;

    public bool IsInitialized => m_IsInitialized;

    public void Initialize(ISceneContext context)
    {
        if (m_IsInitialized)
        {
            return;
        }

        m_SceneContext = context;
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

    /// <summary>Activates the widget when it may show, and runs its show hook either way.</summary>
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

    public void Hide()
    {
        SceneObject.SetActive(false);
        if (m_IsInitialized)
        {
            OnHide();
        }
    }

    public virtual bool CanShow() => true;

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
