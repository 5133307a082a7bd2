namespace Helvane.Settings;

/// <summary>All particle effect settings, loaded from the files of one folder and keyed by name.</summary>
public sealed class ParticleSettingsCollection : StringSettingsCollection<ParticleEffectSettings>
{
    /// <inheritdoc />
    public override bool AsSingleAsset => true;

    /// <summary>Builds the effects; a second effect with an id already taken is left out, since pools and the effect grid key effects by id.</summary>
    protected override void OnInitialize()
    {
        base.OnInitialize();
        LeaveOutRepeatedIds(effect => effect.EffectId, nameof(ParticleEffectSettings.EffectId));
    }
}
