using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;

namespace Varnel.Game;

/// <summary>
/// The per-frame hub for the framework's per-frame components (the time controllers and animators) and for code that
/// is not a component: callbacks run every frame in three lists, before-update, update and after-update.
/// </summary>
/// <remarks>
/// Main thread only; each engine has lists of its own (dropped with it), so that engines running side by side or one
/// after another on a thread (tests) never share them. The hub's host object "~FastUpdate" is made by the first add and kept across scene loads; when it is
/// gone the next add makes a new one. Adding a callback that is already in a list moves it to the end instead of
/// adding it twice.
/// </remarks>
public static class FastUpdate
{
    public const string HostName = "~FastUpdate";

    private static readonly EngineLocal<HubLists> s_Lists = new(static () => new HubLists());

    /// <summary>The live host object of the running engine, or null.</summary>
    public static SceneObject? Host =>
        Lists.Host is { IsDestroyed: false } host && Lists.Scenes == EngineHost.Current?.Scenes ? host : null;

    /// <summary>Callbacks in the three lists together; a steady count shows that nothing registers twice.</summary>
    public static int Count => Lists.Before.Count + Lists.Update.Count + Lists.After.Count;

    private static HubLists Lists => s_Lists.Value;

    public static void AddOnBeforeUpdate(Action callback) => Add(Lists.Before, callback);

    public static void AddOnUpdate(Action callback) => Add(Lists.Update, callback);

    public static void AddOnAfterUpdate(Action callback) => Add(Lists.After, callback);

    public static void RemoveOnBeforeUpdate(Action callback) => Lists.Before.Remove(callback);

    public static void RemoveOnUpdate(Action callback) => Lists.Update.Remove(callback);

    public static void RemoveOnAfterUpdate(Action callback) => Lists.After.Remove(callback);

    /// <summary>Whether <paramref name="callback"/> is in any of the three lists.</summary>
    public static bool Contains(Action callback) =>
        Lists.Before.Contains(callback) || Lists.Update.Contains(callback) || Lists.After.Contains(callback);

    private static void Add(List<Action> list, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        HubLists lists = Lists;
        if (Host == null)
        {
            var host = new SceneObject(HostName);
            host.AddComponent<FastUpdateHub>();
            lists.Scenes = EngineHost.Current?.Scenes;
            lists.Scenes?.KeepAcrossLoads(host);
            lists.Host = host;
        }

        list.Remove(callback);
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

    private sealed class HubLists
    {
        public readonly List<Action> Before = [];
        public readonly List<Action> Update = [];
        public readonly List<Action> After = [];
        public SceneObject? Host;
        public SceneManager? Scenes;
    }

    /// <summary>The hub's per-frame component.</summary>
    private sealed class FastUpdateHub : Component, IHubUpdate
    {
        public void OnHubUpdate()
        {
            HubLists lists = Lists;
            Run(lists.Before);
            Run(lists.Update);
            Run(lists.After);
        }
    }
}
