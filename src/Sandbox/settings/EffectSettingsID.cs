using System.Text.Json.Serialization;

namespace Helvane.Settings;

/// <summary>A reference to a particle effect by its name in <see cref="SettingsManager.Particles"/>.</summary>
[JsonConverter(typeof(SettingsIdJsonConverter<EffectSettingsID>))]
public sealed class EffectSettingsID : SettingsID<ParticleEffectSettings>
{
    public EffectSettingsID()
    {
    }

    /// <summary>A reference bound straight to <paramref name="target"/>, for effects built in code.</summary>
    public EffectSettingsID(ParticleEffectSettings target)
        : base(target, target.Name)
    {
    }

    /// <inheritdoc />
    public override ISettingsCollection? GetCollection() => SettingsManager.Particles;
}
