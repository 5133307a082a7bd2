namespace Helvane.Settings;

/// <summary>The authored entry of one child of a collection: its name and the setting groups it has variants for.</summary>
public sealed class SettingDataId
{
    public string NameId { get; set; } = string.Empty;

    /// <summary>Group numbers that have their own variant file ("Name-2"); group 0 is always the plain file.</summary>
    public List<int> SettingGroups { get; set; } = [0];
}
