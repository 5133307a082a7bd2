using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;

namespace Helvane.Settings;

/// <summary>
/// Loads content that settings refer to by asset reference (icons, textures, effect data). Problems are logged and the
/// caller gets null; a caller is never failed.
/// </summary>
/// <remarks>
/// Main thread only. The awaits resume on the asset store's per-frame pump, or on the frame loop's scheduler when the
/// caller runs under it.
/// </remarks>
public static class AssetLoadExtensions
{
    /// <summary>Loads the asset of <paramref name="reference"/> from the shared store as a <typeparamref name="T"/>.</summary>
    /// <param name="reference">The asset; a reference without an address is logged and yields null.</param>
    /// <param name="skipFrame">Wait one more frame after a fresh load, so that the asset is used in a frame of its own.</param>
    public static Task<T?> LoadObject<T>(this AssetReference reference, bool skipFrame = false) where T : class =>
        LoadObject<T>(reference, skipFrame, AssetStore.Shared);

    /// <summary>As <see cref="LoadObject{T}(AssetReference, bool)"/>, from the given store.</summary>
    public static async Task<T?> LoadObject<T>(this AssetReference reference, bool skipFrame, AssetStore store) where T : class
    {
        ArgumentNullException.ThrowIfNull(store);
        reference ??= AssetReference.None;
        string typeName = typeof(T).FullName ?? typeof(T).Name;
        if (!reference.IsValid)
        {
            Log.Error("Object Settings doesn't have data for " + typeName);
        }

        AssetOperation? operation = store.FindOperation(reference, typeof(T));
        if (operation is { IsDone: false })
        {
            await operation.Task;
        }
        else if (operation is null)
        {
            operation = store.Load(reference, typeof(T));
            await operation.Task;
            if (skipFrame)
            {
                await store.NextFrame();
            }
        }

        if (!operation.Succeeded)
        {
            Log.Error("Object Loading Failed for " + typeName);
        }

        if (operation.Result is T asset)
        {
            return asset;
        }

        Log.Error("Object doesn't have component " + typeName);
        return null;
    }
}
