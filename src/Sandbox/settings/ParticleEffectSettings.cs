using Varnel.Engine.Assets;

namespace Helvane.Settings;

/// <summary>One visual effect: its id in the effect grid, its template and its pool settings.</summary>
public sealed class ParticleEffectSettings : SettingsAsset, IValidatedSettings
{
    /// <summary>The most effects of one kind built into the pool at start.</summary>
    public const int MaxPreCacheCount = 64;

    /// <summary>Effect id; the key of the pool and the value stored in the effect grid. 0 = none.</summary>
    public byte EffectId { get; set; }

    public bool Enabled { get; set; }

    public AssetReference Template { get; set; } = AssetReference.None;

    public int PreCacheCount { get; set; } = 1;

    public float DespawnDelay { get; set; }

    public bool AlwaysAlive { get; set; }

    /// <summary>The pool is built to at most <see cref="MaxPreCacheCount"/>, and an effect lingers at most a minute.</summary>
    public bool Validate(SettingsCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        PreCacheCount = check.Clamp(nameof(PreCacheCount), PreCacheCount, 0, MaxPreCacheCount);
        DespawnDelay = check.Clamp(nameof(DespawnDelay), DespawnDelay, 0f, 60f, 0f);
        return true;
    }
}
