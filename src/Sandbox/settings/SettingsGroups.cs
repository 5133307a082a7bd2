using System.Text.Json.Serialization;

namespace Helvane.Settings;

/// <summary>The setting groups a settings tree knows; group 0 (the default variant) is always present once loaded.</summary>
public sealed class SettingsGroups
{
    [JsonInclude]
    [JsonPropertyName("m_SettingGroups")]
    private List<int> m_SettingGroups = [0];

    /// <summary>The known group numbers in authored order.</summary>
    [JsonIgnore]
    public IReadOnlyList<int> Groups => m_SettingGroups;

    /// <summary>The next free group number, for authoring tools; never stored.</summary>
    [JsonIgnore]
    public int NewGroupId => m_SettingGroups.Count == 0 ? 0 : m_SettingGroups.Max() + 1;

    /// <summary>Adds group 0 when the authored list lacks it.</summary>
    public void EnsureDefaultGroup()
    {
        if (!m_SettingGroups.Contains(0))
        {
            m_SettingGroups.Insert(0, 0);
        }
    }
}
