using System.Collections;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Framework.Core;
using Varnel.Screens;

namespace Varnel.Game;

/// <summary>
/// The root component of one scene: owns the scene's context and its component manager, and drives the manager
/// once per frame. Derived roots say which scene components they register.
/// </summary>
/// <remarks>
/// Main thread only. The manager exists from the second frame of <see cref="Init"/> on; before that the per-frame
/// call does nothing. When the scene is unloaded the root, its context and its components are dropped without a
/// de-initialisation.
/// </remarks>
public abstract class Scene : Component, IScene, IFrameUpdate
{
    private SceneContext? m_SceneContext;
    private ISceneComponentManager<object>? m_ComponentManager;

    /// <summary>The scene camera; switching it off hides the scene's canvas.</summary>
    public Camera? SceneCamera { get; set; }

    /// <summary>The scene's UI canvas.</summary>
    public Canvas? SceneCanvas { get; set; }

    /// <summary>The rectangle under the canvas that holds the screens.</summary>
    public RectTransform? CanvasScreenRoot { get; set; }

    /// <summary>The scene's manager, once <see cref="Init"/> has made it.</summary>
    public ISceneComponentManager<object>? ComponentManager => m_ComponentManager;

    /// <summary>The scene's context; created by <see cref="PrepareContext"/>.</summary>
    protected SceneContext Context =>
        m_SceneContext ?? throw new InvalidOperationException($"{GetType().Name} has no context before it is initialised");

    public virtual ISceneContext GetContext() => Context;

    /// <summary>One idle frame, then the context, the manager, the components' registration and initialisation.</summary>
    public virtual IEnumerator Init(ISandboxGameContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        yield return null;
        PrepareContext(gameContext);
        var manager = new SceneComponentManager(Context);
        m_ComponentManager = manager;
        Context.ComponentLocator = manager;
        manager.Register(FindSceneComponents());
        manager.Initialize();
    }

    /// <summary>Starts the scene's components, then waits one frame.</summary>
    public virtual IEnumerator StartScene()
    {
        m_ComponentManager?.Start();
        yield return null;
    }

    /// <summary>Waits one frame, then tears the scene's components down. Scene changes do not call it.</summary>
    public virtual IEnumerator FinishScene()
    {
        yield return null;
        m_ComponentManager?.Deinitialize();
    }

    public void OnFrameUpdate() => m_ComponentManager?.OnUpdate();

    /// <summary>The scene's components in registration order; none in the base.</summary>
    protected virtual object[] RegisterSceneComponents() => [];

    /// <summary>
    /// Links the contexts both ways: this scene's context leads to the game context, and the game context's current
    /// scene becomes this one.
    /// </summary>
    protected virtual void ConstructContext(ISandboxGameContext gameContext)
    {
        Context.SandboxGameContext = gameContext;
        if (gameContext is SandboxGameContext sandbox)
        {
            sandbox.SceneContext = Context;
        }
    }

    protected void PrepareContext(ISandboxGameContext gameContext)
    {
        m_SceneContext = new SceneContext { Scene = this };
        ConstructContext(gameContext);
    }

    protected object[] FindSceneComponents() => RegisterSceneComponents();

    /// <summary>Makes the scene's screen holder, raised by the banner the game currently shows, as its front end.</summary>
    protected ScreenHolder CreateFrontEnd()
    {
        float banner = Context.SandboxGameContext.ComponentLocator.Require<ScreenHolderLocator>(this).GetBanner();
        var holder = new ScreenHolder(
            SceneCanvas ?? throw new InvalidOperationException($"{GetType().Name} has no canvas"),
            CanvasScreenRoot ?? throw new InvalidOperationException($"{GetType().Name} has no screen root"),
            banner);
        Context.FrontEnd = holder;
        return holder;
    }
}
