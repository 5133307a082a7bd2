using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;

namespace Helvane.Settings;

/// <summary>
/// Loads content that settings refer to by asset reference (icons, textures, effect data, screen and object templates).
/// Problems are logged and the caller gets null; a caller is never failed.
/// </summary>
/// <remarks>
/// Main thread only. The awaits resume on the asset store's per-frame pump, or on the frame loop's scheduler when the
/// caller runs under it.
/// </remarks>
public static class AssetLoadExtensions
{
    private static readonly FailureTexts s_ObjectTexts = new(
        "Object Settings doesn't have data for ", "Object Loading Failed for ", "Object doesn't have component ");

    private static readonly FailureTexts s_ScreenTexts = new(
        "Screen Settings doesn't have data for screen ", "Screen Loading Failed for screen ", "Screen doesn't have component ");

    /// <summary>Loads the asset of <paramref name="reference"/> from the running engine's store as a <typeparamref name="T"/>.</summary>
    /// <param name="reference">The asset; a reference without an address is logged and yields null.</param>
    /// <param name="skipFrame">Wait one more frame after a fresh load, so that the asset is used in a frame of its own.</param>
    public static Task<T?> LoadObject<T>(this AssetReference reference, bool skipFrame = false) where T : class =>
        LoadObject<T>(reference, skipFrame, EngineHost.CurrentAssets);

    /// <summary>As <see cref="LoadObject{T}(AssetReference, bool)"/>, from the given store.</summary>
    public static async Task<T?> LoadObject<T>(this AssetReference reference, bool skipFrame, AssetStore store) where T : class
    {
        AssetOperation operation = await Load(reference, typeof(T), skipFrame, store, s_ObjectTexts, typeof(T));
        return As<T>(operation.Result, s_ObjectTexts);
    }

    /// <summary>
    /// Loads the object template of <paramref name="reference"/> from the running engine's store and returns its root's
    /// <typeparamref name="T"/> component, the handle to instantiate the template by.
    /// </summary>
    public static Task<T?> LoadTemplateWithComponent<T>(this AssetReference reference) where T : class =>
        LoadTemplateWithComponent<T>(reference, EngineHost.CurrentAssets);

    /// <summary>As <see cref="LoadTemplateWithComponent{T}(AssetReference)"/>, from the given store.</summary>
    public static async Task<T?> LoadTemplateWithComponent<T>(this AssetReference reference, AssetStore store) where T : class
    {
        AssetOperation operation = await Load(reference, typeof(SceneObject), false, store, s_ScreenTexts, typeof(T));
        return As<T>((operation.Result as SceneObject)?.GetComponent<T>(), s_ScreenTexts);
    }

    private static async Task<AssetOperation> Load(AssetReference reference, Type assetType, bool skipFrame, AssetStore store, FailureTexts texts, Type wanted)
    {
        ArgumentNullException.ThrowIfNull(store);
        reference ??= AssetReference.None;
        if (!reference.IsValid)
        {
            Log.Error(texts.NoData + NameOf(wanted));
        }

        AssetOperation? operation = store.FindOperation(reference, assetType);
        if (operation is { IsDone: false })
        {
            await operation.Task;
        }
        else if (operation is null)
        {
            operation = store.Load(reference, assetType);
            await operation.Task;
            if (skipFrame)
            {
                await store.NextFrame();
            }
        }

        if (!operation.Succeeded)
        {
            Log.Error(texts.LoadFailed + NameOf(wanted));
        }

        return operation;
    }

    private static T? As<T>(object? asset, FailureTexts texts) where T : class
    {
        if (asset is T typed)
        {
            return typed;
        }

        Log.Error(texts.NoComponent + NameOf(typeof(T)));
        return null;
    }

    private static string NameOf(Type type) => type.FullName ?? type.Name;

    private sealed record FailureTexts(string NoData, string LoadFailed, string NoComponent);
}
