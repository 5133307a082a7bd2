using System.Text.Json.Serialization;

namespace Helvane.Settings;

/// <summary>
/// A reference to another settings asset by its child name in a collection. An empty name means "none".
/// The target is resolved on first read and cached; a name that does not resolve is looked up again on every read.
/// </summary>
/// <remarks>In JSON a reference is written as the target's name, or null for none.</remarks>
public abstract class SettingsID<T> : SettingsIDBase where T : class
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

    /// <summary>The target, as <see cref="GetSettings"/> gives it.</summary>
    [JsonIgnore]
    public T? Setting => GetSettings();

    /// <summary>The target, resolving it when nothing is cached; null for "none" or an unknown name.</summary>
    public T? GetSettings()
    {
        if (m_CachedSetting is null)
        {
            CacheSettings();
        }

        return m_CachedSetting;
    }

    /// <inheritdoc />
    public override void InvalidateCache() => m_CachedSetting = null;

    /// <summary>Resolves the name in the collection and caches the result when it is a <typeparamref name="T"/>.</summary>
    public void CacheSettings()
    {
        m_CachedSetting = null;
        if (string.IsNullOrEmpty(SettingsName))
        {
            return;
        }

        SettingsManagerBase.RegisterSettingsID(this);
        m_CachedSetting = GetCollection()?.GetChild(SettingsName) as T;
    }

    public override string ToString() => string.IsNullOrEmpty(SettingsName) ? "(none)" : SettingsName;
}
