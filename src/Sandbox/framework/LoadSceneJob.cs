using System.Collections;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Game;

namespace Varnel.Framework.Core;

/// <summary>
/// A loading job that loads a scene by name, stores the loaded scene in the load context (and makes it the active
/// scene when it is the main one), then runs its after-load routine.
/// </summary>
/// <remarks>Main thread only; uses the scene manager of the engine running on the calling thread.</remarks>
public sealed class LoadSceneJob : Job
{
    private readonly string m_SceneName;
    private readonly LoadSceneMode m_LoadMode;
    private readonly bool m_LoadAsync;
    private readonly IEnumerator? m_SceneInitAction;
    private readonly bool m_MainScene;
    private readonly JobLoadContext m_LoadContext;
    private SceneManager? m_Scenes;
    private SceneOperation? m_Operation;
    private bool m_IsDone;

    /// <param name="sceneName">The scene to load.</param>
    /// <param name="loadContext">The scene change's context; receives the loaded scene.</param>
    /// <param name="loadMode">Alone or added to the loaded scenes.</param>
    /// <param name="loadAsync">Load over later frames (with progress) rather than at once.</param>
    /// <param name="mainScene">Make the loaded scene the active one.</param>
    /// <param name="progressWeight">The job's share of its queue's progress.</param>
    /// <param name="sceneInitAction">Run to completion once the scene has loaded; may be null.</param>
    public LoadSceneJob(
        string sceneName, JobLoadContext loadContext, LoadSceneMode loadMode, bool loadAsync, bool mainScene,
        float progressWeight, IEnumerator? sceneInitAction)
        : base(progressWeight)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sceneName);
        m_SceneName = sceneName;
        m_LoadContext = loadContext ?? throw new ArgumentNullException(nameof(loadContext));
        m_LoadMode = loadMode;
        m_LoadAsync = loadAsync;
        m_MainScene = mainScene;
        m_SceneInitAction = sceneInitAction;
    }

    /// <summary>The engine operation's progress when asynchronous; otherwise 1 when done and 0 before.</summary>
    public float CurrentProgress() => m_LoadAsync && m_Operation != null ? m_Operation.Progress : m_IsDone ? 1f : 0f;

    public override IEnumerator Execute()
    {
        m_Scenes = EngineHost.Current?.Scenes
            ?? throw new InvalidOperationException("Loading a scene needs the engine running on this thread");
        m_Scenes.SceneLoaded += SceneLoaded;
        try
        {
            if (m_LoadAsync)
            {
                m_Operation = m_Scenes.LoadSceneAsync(m_SceneName, m_LoadMode);
            }
            else
            {
                m_Scenes.LoadScene(m_SceneName, m_LoadMode);
            }

            // A scene that cannot be loaded never reports; waiting for it would hang the scene change for good.
            if (!m_LoadAsync && !m_IsDone)
            {
                throw LoadFailed();
            }

            while (!m_IsDone)
            {
                if (m_Operation is { IsDone: true, Succeeded: false })
                {
                    throw LoadFailed();
                }

                yield return null;
                Progress = CurrentProgress();
            }
        }
        finally
        {
            m_Scenes.SceneLoaded -= SceneLoaded;
        }

        Progress = 1f;
        if (m_SceneInitAction != null)
        {
            yield return m_SceneInitAction;
        }
    }

    private InvalidOperationException LoadFailed() => new($"The scene \"{m_SceneName}\" could not be loaded");

    private void SceneLoaded(EngineScene scene, LoadSceneMode mode)
    {
        // The first report after the request is this job's own.
        if (m_IsDone)
        {
            return;
        }

        m_IsDone = true;
        m_LoadContext.Scene = scene;
        if (m_MainScene)
        {
            m_Scenes?.SetActiveScene(scene);
        }
    }
}
