using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;

namespace Varnel.Engine.Scenes;

/// <summary>
/// Named scenes built by code, loaded and unloaded (additively or alone, asynchronously or at once), the active scene,
/// objects kept across scene loads, and the per-frame components of every object.
/// </summary>
/// <remarks>
/// <para>Main thread only. An asynchronous load requested in frame N reports progress 0.5 in frame N + 1 and builds the
/// scene, raises <see cref="SceneLoaded"/> and completes in frame N + 2; an asynchronous unload destroys the scene's
/// objects, raises <see cref="SceneUnloaded"/> and completes in frame N + 1. Immediate loads build at the call.</para>
/// <para>Objects kept across loads live in the always-loaded scene <see cref="KeptSceneName"/>.</para>
/// </remarks>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds objects kept across loads.</summary>
    public const string KeptSceneName = "KeptAcrossLoads";

    private readonly Dictionary<string, Action<EngineScene>> m_Definitions = new(StringComparer.Ordinal);
    private readonly List<EngineScene> m_Loaded = [];
    private readonly List<PendingOperation> m_Pending = [];
    private readonly List<IFrameUpdate> m_FrameUpdates = [];
    private readonly List<IHubUpdate> m_HubUpdates = [];
    private readonly EngineScene m_Kept;
    private readonly EngineScene m_Startup;
    private EngineScene m_Active;

    /// <summary>Creates the manager with its kept-objects and start-up scenes.</summary>
    public SceneManager()
    {
        m_Kept = new EngineScene(KeptSceneName) { IsLoaded = true };
        m_Startup = new EngineScene("Startup") { IsLoaded = true };
        m_Active = m_Startup;
    }

    /// <summary>Raised when a scene has been built, with the mode it was loaded in.</summary>
    public event Action<EngineScene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public event Action<EngineScene>? SceneUnloaded;

    /// <summary>Raised with the previous and the new active scene.</summary>
    public event Action<EngineScene, EngineScene>? ActiveSceneChanged;

    /// <summary>New root objects go into this scene. Before any scene loads it is an empty start-up scene.</summary>
    public EngineScene ActiveScene => m_Active;

    /// <summary>Loaded scenes in load order (the kept-objects scene not included).</summary>
    public IReadOnlyList<EngineScene> LoadedScenes => m_Loaded;

    internal List<EngineScene> LoadedList => m_Loaded;

    /// <summary>Holds root objects made before any scene was loaded.</summary>
    internal EngineScene StartupScene => m_Startup;

    /// <summary>The always-loaded scene of objects kept across loads.</summary>
    public EngineScene KeptScene => m_Kept;

    /// <summary>Defines (or redefines) the scene called <paramref name="name"/>; the builder fills a fresh scene.</summary>
    public void Register(string name, Action<EngineScene> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        m_Definitions[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>Whether a scene of that name is defined.</summary>
    public bool IsRegistered(string name) => m_Definitions.ContainsKey(name);

    /// <summary>The first loaded scene with this name, or null.</summary>
    public EngineScene? GetSceneByName(string name) => m_Loaded.Find(scene => scene.Name == name);

    /// <summary>Starts loading a scene; progress and completion arrive on later frames.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var operation = new SceneOperation(name);
        if (!CheckDefined(name, operation))
        {
            return operation;
        }

        m_Pending.Add(new PendingOperation(operation, mode, isLoad: true));
        return operation;
    }

    /// <summary>Loads a scene now and returns it; null (and an error in the log) when no such scene is defined.</summary>
    public EngineScene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneOperation(name);
        if (!CheckDefined(name, operation))
        {
            return null;
        }

        Build(operation, mode);
        return operation.Scene;
    }

    /// <summary>Starts unloading the first loaded scene called <paramref name="name"/>.</summary>
    public SceneOperation UnloadSceneAsync(string name)
    {
        var operation = new SceneOperation(name);
        EngineScene? scene = GetSceneByName(name);
        if (scene == null || m_Pending.Exists(p => !p.IsLoad && p.Operation.Scene == scene))
        {
            Log.Error($"Scene to unload is not loaded: {name}");
            operation.Finish(false);
            return operation;
        }

        operation.Scene = scene;
        m_Pending.Add(new PendingOperation(operation, LoadSceneMode.Additive, isLoad: false));
        return operation;
    }

    /// <summary>Makes a loaded scene the active one; false when it is not loaded.</summary>
    public bool SetActiveScene(EngineScene scene)
    {
        if (!scene.IsLoaded || scene == m_Kept)
        {
            return false;
        }

        EngineScene previous = m_Active;
        m_Active = scene;
        if (previous != scene)
        {
            ActiveSceneChanged?.Invoke(previous, scene);
        }

        return true;
    }

    /// <summary>Moves the root of <paramref name="target"/> into the kept-objects scene, so that it survives scene changes.</summary>
    public void KeepAcrossLoads(SceneObject target)
    {
        SceneObject root = target.Root;
        if (root.Scene == m_Kept)
        {
            return;
        }

        if (root != target)
        {
            Log.Warning($"Only root objects are kept across loads; keeping the root \"{root.Name}\" of \"{target.Name}\"");
        }

        root.Scene?.Roots.Remove(root);
        MoveRoot(root, m_Kept);
    }

    /// <summary>Advances pending loads and unloads; called once per frame by the frame loop.</summary>
    internal void Tick()
    {
        int count = m_Pending.Count;
        for (int i = 0; i < count; i++)
        {
            m_Pending[i].Step(this);
        }

        m_Pending.RemoveAll(static p => p.Operation.IsDone);
    }

    /// <summary>Calls every active, enabled <see cref="IFrameUpdate"/> in registration order.</summary>
    internal void RunFrameUpdates() => FrameCalls.RunEach(m_FrameUpdates, static u => u.OnFrameUpdate());

    /// <summary>Calls every active, enabled <see cref="IHubUpdate"/> in registration order.</summary>
    internal void RunHubUpdates() => FrameCalls.RunEach(m_HubUpdates, static u => u.OnHubUpdate());

    internal void AddRoot(SceneObject root) => MoveRoot(root, m_Active);

    internal void Register(Component component)
    {
        if (component is IFrameUpdate frame)
        {
            m_FrameUpdates.Add(frame);
        }

        if (component is IHubUpdate hub)
        {
            m_HubUpdates.Add(hub);
        }
    }

    internal void Unregister(Component component)
    {
        if (component is IFrameUpdate frame)
        {
            m_FrameUpdates.Remove(frame);
        }

        if (component is IHubUpdate hub)
        {
            m_HubUpdates.Remove(hub);
        }
    }

    /// <summary>Destroys every object of every scene; used at shut-down.</summary>
    internal void DestroyAll()
    {
        foreach (EngineScene scene in m_Loaded.ToArray())
        {
            DestroyScene(scene);
        }

        DestroyRoots(m_Kept);
        DestroyRoots(m_Startup);
    }

    private static void MoveRoot(SceneObject root, EngineScene scene)
    {
        scene.Roots.Add(root);
        root.SetScene(scene);
    }

    private static void DestroyRoots(EngineScene scene)
    {
        foreach (SceneObject root in scene.Roots.ToArray())
        {
            SceneObject.Destroy(root);
        }
    }

    private bool CheckDefined(string name, SceneOperation operation)
    {
        if (m_Definitions.ContainsKey(name))
        {
            return true;
        }

        Log.Error($"Scene is not defined: {name}");
        operation.Finish(false);
        return false;
    }

    private void Build(SceneOperation operation, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (EngineScene loaded in m_Loaded.ToArray())
            {
                DestroyScene(loaded);
            }

            DestroyRoots(m_Startup);
        }

        var scene = new EngineScene(operation.SceneName) { IsLoaded = true };
        m_Loaded.Add(scene);
        operation.Scene = scene;
        EngineScene previousActive = m_Active;

        // The builder's root objects must land in the new scene, whichever scene is active.
        m_Active = scene;
        try
        {
            m_Definitions[operation.SceneName](scene);
        }
        catch (Exception exception)
        {
            Log.Error($"Building scene {operation.SceneName} failed: {exception}");
        }
        finally
        {
            m_Active = previousActive.IsLoaded && mode == LoadSceneMode.Additive ? previousActive : scene;
        }

        if (m_Active != previousActive)
        {
            ActiveSceneChanged?.Invoke(previousActive, m_Active);
        }

        SceneLoaded?.Invoke(scene, mode);
        operation.Finish(true);
    }

    private void DestroyScene(EngineScene scene)
    {
        DestroyRoots(scene);
        scene.IsLoaded = false;
        m_Loaded.Remove(scene);
        if (m_Active == scene)
        {
            EngineScene previous = m_Active;
            m_Active = m_Loaded.Count > 0 ? m_Loaded[0] : m_Startup;
            ActiveSceneChanged?.Invoke(previous, m_Active);
        }

        SceneUnloaded?.Invoke(scene);
    }

    private sealed class PendingOperation(SceneOperation operation, LoadSceneMode mode, bool isLoad)
    {
        private int m_Frames;

        public SceneOperation Operation { get; } = operation;

        public bool IsLoad { get; } = isLoad;

        public void Step(SceneManager manager)
        {
            m_Frames++;
            if (!IsLoad)
            {
                manager.DestroyScene(Operation.Scene!);
                Operation.Finish(true);
                return;
            }

            if (m_Frames == 1)
            {
                Operation.Progress = 0.5f;
                return;
            }

            manager.Build(Operation, mode);
        }
    }
}
