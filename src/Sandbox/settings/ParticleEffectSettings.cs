using Varnel.Engine.Assets;

namespace Helvane.Settings;

/// <summary>One visual effect: its id in the effect grid, its template and its pool settings.</summary>
public sealed class ParticleEffectSettings : SettingsAsset
{
    /// <summary>Effect id; the key of the pool and the value stored in the effect grid. 0 = none.</summary>
    public byte EffectId { get; set; }

    public bool Enabled { get; set; }

    public AssetReference Template { get; set; } = AssetReference.None;

    public int PreCacheCount { get; set; } = 1;

    public float DespawnDelay { get; set; }

    public bool AlwaysAlive { get; set; }
}
