namespace Varnel.Engine.Assets;

/// <summary>
/// Synchronous access to the authored resources that ship with the game, for data that must exist before the first
/// frame (the settings tree). Shares its cache with the asynchronous loads of the same store.
/// </summary>
/// <remarks>Main thread only.</remarks>
public interface IResourceStore
{
    /// <summary>The asset of type <typeparamref name="T"/> at <paramref name="address"/>, or null (the reason is logged).</summary>
    /// <param name="address">The asset's address inside the content folder.</param>
    /// <param name="logMissing">Whether a missing file is worth an error line; broken files are always logged.</param>
    T? Load<T>(string address, bool logMissing = true) where T : class;

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> directly inside the folder <paramref name="address"/>, in ordinal
    /// file-name order. Files that fail to load are logged and left out; a missing folder gives an empty list.
    /// </summary>
    IReadOnlyList<T> LoadAll<T>(string address) where T : class;

    /// <summary>
    /// Drops the loaded assets at <paramref name="address"/> and under it (when it is a folder), so that the next load
    /// reads the files again. Loads still running are left alone.
    /// </summary>
    void Forget(string address);
}
