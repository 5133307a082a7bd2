/*
 * Covers loading and unloading scenes, and the object trees that scenes hold. The constructor
 * registers two scenes that build numbered root objects, and its event handlers write the frame
 * number into m_Notes, so tests can check order as well as timing. LoadScene finishes within the
 * call, while the asynchronous loads and unloads of known scenes advance with RunFrame. The last
 * tests build trees directly, using small components that record, remove a sibling or throw when
 * they are destroyed.
 */
using Varnel.Engine.Scenes;

namespace Varnel.Tests.Engine;

public sealed class SceneTests : IDisposable
{
    private readonly EngineTestHost m_Engine = new();
    private readonly List<string> m_Notes = [];

    public SceneTests()
    {
        SceneManager scenes = m_Engine.Host.Scenes;
        // The builders ignore their scene argument: an object created while a builder runs becomes
        // a root of the scene being built, even if another scene is active.
        scenes.Register("InitScene", scene => Roots("Init", 2));
        scenes.Register("MainScene", scene => Roots("Main", 3));
        scenes.SceneLoaded += (scene, mode) => m_Notes.Add($"loaded {scene.Name} {mode} frame {m_Engine.Host.Time.FrameCount}");
        scenes.SceneUnloaded += scene => m_Notes.Add($"unloaded {scene.Name} frame {m_Engine.Host.Time.FrameCount}");
    }

    private SceneManager Scenes => m_Engine.Host.Scenes;

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void An_asynchronous_load_reports_progress_then_builds_the_scene_and_notifies_in_order()
    {
        Scenes.LoadScene("InitScene", LoadSceneMode.Single);
        m_Engine.Host.RunFrame();
        var progress = new List<float>();

        // Requested in frame 1 at progress 0, the load reaches 0.5 in frame 2 with the scene still
        // not findable, and is built in frame 3.
        SceneOperation load = Scenes.LoadSceneAsync("MainScene", LoadSceneMode.Additive);
        progress.Add(load.Progress);
        m_Engine.Host.RunFrame();
        progress.Add(load.Progress);
        Assert.Null(Scenes.GetSceneByName("MainScene"));
        m_Engine.Host.RunFrame();
        progress.Add(load.Progress);

        Assert.True(load.IsDone && load.Succeeded);
        Assert.Equal([0f, 0.5f, 1f], progress);
        Assert.Equal(["loaded InitScene Single frame 0", "loaded MainScene Additive frame 3"], m_Notes);
        Assert.Equal(["Main 0", "Main 1", "Main 2"], load.Scene!.RootObjects.Select(o => o.Name));
        // An additive load leaves the active scene as it was; it changes only through the explicit
        // call below.
        Assert.Equal("InitScene", Scenes.ActiveScene.Name);
        Assert.True(Scenes.SetActiveScene(load.Scene));
        Assert.Equal("MainScene", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_keeps_the_kept_ones_and_hands_the_active_scene_on()
    {
        EngineScene init = Scenes.LoadScene("InitScene", LoadSceneMode.Single)!;
        SceneObject kept = init.RootObjects[0];
        SceneObject dropped = init.RootObjects[1];
        // This moves the object into the kept scene, so unloading InitScene no longer reaches it.
        Scenes.KeepAcrossLoads(kept);
        EngineScene main = Scenes.LoadScene("MainScene", LoadSceneMode.Additive)!;

        // The request only queues the unload. The objects go in the next frame, and the active
        // role then passes to MainScene.
        SceneOperation unload = Scenes.UnloadSceneAsync("InitScene");
        Assert.False(unload.IsDone);
        m_Engine.Host.RunFrame();

        Assert.True(unload.IsDone);
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(Scenes.KeptScene, kept.Scene);
        Assert.False(init.IsLoaded);
        Assert.Same(main, Scenes.ActiveScene);
        Assert.Equal("unloaded InitScene frame 1", m_Notes[^1]);
    }

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_and_unknown_scenes_fail_with_an_error()
    {
        using var logs = new LogCapture();
        EngineScene init = Scenes.LoadScene("InitScene", LoadSceneMode.Single)!;
        Scenes.LoadScene("MainScene", LoadSceneMode.Single);

        Assert.False(init.IsLoaded);
        Assert.Equal(["MainScene"], Scenes.LoadedScenes.Select(s => s.Name));

        // Failed requests come back as operations that are already done, without a frame and
        // without an exception, so callers have to look at Succeeded.
        SceneOperation missing = Scenes.LoadSceneAsync("NoSuchScene");
        // InitScene is registered, but the single load above has already removed it, so there is
        // nothing to unload.
        SceneOperation notLoaded = Scenes.UnloadSceneAsync("InitScene");
        Assert.True(missing.IsDone && !missing.Succeeded);
        Assert.True(notLoaded.IsDone && !notLoaded.Succeeded);
        Assert.Contains(logs.Errors, e => e.Contains("Scene is not defined: NoSuchScene", StringComparison.Ordinal));
    }

    [Fact]
    public void Children_keep_sibling_order_and_components_are_found_by_class_and_interface()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root);
        var b = new SceneObject("B", root);
        var c = new SceneObject("C", root);
        c.SetAsFirstSibling();
        a.SetActive(false);
        Probe probe = b.AddComponent<Probe>();

        Assert.Equal(["C", "A", "B"], root.Children.Select(x => x.Name));
        Assert.Same(probe, root.GetComponentInChildren<IProbe>());
        // Inner is active itself but sits under A, which was switched off.
        Assert.False(new SceneObject("Inner", a).ActiveInHierarchy);
        // B is a child of root, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));

        SceneObject.Destroy(root);
        Assert.True(probe.IsDestroyed);
        Assert.True(probe.DestroyCalled);
    }

    [Fact]
    public void Destroying_a_tree_completes_when_a_teardown_removes_a_sibling_or_throws()
    {
        var root = new SceneObject("Root");
        var first = new SceneObject("First", root);
        var doomed = new SceneObject("Doomed", root);
        // While root is being torn down, this component destroys the next sibling and Thrower
        // raises an exception on the same object. Late comes after both, so its flag shows that
        // the teardown carried on.
        first.AddComponent(new Remover(doomed));
        first.AddComponent<Thrower>();
        Probe late = new SceneObject("Late", root).AddComponent<Probe>();
        using var log = new LogCapture();

        SceneObject.Destroy(root);

        Assert.True(doomed.IsDestroyed);
        Assert.True(late.DestroyCalled);
        // The exception is logged under its class and method instead of reaching the caller of
        // Destroy.
        Assert.Contains(log.Errors, line => line.Contains("Thrower.OnDestroy", StringComparison.Ordinal));
    }

    private void Roots(string prefix, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _ = new SceneObject($"{prefix} {i}");
        }
    }

    private interface IProbe
    {
    }

    private sealed class Probe : Component, IProbe
    {
        /// <summary>
        /// Shows that the OnDestroy hook really ran, which IsDestroyed alone would not prove.
        /// </summary>
        public bool DestroyCalled { get; private set; }

        protected override void OnDestroy() => DestroyCalled = true;
    }

    private sealed class Remover(SceneObject victim) : Component
    {
        protected override void OnDestroy() => SceneObject.Destroy(victim);
    }

    private sealed class Thrower : Component
    {
        protected override void OnDestroy() => throw new InvalidOperationException("teardown failed");
    }
}
