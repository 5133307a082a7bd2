namespace Helvane.Settings;

/// <summary>
/// A reference from one settings asset to another by child name, resolved lazily in the collection that
/// <see cref="GetCollection"/> names. References that have resolved register with the settings root, so that a forced
/// reload of the tree can make them resolve again.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class SettingsIDBase
{
    /// <summary>The authored child name of the target; empty for "none".</summary>
    public string SettingsName { get; set; } = string.Empty;

    /// <summary>Whether the name may address children of nested collections; no reference of this game uses that.</summary>
    public virtual bool UseNestedCollections => false;

    /// <summary>The collection this kind of reference resolves in, or null when the tree has not been loaded.</summary>
    public abstract ISettingsCollection? GetCollection();

    /// <summary>Forgets the cached target so that the next read resolves again.</summary>
    public abstract void InvalidateCache();
}
