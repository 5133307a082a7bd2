using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Services;

namespace Varnel.Interactions;

/// <summary>Pre-built bombs per bomb id, filled from the bomb collection when the engine starts.</summary>
/// <remarks>Main thread only; <see cref="InitializeCache"/> is resumed by the frame loop.</remarks>
public sealed class BombsCache : TemplatePool<Bomb, BombSettings>
{
    /// <summary>The sort order of the layer that draws falling bombs, below the effects' layer.</summary>
    public const int DrawOrder = 10;

    private readonly Func<IEnumerable<BombSettings>> m_Bombs;

    /// <param name="assets">Loads the bomb templates; the running engine's asset store when null.</param>
    /// <param name="bombs">The bombs in collection order; the loaded settings' when null.</param>
    public BombsCache(IAssetLoader? assets = null, Func<IEnumerable<BombSettings>>? bombs = null)
        : base(assets)
    {
        m_Bombs = bombs ?? (static () => ToolCatalog.Bombs(SettingsManager.Bombs));
    }

    /// <summary>Builds <c>PreCacheCount</c> bombs of every enabled kind, loading each template in turn.</summary>
    public Task InitializeCache() => Fill("BombCache", DrawOrder, m_Bombs());

    protected override void OnNewInstance(int name, Bomb newInstance) => newInstance.Initialize(SettingsOf(name));

    protected override (int Key, bool Enabled, AssetReference Template, int PreCacheCount, string Name) Describe(BombSettings kind) =>
        (kind.BombId, kind.Enabled, kind.Template, kind.PreCacheCount, kind.Name);
}
