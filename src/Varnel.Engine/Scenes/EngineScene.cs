namespace Varnel.Engine.Scenes;

/// <summary>
/// The engine's handle of one loaded (or unloaded) scene: its name and its root objects in order.
/// </summary>
/// <remarks>Main thread only. After unloading, <see cref="IsLoaded"/> is false and the root list is empty.</remarks>
public sealed class EngineScene
{
    private static int s_NextHandle;

    internal EngineScene(string name)
    {
        Name = name;
        Handle = Interlocked.Increment(ref s_NextHandle);
    }

    /// <summary>The scene's registered name.</summary>
    public string Name { get; }

    /// <summary>A number unique to this load of the scene.</summary>
    public int Handle { get; }

    /// <summary>True from the build until the unload.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Root objects in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal List<SceneObject> Roots { get; } = [];

    /// <summary>Copies the root objects, in order, into <paramref name="results"/> (cleared first).</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(Roots);
    }

    public override string ToString() => $"{Name} #{Handle}";
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every other scene (objects kept across loads stay).</summary>
    Single = 0,

    /// <summary>Add the scene to those loaded.</summary>
    Additive = 1,
}

/// <summary>
/// A scene load or unload in progress. <see cref="Progress"/> runs from 0 to 1; the operation is awaitable and
/// <see cref="Completed"/> fires once when it is done (also for a failed operation, with <see cref="Succeeded"/> false).
/// </summary>
public sealed class SceneOperation
{
    private readonly TaskCompletionSource m_Done = new();

    internal SceneOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    /// <summary>The scene asked for.</summary>
    public string SceneName { get; }

    /// <summary>0 at the request, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>False when the scene was unknown or not loaded.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The scene loaded or unloaded; null when the operation failed.</summary>
    public EngineScene? Scene { get; internal set; }

    /// <summary>Raised once when the operation is done.</summary>
    public event Action<SceneOperation>? Completed;

    /// <summary>Lets async code await the operation.</summary>
    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => m_Done.Task.GetAwaiter();

    internal void Finish(bool succeeded)
    {
        if (IsDone)
        {
            return;
        }

        Succeeded = succeeded;
        Progress = succeeded ? 1f : Progress;
        IsDone = true;
        Completed?.Invoke(this);
        m_Done.TrySetResult();
    }
}
