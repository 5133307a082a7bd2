/*
 * Checks the extensions that turn an AssetReference into a loaded object or into the root
 * component of a template. Loading goes forward as the store is pumped, so a test starts its
 * tasks, runs StorePump.Until with the store or with the host's frame, and then reads the results
 * with StorePump.Done. Failed loads yield null and leave log lines, which a LogCapture counts.
 */
using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Scenes;
using Varnel.Tests.Assets;
using Varnel.Tests.Engine;

namespace Varnel.Tests.Settings;

public sealed class AssetLoadExtensionsTests : ContentFolderTest
{
    public sealed class Item
    {
        public int Value { get; set; }
    }

    /// <summary>
    /// Answers addresses under Counted/ without reading the content folder. Each load makes a new
    /// item, so a second one would show both in Loads and as a different object.
    /// </summary>
    private sealed class CountingProvider : AssetProvider
    {
        public int Loads { get; private set; }

        /// <summary>
        /// Keeps Load off worker threads, so the plain increment of the counter is not raced.
        /// </summary>
        public override bool LoadsOnWorkerThread => false;

        public override bool CanLoad(string address, Type type) => address.StartsWith("Counted/", StringComparison.Ordinal);

        public override object Load(string address, Type type, ContentFolder content)
        {
            Loads++;
            return new Item { Value = Loads };
        }
    }

    [Fact]
    public void Two_loads_of_one_reference_share_the_running_operation()
    {
        var store = new AssetStore(Content.Root);
        var provider = new CountingProvider();
        store.RegisterProvider(provider);
        var reference = new AssetReference("Counted/Thing");

        Task<Item?> first = reference.LoadObject<Item>(false, store);
        // Asked for before any pump, while the first load is still running.
        Task<Item?> second = reference.LoadObject<Item>(false, store);
        StorePump.Until(store, Task.WhenAll(first, second));

        Assert.Equal(1, provider.Loads);
        Assert.Same(StorePump.Done(first), StorePump.Done(second));
        // This request comes after the load has finished and gets the same item without another
        // pump.
        Assert.Same(StorePump.Done(first), StorePump.Done(reference.LoadObject<Item>(false, store)));
    }

    [Fact]
    public void Skipping_a_frame_finishes_one_pump_after_the_load()
    {
        Content.With("Data/Item.json", """{ "Value": 4 }""");
        // Two stores, so the skipping load cannot find an item that the plain one has already
        // loaded.
        var plain = new AssetStore(Content.Root);
        var skipping = new AssetStore(Content.Root);
        var reference = new AssetReference("Data/Item");

        int withoutSkip = StorePump.Until(plain, reference.LoadObject<Item>(false, plain));
        Task<Item?> skipped = reference.LoadObject<Item>(true, skipping);
        // Waiting on the operation's own task stops between the end of the load and the end of the
        // caller's task, which is due one update later.
        AssetOperation operation = skipping.FindOperation(reference, typeof(Item))!;
        StorePump.Until(skipping, operation.Task);

        Assert.False(skipped.IsCompleted);
        skipping.Update();
        Assert.Equal(4, StorePump.Done(skipped)!.Value);
        Assert.True(withoutSkip >= 2);
    }

    /// <summary>
    /// An empty address is reported at three stages: no data, failed load, missing component. An
    /// address without a file passes the first stage and logs the other two.
    /// </summary>
    public static TheoryData<string, string[]> FailureCases => new()
    {
        { "", ["Object Settings doesn't have data for ", "Object Loading Failed for ", "Object doesn't have component "] },
        { "Data/Missing", ["Object Loading Failed for ", "Object doesn't have component "] },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Failures_are_logged_with_the_type_name_and_yield_null(string address, string[] texts)
    {
        var store = new AssetStore(Content.Root);
        using var log = new LogCapture();

        Task<Item?> load = new AssetReference(address).LoadObject<Item>(false, store);
        StorePump.Until(store, load);

        Assert.Null(StorePump.Done(load));
        foreach (string text in texts)
        {
            Assert.Equal(1, log.Count(text + typeof(Item).FullName));
        }

        // The total rules out further failure lines beside the expected ones.
        Assert.Equal(texts.Length, log.Count("Object "));
    }

    public sealed class MenuView : Component
    {
    }

    public sealed class OtherView : Component
    {
    }

    /// <summary>
    /// Address and expected error, null for success. Bare is registered but with another component,
    /// Unknown is not registered, and the last address is empty.
    /// </summary>
    public static TheoryData<string, string?> TemplateCases => new()
    {
        { "Screens/Menu", null },
        { "Screens/Bare", "Screen doesn't have component " },
        { "Screens/Unknown", "Screen Loading Failed for screen " },
        { "", "Screen Settings doesn't have data for screen " },
    };

    [Theory]
    [MemberData(nameof(TemplateCases))]
    public void A_template_is_loaded_once_and_gives_its_root_component(string address, string? failure)
    {
        using var engine = new EngineTestHost();
        var store = new AssetStore(Content.Root);
        // The host's frames pump the attached store, which is why Until is given RunFrame below.
        engine.Host.AttachAssetStore(store);
        engine.Host.Templates.Register("Screens/Menu", root => root.AddComponent<MenuView>());
        engine.Host.Templates.Register("Screens/Bare", root => root.AddComponent<OtherView>());
        var reference = new AssetReference(address);
        using var log = new LogCapture();

        Task<MenuView?> first = reference.LoadTemplateWithComponent<MenuView>(store);
        Task<MenuView?> second = reference.LoadTemplateWithComponent<MenuView>(store);
        StorePump.Until(engine.Host.RunFrame, Task.WhenAll(first, second));

        MenuView? view = StorePump.Done(first);
        Assert.Same(view, StorePump.Done(second));
        if (failure is null)
        {
            Assert.NotNull(view);
            // A later load gives the same view without another frame, so the template was not
            // built again.
            Assert.Same(view, StorePump.Done(reference.LoadTemplateWithComponent<MenuView>(store)));
            Assert.Empty(log.Errors);
        }
        else
        {
            Assert.Null(view);
            // Two callers asked, and the failure is logged for each of them.
            Assert.Equal(2, log.Count(failure + typeof(MenuView).FullName));
        }
    }
}
