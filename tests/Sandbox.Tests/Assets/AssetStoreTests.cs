/*
 * Checks the asset store's contract: which requests share an instance, what a failed load yields,
 * how folders are read and forgotten, and how providers plug in. The tests write files into the
 * temporary folder behind Content and build an AssetStore over its root. Asynchronous requests
 * return a task that finishes as the store is pumped, so tests call store.Update themselves or let
 * StorePump.Until do it, and only then read the value through StorePump.Done. Synchronous Load
 * calls need no pump.
 */
using Varnel.Engine.Assets;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Tests.Assets;

public sealed class AssetStoreTests : ContentFolderTest
{
    /// <summary>
    /// Target type for the JSON files. Its properties match the file's fields by name, except Name,
    /// which no test file contains: the store fills it from the file name, so "Data/Sample.json"
    /// gives "Sample".
    /// </summary>
    public sealed class Sample : INamedAsset
    {
        public string Name { get; set; } = string.Empty;

        public int Count { get; set; }

        public RgbaF Tint { get; set; }

        public AssetReference Other { get; set; } = AssetReference.None;
    }

    [Fact]
    public void A_load_completes_on_a_later_frame_and_every_request_gets_the_same_instance()
    {
        // The tint's last byte is alpha: 0x80 is 128, hence the 128 / 255f expected at the end.
        // The reference below leaves out ".json", and the store still finds this file.
        Content.With("Data/Sample.json", """{ "Count": 3, "Tint": "#FF000080", "Other": "Textures/x.png" }""");
        var store = new AssetStore(Content.Root);
        var reference = new AssetReference("Data/Sample");

        Task<Sample?> first = store.LoadAsync<Sample>(reference);
        Task<Sample?> joined = store.LoadAsync<Sample>(reference);
        Assert.False(first.IsCompleted);
        // Asking by reference and type while the load is running must return the running
        // operation. Three requests therefore leave one pending load, not three.
        Assert.Same(store.FindOperation(reference, typeof(Sample)), store.Load(reference, typeof(Sample)));
        Assert.Equal(1, store.PendingCount);

        // One pump must not finish the load, so callers cannot count on a result in the frame
        // after the request.
        store.Update();
        Assert.False(first.IsCompleted);
        StorePump.Until(store, Task.WhenAll(first, joined));

        Sample? sample = StorePump.Done(first);
        Assert.NotNull(sample);
        Assert.Same(sample, StorePump.Done(joined));
        Assert.Same(sample, StorePump.Done(store.LoadAsync<Sample>(reference)));
        // The address with its extension must lead to the instance already loaded without it;
        // otherwise one file could exist twice in memory.
        Assert.Same(sample, store.Load<Sample>("Data/Sample.json"));
        Assert.Equal(("Sample", 3, "Textures/x.png"), (sample.Name, sample.Count, sample.Other.Address));
        Assert.Equal(new RgbaF(1f, 0f, 0f, 128 / 255f), sample.Tint);
    }

    [Fact]
    public void A_synchronous_load_during_an_asynchronous_one_hands_both_callers_one_instance()
    {
        // The synchronous load returns without any pump while the asynchronous one is still
        // unfinished. When that one completes later, it has to hand out the instance already given
        // away, not a second copy read from the same file.
        Content.With("Data/Sample.json", """{ "Count": 5 }""");
        var store = new AssetStore(Content.Root);
        Task<Sample?> running = store.LoadAsync<Sample>(new AssetReference("Data/Sample"));

        Sample now = store.Load<Sample>("Data/Sample")!;
        StorePump.Until(store, running);

        Assert.Same(now, StorePump.Done(running));
    }

    [Fact]
    public void A_png_address_loads_an_rgba_texture_or_a_whole_picture_sprite()
    {
        // The picture is two pixels wide and only pixel 1 is set, so a decoder that swapped or
        // dropped pixels would be noticed.
        var picture = new Texture2D(2, 1, TextureFormat.Rgba8);
        picture.GetRawTextureData<Rgba8>()[1] = new Rgba8(5, 6, 7);
        Content.With("Textures/Dot.png", Png.Encode(picture));
        var store = new AssetStore(Content.Root);

        Task<Texture2D?> load = store.LoadAsync<Texture2D>(new AssetReference("Textures/Dot.png"));
        // Same file, this time without ".png" and requested as a Sprite: the requested type
        // decides what is built from the picture. The sprite's size of 2 by 1 is the picture's
        // full width and height.
        Task<Sprite?> sprite = store.LoadAsync<Sprite>(new AssetReference("Textures/Dot"));
        StorePump.Until(store, Task.WhenAll(load, sprite));

        Assert.Equal(new Rgba8(5, 6, 7), StorePump.Done(load)!.GetPixelsRgba8()[1]);
        Assert.Equal("Dot", StorePump.Done(load)!.Name);
        Assert.Equal((new Vec2(2f, 1f), "Dot"), (StorePump.Done(sprite)!.Size, StorePump.Done(sprite)!.Name));
        Assert.Equal(new Rgba8(5, 6, 7), StorePump.Done(sprite)!.Texture.GetPixelsRgba8()[1]);
    }

    /// <summary>
    /// Each row holds an address, the text put into the test files and a fragment of the expected
    /// reason. The last five addresses are refused for their form alone, so their file text plays
    /// no part. The "Cuont" row shows that a field the type does not have is an error and is not
    /// skipped.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "Data/Missing", """{}""", "There is no file 'sandbox-content-" },
        { "Data/Broken", """{ "Count": 3,, }""", "/Data/Broken.json' is not valid at field '$" },
        { "Data/WrongType", """{ "Count": "three" }""", "is not valid at field '$.Count'" },
        { "Data/Unknown", """{ "Cuont": 3 }""", "Cuont" },
        { "../outside", """{}""", "may not contain '.' or '..' parts" },
        { "Data/../../outside", """{}""", "may not contain '.' or '..' parts" },
        { "/etc/passwd", """{}""", "is an absolute path" },
        { "C:/Windows/win.ini", """{}""", "is an absolute path" },
        { "", """{}""", "An asset address is empty" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_logs_a_plain_reason_and_yields_null(string address, string fileText, string reason)
    {
        // All three files get the row's text and the address picks the one that is read. No file
        // is written for "Data/Missing".
        Content.With("Data/Broken.json", fileText).With("Data/WrongType.json", fileText).With("Data/Unknown.json", fileText);
        var store = new AssetStore(Content.Root);
        using var log = new LogCapture();

        Task<Sample?> load = store.LoadAsync<Sample>(new AssetReference(address));
        StorePump.Until(store, load);

        // Done also asserts that the task ran to success, so a failed load must end in a null
        // result and not in a faulted task.
        Assert.Null(StorePump.Done(load));
        // Counted before the synchronous load at the end, so exactly one such line must come from
        // the asynchronous request alone.
        string error = Assert.Single(log.Errors, line => line.StartsWith("Could not load asset", StringComparison.Ordinal));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Null(store.Load<Sample>(address));
    }

    /// <summary>
    /// The file is written only after the first request has failed. Had the store kept the failure,
    /// the second request would also give null; the first task keeps its null result either way.
    /// </summary>
    [Fact]
    public void A_failed_load_is_forgotten_so_that_a_later_request_tries_again()
    {
        var store = new AssetStore(Content.Root);
        var reference = new AssetReference("Data/Late");
        using var log = new LogCapture();
        Task<Sample?> early = store.LoadAsync<Sample>(reference);
        StorePump.Until(store, early);

        Content.With("Data/Late.json", """{ "Count": 9 }""");
        Task<Sample?> late = store.LoadAsync<Sample>(reference);
        StorePump.Until(store, late);

        Assert.Null(StorePump.Done(early));
        Assert.Equal(9, StorePump.Done(late)!.Count);
    }

    [Fact]
    public void Loading_a_folder_reads_its_json_files_in_ordinal_order_and_skips_broken_ones()
    {
        // Ordinal order compares character codes: 'B' is 66, 'a' is 97 and 'b' is 98, which gives
        // B, a, b. The test needs a file system that tells "b.json" from "B.json". The unreadable
        // c.json costs one error line but not the rest of the folder, and readme.txt is passed
        // over.
        Content.With("Set/b.json", """{ "Count": 2 }""").With("Set/B.json", """{ "Count": 1 }""")
            .With("Set/a.json", """{ "Count": 3 }""").With("Set/c.json", "{ nope").With("Set/readme.txt", "x");
        var store = new AssetStore(Content.Root);
        using var log = new LogCapture();

        IReadOnlyList<Sample> all = store.LoadAll<Sample>("Set");

        Assert.Equal(["B", "a", "b"], all.Select(sample => sample.Name));
        Assert.Contains(log.Errors, line => line.Contains("/Set/c.json'", StringComparison.Ordinal));
        // A folder that does not exist gives an empty list, not null or an exception.
        Assert.Empty(store.LoadAll<Sample>("NoSuchFolder"));
    }

    [Fact]
    public void Forgetting_a_folder_makes_the_next_load_read_the_file_again()
    {
        Content.With("Set/a.json", """{ "Count": 1 }""");
        var store = new AssetStore(Content.Root);
        Sample first = store.Load<Sample>("Set/a")!;

        Content.With("Set/a.json", """{ "Count": 2 }""");
        // The changed file is not noticed by itself: until Forget names the folder, the store
        // keeps returning the first instance with its count of 1.
        Assert.Same(first, store.Load<Sample>("Set/a"));
        store.Forget("Set");

        Assert.Equal(2, store.Load<Sample>("Set/a")!.Count);
    }

    /// <summary>
    /// Builds its assets in code, so addresses under "Built/" need no file in the content folder.
    /// </summary>
    private sealed class BuilderProvider : AssetProvider
    {
        /// <summary>
        /// Stays null until Load runs, which lets the test tell a queued request from one already
        /// carried out.
        /// </summary>
        public int? LoadThread { get; private set; }

        /// <summary>
        /// False makes the store call Load from its own Update, on the thread that pumps it.
        /// </summary>
        public override bool LoadsOnWorkerThread => false;

        public override bool CanLoad(string address, Type type) => address.StartsWith("Built/", StringComparison.Ordinal);

        public override object Load(string address, Type type, ContentFolder content)
        {
            LoadThread = Environment.CurrentManagedThreadId;
            return new Sample { Name = address, Count = 42 };
        }
    }

    [Fact]
    public void A_main_thread_provider_takes_precedence_and_runs_inside_the_pump()
    {
        var store = new AssetStore(Content.Root);
        var builder = new BuilderProvider();
        store.RegisterProvider(builder);

        Task<Sample?> load = store.LoadAsync<Sample>(new AssetReference("Built/Thing"));
        // LoadAsync only queues the request; the provider must not have been called before the
        // first pump.
        Assert.Null(builder.LoadThread);
        StorePump.Until(store, load);

        Assert.Equal(42, StorePump.Done(load)!.Count);
        Assert.Equal(Environment.CurrentManagedThreadId, builder.LoadThread);
    }

    [Fact]
    public void Next_frame_completes_at_the_following_pump()
    {
        var store = new AssetStore(Content.Root);
        // The task is not complete when handed out, and a single Update is enough to complete it,
        // so no pumping loop is needed here.
        Task frame = store.NextFrame();
        Assert.False(frame.IsCompleted);

        store.Update();

        Assert.True(frame.IsCompleted);
    }
}
