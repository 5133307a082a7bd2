namespace Varnel.Engine.Assets;

/// <summary>
/// Loads assets by reference, asynchronously. The returned task completes on a later frame with the asset, or with
/// null when it cannot be loaded (the loader logs why). A second request for the same reference gives the same asset.
/// </summary>
/// <remarks>Call from the main thread; continuations resume on the frame loop when one is running.</remarks>
public interface IAssetLoader
{
    Task<T?> LoadAsync<T>(AssetReference reference) where T : class;
}
