namespace Helvane.Settings;

/// <summary>A reference to a particle effect by its name in the effect collection.</summary>
public sealed class EffectSettingsID : SettingsID<ParticleEffectSettings>
{
    public EffectSettingsID()
    {
    }

    public EffectSettingsID(ParticleEffectSettings target)
        : base(target, target.Name)
    {
    }

    /// <summary>Where named references look their effect up; the settings tree sets it when it loads.</summary>
    public static Func<string, ParticleEffectSettings?>? Resolver { get; set; }

    protected override ParticleEffectSettings? Resolve(string name) =>
        string.IsNullOrEmpty(name) ? null : Resolver?.Invoke(name);
}
