using System.Collections;
using Helvane.Settings;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;

namespace Varnel.Game;

/// <summary>
/// The game root: lives for the whole run (kept across scene loads), loads the settings, builds the game context
/// and the game component manager with its components, and in its first frame changes from the first scene to the
/// main scene through the loading job queue.
/// </summary>
/// <remarks>
/// Main thread only. Everything up to the started game components happens when the component is created, before the
/// first frame. When the component is destroyed at the end of the run the game manager is de-initialised.
/// </remarks>
public abstract class GameBase : Component, IFrameUpdate
{
    private IGameComponentManager<object>? m_ComponentManager;
    private ISandboxGameContext? m_Context;
    private JobProcessor? m_JobProcessor;
    private RoutineHandle? m_LoadRoutine;
    private bool m_FirstFrameDone;

    /// <summary>The game context; null before creation finished.</summary>
    public ISandboxGameContext? Context => m_Context;

    /// <summary>The game component manager; null before creation finished.</summary>
    public IGameComponentManager<object>? ComponentManager => m_ComponentManager;

    /// <summary>The scene change started in the first frame; null before it.</summary>
    public RoutineHandle? LoadRoutineHandle => m_LoadRoutine;

    protected JobProcessor JobProcessor =>
        m_JobProcessor ?? throw new InvalidOperationException("The game root has no job processor before it is created");

    /// <summary>The scene the game starts in.</summary>
    protected abstract string FirstSceneName { get; }

    /// <summary>The scene the first frame changes to.</summary>
    protected abstract string MainSceneName { get; }

    /// <summary>The first frame starts the change to the main scene; every frame drives the game manager.</summary>
    public void OnFrameUpdate()
    {
        if (!m_FirstFrameDone)
        {
            m_FirstFrameDone = true;
            m_LoadRoutine = Routine.Start(LoadRoutine(FirstSceneName, MainSceneName), SceneObject);
        }

        m_ComponentManager?.OnUpdate();
    }

    /// <summary>Moves from <paramref name="fromScene"/> to <paramref name="toScene"/> through one job queue.</summary>
    public IEnumerator LoadRoutine(string fromScene, string toScene)
    {
        var loadContext = new JobLoadContext { Scene = Scenes.GetSceneByName(fromScene) };
        yield return SceneInit(loadContext);
        yield return StartScene(loadContext);

        // The routines handed to the jobs are made now but read the load context only when their job runs, so they
        // act on the scene being entered.
        var queue = new Queue<Job>(8);
        queue.Enqueue(new LoadSceneJob(toScene, loadContext, LoadSceneMode.Additive, loadAsync: true, mainScene: true, 4f, SceneInit(loadContext)));
        queue.Enqueue(new ExecuteEnumeratorJob(StartScene(loadContext), 1f));
        queue.Enqueue(new UnloadSceneJob(fromScene, LoadSceneMode.Additive, loadAsync: true, mainScene: false, 0f, null));
        queue.Enqueue(new LoadCleanupJob(0f));
        yield return JobProcessor.Execute(queue);
    }

    /// <summary>Finds the scene root of the scene in <paramref name="loadContext"/> and initialises it.</summary>
    public IEnumerator SceneInit(JobLoadContext loadContext)
    {
        Scene? root = loadContext.FindRootObject<Scene>();
        if (root is null || root.IsDestroyed)
        {
            Log.Error("Scene object is missing in scene");
            throw new InvalidOperationException($"The scene {loadContext.Scene?.Name ?? "(none)"} has no scene root; the scene change stops");
        }

        yield return root.Init(m_Context!);
        loadContext.MainScene = root;
        m_ComponentManager!.SceneInitialized(root);
    }

    /// <summary>Starts the scene root found by <see cref="SceneInit"/> and makes its scene the active one.</summary>
    public IEnumerator StartScene(JobLoadContext loadContext)
    {
        Scene root = loadContext.MainScene
            ?? throw new InvalidOperationException("A scene is started before it was initialised");
        yield return root.StartScene();
        m_ComponentManager!.SceneStarted();
        if (loadContext.Scene is { } scene)
        {
            Scenes.SetActiveScene(scene);
        }

        yield return null;
    }

    /// <summary>The game components, fresh, in registration order.</summary>
    protected abstract object[] GetComponents();

    /// <summary>Builds the game context around <paramref name="jobProcessor"/>.</summary>
    protected abstract ISandboxGameContext ConstructContext(JobProcessor jobProcessor);

    /// <summary>Makes the game manager the context's component locator.</summary>
    protected abstract void LocatorToContext(ILocator<object> locator);

    protected override void OnCreate()
    {
        Scenes.KeepAcrossLoads(SceneObject);
        SettingsManager.Load(0, false);
        m_JobProcessor = new JobProcessor();
        m_Context = ConstructContext(m_JobProcessor);
        var manager = new GameComponentManager(m_Context);
        m_ComponentManager = manager;
        LocatorToContext(manager);
        ConstructComponents();
    }

    protected override void OnDestroy()
    {
        m_LoadRoutine?.Stop();
        m_ComponentManager?.Deinitialize();
    }

    private static SceneManager Scenes => EngineHost.Current?.Scenes
        ?? throw new InvalidOperationException("The game root needs the engine running on this thread");

    private void ConstructComponents()
    {
        IDependencyManager<object> manager = m_ComponentManager!;
        manager.Register(GetComponents());
        manager.Initialize();
        manager.Start();
    }
}
