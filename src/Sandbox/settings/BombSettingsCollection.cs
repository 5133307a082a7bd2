namespace Helvane.Settings;

/// <summary>All bomb kinds, loaded from the files of one folder and keyed by name.</summary>
public sealed class BombSettingsCollection : StringSettingsCollection<BombSettings>
{
    /// <inheritdoc />
    public override bool AsSingleAsset => true;

    /// <summary>Builds the bombs; a second bomb with an id already taken is left out, since the pool keys bombs by id.</summary>
    protected override void OnInitialize()
    {
        base.OnInitialize();
        LeaveOutRepeatedIds(bomb => bomb.BombId, nameof(BombSettings.BombId));
    }
}
