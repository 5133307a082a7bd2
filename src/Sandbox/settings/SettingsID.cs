namespace Helvane.Settings;

/// <summary>
/// A reference to another settings asset by its child name in a collection. An empty name means "none".
/// The target is resolved on first read and cached.
/// </summary>
public abstract class SettingsID<T> where T : class
{
    private T? m_CachedSetting;

    protected SettingsID()
    {
    }

    /// <summary>A reference bound straight to <paramref name="target"/>, for settings built in code.</summary>
    protected SettingsID(T target, string name)
    {
        m_CachedSetting = target;
        SettingsName = name;
    }

    /// <summary>The authored child name of the target; empty for "none".</summary>
    public string SettingsName { get; set; } = string.Empty;

    /// <summary>The target, resolving it when nothing is cached; null for "none" or an unknown name.</summary>
    public T? GetSettings() => m_CachedSetting ??= Resolve(SettingsName);

    /// <summary>Forgets the cached target so that the next read resolves again.</summary>
    public void InvalidateCache() => m_CachedSetting = null;

    /// <summary>Looks <paramref name="name"/> up in the collection this kind of reference resolves in.</summary>
    protected abstract T? Resolve(string name);

    public override string ToString() => string.IsNullOrEmpty(SettingsName) ? "(none)" : SettingsName;
}
