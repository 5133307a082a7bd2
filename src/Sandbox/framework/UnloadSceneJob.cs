using System.Collections;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;

namespace Varnel.Framework.Core;

/// <summary>A loading job that unloads a scene by name (always asynchronously), then runs its routine.</summary>
/// <remarks>Main thread only; uses the scene manager of the engine running on the calling thread.</remarks>
public sealed class UnloadSceneJob : Job
{
    private SceneOperation? m_Operation;
    private bool m_IsDone;

    /// <param name="sceneName">The scene to unload.</param>
    /// <param name="loadMode">Kept for symmetry with loading; unloading does not use it.</param>
    /// <param name="loadAsync">Read the engine operation's progress (true) or report 0 until done and then 1.</param>
    /// <param name="mainScene">Whether the scene was the main one; kept for callers that inspect the job.</param>
    /// <param name="progressWeight">The job's share of its queue's progress.</param>
    /// <param name="sceneInitAction">Run to completion once the scene has unloaded; may be null.</param>
    public UnloadSceneJob(
        string sceneName, LoadSceneMode loadMode, bool loadAsync, bool mainScene, float progressWeight, IEnumerator? sceneInitAction)
        : base(progressWeight)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sceneName);
        SceneName = sceneName;
        LoadMode = loadMode;
        LoadAsync = loadAsync;
        IsMainScene = mainScene;
        SceneInitAction = sceneInitAction;
    }

    public string SceneName { get; }

    public LoadSceneMode LoadMode { get; }

    public bool LoadAsync { get; }

    public bool IsMainScene { get; }

    public IEnumerator? SceneInitAction { get; }

    /// <summary>The engine operation's progress when asynchronous; otherwise 1 when done and 0 before.</summary>
    public float CurrentProgress() => LoadAsync && m_Operation != null ? m_Operation.Progress : m_IsDone ? 1f : 0f;

    public override IEnumerator Execute()
    {
        SceneManager scenes = EngineHost.Current?.Scenes
            ?? throw new InvalidOperationException("Unloading a scene needs the engine running on this thread");
        scenes.SceneUnloaded += SceneUnloaded;
        try
        {
            m_Operation = scenes.UnloadSceneAsync(SceneName);
            while (!m_IsDone)
            {
                // A scene that is not loaded never reports; the queue goes on instead of waiting for ever.
                if (m_Operation is { IsDone: true, Succeeded: false })
                {
                    break;
                }

                yield return null;
                Progress = CurrentProgress();
            }
        }
        finally
        {
            scenes.SceneUnloaded -= SceneUnloaded;
        }

        Progress = 1f;
        if (SceneInitAction != null)
        {
            yield return SceneInitAction;
        }
    }

    private void SceneUnloaded(EngineScene scene) => m_IsDone = true;
}
