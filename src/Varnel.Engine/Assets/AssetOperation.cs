namespace Varnel.Engine.Assets;

/// <summary>
/// One load of one asset: started by the first request for an address and type, joined by every later request while it
/// runs, and finished by the store's per-frame pump on the main thread.
/// </summary>
/// <remarks>Read its state on the main thread; it changes only inside <see cref="AssetStore.Update"/>.</remarks>
public sealed class AssetOperation
{
    private readonly TaskCompletionSource<object?> m_Completion = new();

    internal AssetOperation(string address, Type assetType, AssetProvider? provider, long startPump)
    {
        Address = address;
        AssetType = assetType;
        Provider = provider;
        StartPump = startPump;
    }

    /// <summary>The address as requested (normalised when it was valid).</summary>
    public string Address { get; }

    /// <summary>The type the asset was asked for.</summary>
    public Type AssetType { get; }

    /// <summary>True once the operation has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the operation finished with an asset.</summary>
    public bool Succeeded => IsDone && Result is not null;

    /// <summary>The asset, or null while running and after a failure.</summary>
    public object? Result { get; private set; }

    /// <summary>Why the load failed; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>Completes with <see cref="Result"/> when the operation is done.</summary>
    public Task<object?> Task => m_Completion.Task;

    internal AssetProvider? Provider { get; }

    internal long StartPump { get; }

    /// <summary>The background part of the load, for providers that run on worker threads.</summary>
    internal Task<object>? Work { get; set; }

    /// <summary>A result produced ahead of time by a synchronous load of the same asset, which this operation adopts.</summary>
    internal object? Adopted { get; set; }

    /// <summary>The failure decided when the request was made (unsafe address, no provider).</summary>
    internal string? EarlyError { get; init; }

    internal void Finish(object? result, string? error)
    {
        Result = result;
        Error = error;
        IsDone = true;
        m_Completion.TrySetResult(result);
    }
}
