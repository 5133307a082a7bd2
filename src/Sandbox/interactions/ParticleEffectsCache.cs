using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Services;

namespace Varnel.Interactions;

/// <summary>Pre-built effects per effect id, filled from the particle effect collection when the scene starts.</summary>
/// <remarks>Main thread only; <see cref="InitializeCache"/> is resumed by the frame loop.</remarks>
public sealed class ParticleEffectsCache : TemplatePool<ParticleEffect, ParticleEffectSettings>
{
    /// <summary>The sort order of the layer that draws effects, above the bombs' layer.</summary>
    public const int DrawOrder = 11;

    private readonly Func<IEnumerable<ParticleEffectSettings>> m_Effects;

    /// <param name="assets">Loads the effect templates; the running engine's asset store when null.</param>
    /// <param name="effects">The effects in collection order; the loaded settings' when null.</param>
    public ParticleEffectsCache(IAssetLoader? assets = null, Func<IEnumerable<ParticleEffectSettings>>? effects = null)
        : base(assets)
    {
        m_Effects = effects ?? (static () => ToolCatalog.InOrder(SettingsManager.Particles));
    }

    public Task InitializeCache() => Fill("ParticleEffectsCache", DrawOrder, m_Effects());

    protected override void OnNewInstance(int name, ParticleEffect newInstance) => newInstance.Init(SettingsOf(name));

    protected override (int Key, bool Enabled, AssetReference Template, int PreCacheCount, string Name) Describe(ParticleEffectSettings kind) =>
        (kind.EffectId, kind.Enabled, kind.Template, kind.PreCacheCount, kind.Name);
}
