namespace Varnel.Engine.Assets;

/// <summary>
/// Produces one kind of asset for an <see cref="AssetStore"/>: JSON data, decoded images, and whatever the engine adds
/// later (object templates built by code, audio clips). Providers are asked newest first, so a later registration can
/// take over addresses or types from an earlier one.
/// </summary>
public abstract class AssetProvider
{
    /// <summary>
    /// Whether <see cref="Load"/> may run on a worker thread. File decoders say yes; builders that create scene
    /// objects say no and are run by the store's per-frame pump on the main thread.
    /// </summary>
    public virtual bool LoadsOnWorkerThread => true;

    /// <summary>Whether this provider makes assets of <paramref name="type"/> from <paramref name="address"/>.</summary>
    public abstract bool CanLoad(string address, Type type);

    /// <summary>Makes the asset, or throws <see cref="AssetLoadException"/> with a plain message.</summary>
    /// <param name="address">A normalised address (forward slashes, no "." or ".." parts).</param>
    /// <param name="type">The requested type; the result must be assignable to it.</param>
    /// <param name="content">The content folder, for resolving files safely.</param>
    public abstract object Load(string address, Type type, ContentFolder content);
}
