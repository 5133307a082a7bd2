/*
 * Checks where state reached through static members really lives. The tests load settings,
 * messages, gravity and content on threads with and without an engine, follow log lines across
 * threads, and end an engine to see where posted work goes. The last test drives an asset unload
 * by frames alone and watches the textures in the headless renderer. An engine is current on the
 * thread that made it, so each test uses it from there.
 */
using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Graphics;
using Varnel.Engine.Platform;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Engine.UI;
using Varnel.Framework.Core;
using Varnel.Services;
using Varnel.Tests.Assets;
using Varnel.Tests.Engine;

namespace Varnel.Tests.Game;

/// <summary>What each engine owns for its run: two engines in one process never see each other's state.</summary>
public sealed class EngineOwnedStateTests
{
    [Fact]
    public void Two_engines_on_two_threads_keep_their_own_settings_tree_messages_gravity_and_content()
    {
        using var first = new TempContent().With("Settings/GeneralSettings.json", """{ "PackageName": "first" }""");
        using var second = new TempContent().With("Settings/GeneralSettings.json", """{ "PackageName": "second" }""");
        // The barriers force the two runs to overlap: neither thread reads anything until both
        // have written. State shared by the engines would by then hold the other one's values. The
        // timeouts let a thread go on if its partner dies.
        using var bothLoaded = new Barrier(2);
        using var bothPublished = new Barrier(2);
        var channel = new MessageChannel("ENGINE_OWNED_TEST");
        // One row per thread, one column per kind of state. Each thread writes only its own row,
        // so no lock is needed.
        var seen = new string?[2, 4];

        // Runs one engine from start to end on the calling thread. Making the engine comes first,
        // because the static calls after it act on the current engine.
        void Run(int index, string root, float gravityX)
        {
            using var engine = new EngineTestHost();
            var store = new AssetStore(root);
            engine.Host.AttachAssetStore(store);
            SettingsManager.Load();
            Physics.Gravity = new Vec3(gravityX, 0f, 0f);
            int heard = 0;
            Messages.Subscribe(channel, () => heard++);
            bothLoaded.SignalAndWait(TimeSpan.FromSeconds(20));

            // Both threads publish on the same channel object, so subscriptions shared between
            // engines would be heard twice. The second barrier holds back the count until both
            // publishes are done.
            Messages.Publish(channel);
            bothPublished.SignalAndWait(TimeSpan.FromSeconds(20));
            seen[index, 0] = SettingsManager.GeneralSettings?.PackageName;
            seen[index, 1] = Physics.Gravity.X.ToString(System.Globalization.CultureInfo.InvariantCulture);
            seen[index, 2] = heard.ToString(System.Globalization.CultureInfo.InvariantCulture);
            seen[index, 3] = ReferenceEquals(EngineHost.CurrentAssets, store) ? "own store" : "another store";
        }

        Thread[] threads = [new(() => Run(0, first.Root, 1f)), new(() => Run(1, second.Root, -1f))];
        Array.ForEach(threads, t => t.Start());
        // The rows may be read only after both joins, which also make the threads' writes visible
        // here.
        Array.ForEach(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(30)), "an engine thread did not finish"));

        Assert.Equal(["first", "1", "1", "own store"], Row(seen, 0));
        Assert.Equal(["second", "-1", "1", "own store"], Row(seen, 1));
    }

    [Fact]
    public void A_thread_without_an_engine_has_its_own_tree_and_a_new_engine_starts_without_one()
    {
        using var content = new TempContent().With("Settings/GeneralSettings.json", """{ "PackageName": "alone" }""");
        // No engine exists on this thread yet, so the settings loaded here belong to the thread
        // itself.
        SettingsManagerBase.Resources = new AssetStore(content.Root);
        SettingsManager.Load(0, forceReload: true);

        using (var engine = new EngineTestHost())
        {
            // The new engine hides the thread's "alone" settings instead of inheriting them; they
            // are back once it is disposed.
            Assert.Null(SettingsManager.GeneralSettings);
            Assert.False(SettingsManagerBase.IsInitialized);
            Assert.Throws<InvalidOperationException>(() => EngineHost.CurrentAssets);
        }

        Assert.Equal("alone", SettingsManager.GeneralSettings!.PackageName);
    }

    [Fact]
    public void A_log_capture_hears_its_own_flow_and_the_work_it_starts_but_not_another_threads_lines()
    {
        using var log = new LogCapture();
        Log.Error("mine");
        var started = new Thread(() => Log.Error("started here"));
        started.Start();
        started.Join();
        Thread elsewhere;
        // A new thread normally inherits the execution context of its starter, as "started here"
        // does. Suppressing the flow cuts that link, so the capture does not hear this thread
        // although the same test starts it.
        using (ExecutionContext.SuppressFlow())
        {
            elsewhere = new Thread(() => Log.Error("elsewhere"));
            elsewhere.Start();
        }

        elsewhere.Join();

        Assert.Equal(["mine", "started here"], log.Errors);
    }

    [Fact]
    public void An_ended_engines_frame_context_runs_what_was_queued_and_what_comes_later_on_the_pool()
    {
        var engine = new EngineTestHost();
        FrameSynchronizationContext context = engine.Host.SynchronizationContext;
        using var queued = new ManualResetEventSlim();
        using var later = new ManualResetEventSlim();
        // No frame runs between this post and the disposal, so the callback is still waiting in
        // the queue when the engine ends.
        context.Post(_ => queued.Set(), null);

        engine.Dispose();
        context.Post(_ => later.Set(), null);

        Assert.True(queued.Wait(TimeSpan.FromSeconds(10)), "what was queued before the end never ran");
        Assert.True(later.Wait(TimeSpan.FromSeconds(10)), "what was posted after the end never ran");
        Assert.Null(EngineHost.Current);
    }

    [Fact]
    public void Unloading_unused_assets_frees_the_gpu_copies_nothing_draws_and_a_freed_picture_comes_back_when_drawn()
    {
        using var content = new TempContent();
        using var engine = new EngineTestHost();
        var store = new AssetStore(content.Root);
        engine.Host.AttachAssetStore(store);
        Canvas canvas = engine.CreateCanvas();
        Image kept = Picture(canvas, "Kept", 0f);
        Image hidden = Picture(canvas, "Hidden", 100f);
        // Both pictures must be drawn once so that each has a GPU copy whose handle can be
        // followed.
        engine.Host.RunFrame();
        TextureHandle keptCopy = engine.Host.Textures.Get(kept.Texture!);
        TextureHandle hiddenCopy = engine.Host.Textures.Get(hidden.Texture!);

        hidden.SceneObject.SetActive(false);
        Task<int> unload = store.UnloadUnusedAssets();
        int frames = 0;
        // Runs frames because the unload advances with them; the limit of 10 turns a stuck unload
        // into a failed assertion instead of a hang.
        while (!unload.IsCompleted && frames < 10)
        {
            engine.Host.RunFrame();
            frames++;
        }

        // Frames alone finish it, however fast they run: nothing waits for the finalizer thread.
        Assert.Equal(2, frames);
        // One copy was freed: the hidden picture's. The kept one was still being drawn.
        Assert.Equal(1, StorePump.Done(unload));
        Assert.NotNull(engine.Backend.Renderer.DescribeTexture(keptCopy));
        Assert.Null(engine.Backend.Renderer.DescribeTexture(hiddenCopy));

        hidden.SceneObject.SetActive(true);
        engine.Host.RunFrame();
        // The hidden picture is at x = 100 and the kept one at 0, so the position alone identifies
        // the draw.
        Assert.Contains(engine.Backend.Renderer.LastFrameDraws, draw => draw.Kind == HeadlessDrawKind.Texture && draw.Rect.X == 100f);
    }

    private static Image Picture(Canvas canvas, string name, float x)
    {
        Image image = EngineTestHost.Box(canvas.SceneObject, name, x, 0f, 50f, 50f).AddComponent(new Image());
        image.Texture = new Texture2D(4, 4, TextureFormat.Rgba8) { Name = name };
        return image;
    }

    /// <summary>
    /// A value that a thread never wrote shows as "(none)" in the comparison.
    /// </summary>
    private static string[] Row(string?[,] table, int row) => [.. Enumerable.Range(0, table.GetLength(1)).Select(column => table[row, column] ?? "(none)")];
}
