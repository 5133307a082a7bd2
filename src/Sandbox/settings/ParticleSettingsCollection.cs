namespace Helvane.Settings;

/// <summary>All particle effect settings, loaded from the files of one folder and keyed by name.</summary>
public sealed class ParticleSettingsCollection : StringSettingsCollection<ParticleEffectSettings>
{
    /// <inheritdoc />
    public override bool AsSingleAsset => true;
}
