using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;

namespace Varnel.Engine.Assets;

/// <summary>
/// Loads assets by address from the content folder: JSON files into the asked type, PNG files into textures, and
/// whatever further <see cref="AssetProvider"/>s are registered (templates built by code, audio clips).
/// </summary>
/// <remarks>
/// <para>
/// Asynchronous loads read and decode on worker threads and are completed by <see cref="Update"/>, which the frame
/// loop calls once per frame on the main thread. A load therefore never completes in the frame that asked for it: the
/// earliest is the second pump after the request. Requests for an address and type that is loaded or loading share
/// one <see cref="AssetOperation"/>, so every caller gets the same instance. A failed load logs one plain line,
/// yields null and is forgotten, so a later request tries again.
/// </para>
/// <para>All members are for the main thread only.</para>
/// </remarks>
public sealed class AssetStore : IAssetLoader, IResourceStore
{
    private readonly Dictionary<(string Address, Type Type), AssetOperation> m_Operations = [];
    private readonly List<AssetOperation> m_Pending = [];
    private readonly List<AssetOperation> m_Finishing = [];
    private readonly List<AssetProvider> m_Providers = [];
    private readonly List<IUnusedResourceReleaser> m_Releasers = [];
    private TaskCompletionSource<int>? m_Unloading;
    private long m_UnloadPump;
    private List<TaskCompletionSource> m_FrameWaiters = [];
    private List<TaskCompletionSource> m_SpareWaiters = [];
    private long m_PumpCount;
    private bool m_Updating;

    /// <param name="rootPath">The content folder; <see cref="ContentFolder.DefaultRootPath"/> when null.</param>
    public AssetStore(string? rootPath = null)
    {
        Content = new ContentFolder(rootPath ?? ContentFolder.DefaultRootPath);
        // JSON takes any class type, so the image provider must be asked before it.
        Json = new JsonAssetProvider();
        RegisterProvider(Json);
        RegisterProvider(new PngTextureProvider());
    }

    public ContentFolder Content { get; }

    /// <summary>The JSON provider, whose options take extra converters before the first load.</summary>
    public JsonAssetProvider Json { get; }

    /// <summary>Number of loads not yet finished.</summary>
    public int PendingCount => m_Pending.Count;

    /// <summary>Adds a provider; it is asked before every provider registered earlier.</summary>
    public void RegisterProvider(AssetProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        m_Providers.Insert(0, provider);
    }

    /// <summary>Adds a holder of native resources that <see cref="UnloadUnusedAssets"/> asks to free what is unused.</summary>
    public void RegisterReleaser(IUnusedResourceReleaser releaser)
    {
        ArgumentNullException.ThrowIfNull(releaser);
        if (!m_Releasers.Contains(releaser))
        {
            m_Releasers.Add(releaser);
        }
    }

    /// <summary>
    /// Frees the native resources made for assets that nothing has used since the request (the GPU copies of textures
    /// no scene draws any more), explicitly, through every registered releaser. The loaded assets themselves stay
    /// loaded; a released resource is made again when its asset is used. The task completes at the second pump after
    /// the request, so that at least one whole frame has drawn in between, with the number of resources freed.
    /// </summary>
    /// <remarks>A request while one is running joins it.</remarks>
    public Task<int> UnloadUnusedAssets()
    {
        if (m_Unloading is { } running)
        {
            return running.Task;
        }

        foreach (IUnusedResourceReleaser releaser in m_Releasers)
        {
            releaser.BeginWatching();
        }

        m_Unloading = new TaskCompletionSource<int>();
        m_UnloadPump = m_PumpCount;
        return m_Unloading.Task;
    }

    /// <summary>The operation for this reference and type, if one is loaded or loading.</summary>
    public AssetOperation? FindOperation(AssetReference reference, Type type)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return TryNormalize(reference.Address, out string address, out _)
            ? m_Operations.GetValueOrDefault(KeyOf(address, type))
            : null;
    }

    /// <summary>Starts loading, or joins the load or the loaded asset of the same address and type.</summary>
    public AssetOperation Load(AssetReference reference, Type type)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentNullException.ThrowIfNull(type);
        if (!TryNormalize(reference.Address, out string address, out string? error))
        {
            return Enqueue(new AssetOperation(reference.Address, type, null, m_PumpCount) { EarlyError = error });
        }

        if (m_Operations.TryGetValue(KeyOf(address, type), out AssetOperation? existing))
        {
            return existing;
        }

        AssetProvider? provider = FindProvider(address, type);
        var operation = new AssetOperation(address, type, provider, m_PumpCount)
        {
            EarlyError = provider is null ? NoLoaderText(type) : null,
        };
        if (provider is { LoadsOnWorkerThread: true })
        {
            operation.Work = BackgroundWork.RunForCurrent(() => provider.Load(address, type, Content));
        }

        m_Operations.Add(KeyOf(address, type), operation);
        return Enqueue(operation);
    }

    /// <inheritdoc />
    public Task<T?> LoadAsync<T>(AssetReference reference) where T : class
    {
        AssetOperation operation = Load(reference, typeof(T));
        return operation.IsDone ? Task.FromResult(operation.Result as T) : AwaitAs<T>(operation);
    }

    /// <inheritdoc />
    public T? Load<T>(string address, bool logMissing = true) where T : class
    {
        if (!TryNormalize(address, out string normalized, out string? error))
        {
            Log.Error(FailureText(address, typeof(T), error));
            return null;
        }

        if (m_Operations.TryGetValue(KeyOf(normalized, typeof(T)), out AssetOperation? existing) && existing.Succeeded)
        {
            return existing.Result as T;
        }

        T? asset = LoadNow<T>(normalized, logMissing);
        if (existing is not null)
        {
            // A load of the same asset is still running: it will hand out this instance too.
            existing.Adopted = asset;
        }
        else if (asset is not null)
        {
            var done = new AssetOperation(normalized, typeof(T), null, m_PumpCount);
            done.Finish(asset, null);
            m_Operations.Add(KeyOf(normalized, typeof(T)), done);
        }

        return asset;
    }

    /// <inheritdoc />
    public IReadOnlyList<T> LoadAll<T>(string address) where T : class
    {
        IReadOnlyList<string> files;
        try
        {
            files = Content.ListFiles(address, JsonAssetProvider.Extension);
        }
        catch (AssetLoadException exception)
        {
            Log.Error(FailureText(address, typeof(T), exception.Message));
            return [];
        }

        var assets = new List<T>(files.Count);
        foreach (string file in files)
        {
            if (Load<T>(Content.GetAddress(file)) is T asset)
            {
                assets.Add(asset);
            }
        }

        return assets;
    }

    /// <inheritdoc />
    public void Forget(string address)
    {
        if (!TryNormalize(address, out string normalized, out _))
        {
            return;
        }

        string exact = CacheAddress(normalized);
        string folder = normalized + "/";
        foreach ((string Address, Type Type) key in m_Operations.Keys.ToArray())
        {
            AssetOperation operation = m_Operations[key];
            if (operation.IsDone && (key.Address == exact || key.Address.StartsWith(folder, StringComparison.Ordinal)))
            {
                m_Operations.Remove(key);
            }
        }
    }

    /// <summary>
    /// Blocks until every load that reads and decodes on a worker thread has done so (each still completes at a later
    /// <see cref="Update"/>), for a tool or test that pumps the store by hand and counts pumps; true when none is left
    /// within <paramref name="timeout"/>.
    /// </summary>
    public bool WaitForLoads(TimeSpan timeout)
    {
        Task[] running = [.. m_Pending.Select(operation => operation.Work).OfType<Task>().Where(work => !work.IsCompleted)];
        // A failed load is the store's to report at its pump; here it only has to have ended.
        return running.Length == 0 || Task.WhenAll(running).ContinueWith(static _ => { }, TaskScheduler.Default).Wait(timeout);
    }

    /// <summary>A task that completes at the next <see cref="Update"/>: a one-frame wait for routines.</summary>
    public Task NextFrame()
    {
        var waiter = new TaskCompletionSource();
        m_FrameWaiters.Add(waiter);
        return waiter.Task;
    }

    /// <summary>The per-frame pump: finishes every load that is ready and was requested before the previous pump.</summary>
    public void Update()
    {
        // A continuation that pumps again from inside the pump would finish loads out of order; one pump per call.
        if (m_Updating)
        {
            return;
        }

        m_Updating = true;
        try
        {
            Pump();
        }
        finally
        {
            m_Updating = false;
        }
    }

    private void Pump()
    {
        m_PumpCount++;
        ReleaseFrameWaiters();
        FinishUnloading();
        if (m_Pending.Count == 0)
        {
            return;
        }

        m_Finishing.Clear();
        foreach (AssetOperation operation in m_Pending)
        {
            if (operation.StartPump < m_PumpCount - 1 && (operation.Work is null || operation.Work.IsCompleted))
            {
                m_Finishing.Add(operation);
            }
        }

        foreach (AssetOperation operation in m_Finishing)
        {
            m_Pending.Remove(operation);
            Finish(operation);
        }

        m_Finishing.Clear();
    }

    private static async Task<T?> AwaitAs<T>(AssetOperation operation) where T : class =>
        await operation.Task as T;

    // The cache key of a normalised address drops the extension, so that "Textures/Dot.png" and "Textures/Dot" name
    // the same asset; providers still see the address as written.
    private static (string Address, Type Type) KeyOf(string normalized, Type type) => (CacheAddress(normalized), type);

    private static string CacheAddress(string normalized)
    {
        string extension = Path.GetExtension(normalized);
        return extension.Length > 0 ? normalized[..^extension.Length] : normalized;
    }

    private static bool TryNormalize(string address, out string normalized, out string? error)
    {
        try
        {
            normalized = ContentFolder.Normalize(address);
            error = null;
            return true;
        }
        catch (AssetLoadException exception)
        {
            normalized = address;
            error = exception.Message;
            return false;
        }
    }

    private static string FailureText(string address, Type type, string? reason) =>
        $"Could not load asset '{address}' as {type.Name}: {reason}";

    private static string NoLoaderText(Type type) => $"no loader handles {type.Name} assets at this address";

    private AssetOperation Enqueue(AssetOperation operation)
    {
        m_Pending.Add(operation);
        return operation;
    }

    private AssetProvider? FindProvider(string address, Type type)
    {
        foreach (AssetProvider provider in m_Providers)
        {
            if (provider.CanLoad(address, type))
            {
                return provider;
            }
        }

        return null;
    }

    private T? LoadNow<T>(string address, bool logMissing) where T : class
    {
        AssetProvider? provider = FindProvider(address, typeof(T));
        if (provider is null)
        {
            Log.Error(FailureText(address, typeof(T), NoLoaderText(typeof(T))));
            return null;
        }

        try
        {
            return Check(provider.Load(address, typeof(T), Content), typeof(T)) as T;
        }
        catch (Exception exception)
        {
            // A caller that creates a missing asset itself asks for silence about the missing file, not about a bad one.
            if (logMissing || exception is not AssetFileMissingException)
            {
                Log.Error(FailureText(address, typeof(T), exception.Message));
            }

            return null;
        }
    }

    private void Finish(AssetOperation operation)
    {
        object? result = operation.Adopted;
        string? error = operation.EarlyError;
        if (result is null && error is null)
        {
            (result, error) = Produce(operation);
        }

        if (result is null)
        {
            error ??= "the loader produced nothing";
            Log.Error(FailureText(operation.Address, operation.AssetType, error));
            m_Operations.Remove(KeyOf(operation.Address, operation.AssetType));
        }

        operation.Finish(result, error);
    }

    private (object? Result, string? Error) Produce(AssetOperation operation)
    {
        try
        {
            object produced = operation.Work is { } work
                ? work.GetAwaiter().GetResult()
                : operation.Provider!.Load(operation.Address, operation.AssetType, Content);
            return (Check(produced, operation.AssetType), null);
        }
        catch (Exception exception)
        {
            // The store is the boundary between content and the game: whatever a provider throws becomes a log line.
            return (null, exception.Message);
        }
    }

    private static object Check(object produced, Type type) =>
        type.IsInstanceOfType(produced)
            ? produced
            : throw new AssetLoadException($"the loader made a {produced.GetType().Name}, not a {type.Name}");

    private void FinishUnloading()
    {
        if (m_Unloading is not { } unloading || m_PumpCount < m_UnloadPump + 2)
        {
            return;
        }

        m_Unloading = null;
        int released = 0;
        foreach (IUnusedResourceReleaser releaser in m_Releasers)
        {
            released += releaser.ReleaseUnused();
        }

        unloading.TrySetResult(released);
    }

    private void ReleaseFrameWaiters()
    {
        if (m_FrameWaiters.Count == 0)
        {
            return;
        }

        // Swap lists first: a continuation that waits for another frame lands in the fresh list.
        (m_FrameWaiters, m_SpareWaiters) = (m_SpareWaiters, m_FrameWaiters);
        foreach (TaskCompletionSource waiter in m_SpareWaiters)
        {
            waiter.TrySetResult();
        }

        m_SpareWaiters.Clear();
    }
}
