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

    public string Name { get; }

    /// <summary>A number unique to this load of the scene.</summary>
    public int Handle { get; }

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

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    public bool Succeeded { get; private set; }

    /// <summary>The scene loaded or unloaded; null when the operation failed.</summary>
    public EngineScene? Scene { get; internal set; }

    public event Action<SceneOperation>? Completed;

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
