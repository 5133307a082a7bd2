using Varnel.Engine.Scenes;

namespace Varnel.Game;

/// <summary>
/// A per-frame hub for code that is not a component (the layout helpers of the screen scaling code): callbacks run
/// every frame in three lists, before-update, update and after-update.
/// </summary>
/// <remarks>
/// Main thread only. The hub's host object "~FastUpdate" is made by the first add; it is not kept across scene
/// changes, and the next add after it is gone makes a new one.
/// </remarks>
public static class FastUpdate
{
    public const string HostName = "~FastUpdate";

    private static readonly List<Action> s_OnBeforeUpdate = [];
    private static readonly List<Action> s_OnUpdate = [];
    private static readonly List<Action> s_OnAfterUpdate = [];
    private static SceneObject? s_Host;

    /// <summary>The live host object, or null.</summary>
    public static SceneObject? Host => s_Host is { IsDestroyed: false } ? s_Host : null;

    public static void AddOnBeforeUpdate(Action callback) => Add(s_OnBeforeUpdate, callback);

    public static void AddOnUpdate(Action callback) => Add(s_OnUpdate, callback);

    public static void AddOnAfterUpdate(Action callback) => Add(s_OnAfterUpdate, callback);

    public static void RemoveOnBeforeUpdate(Action callback) => s_OnBeforeUpdate.Remove(callback);

    public static void RemoveOnUpdate(Action callback) => s_OnUpdate.Remove(callback);

    public static void RemoveOnAfterUpdate(Action callback) => s_OnAfterUpdate.Remove(callback);

    private static void Add(List<Action> list, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Host == null)
        {
            s_Host = new SceneObject(HostName);
            s_Host.AddComponent<FastUpdateHub>();
        }

        list.Add(callback);
    }

    private static void Run(List<Action> list)
    {
        // Indexed so that a callback may add or remove callbacks without breaking the walk.
        for (int i = 0; i < list.Count; i++)
        {
            list[i]();
        }
    }

    /// <summary>The hub's per-frame component.</summary>
    private sealed class FastUpdateHub : Component, IHubUpdate
    {
        public void OnHubUpdate()
        {
            Run(s_OnBeforeUpdate);
            Run(s_OnUpdate);
            Run(s_OnAfterUpdate);
        }
    }
}
