namespace Helvane.Settings;

/// <summary>All bomb kinds, loaded from the files of one folder and keyed by name.</summary>
public sealed class BombSettingsCollection : StringSettingsCollection<BombSettings>
{
    /// <inheritdoc />
    public override bool AsSingleAsset => true;
}
