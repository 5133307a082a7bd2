/*
 * Fills the static settings manager from the content folder beside the program, then looks up by
 * name the six materials the scenes paint with, so a missing one fails the load before any scene
 * is painted. Bench engines also read the manager's general settings, so Load must run before one
 * is built.
 */
using Helvane.Settings;
using Varnel.Engine.Assets;

namespace Varnel.Bench;

/// <summary>The shipped materials, loaded from the content folder, under the names the standard scenes paint with.</summary>
internal sealed class BenchMaterials
{
    private BenchMaterials(MaterialSettingsCollection collection, AssetStore store)
    {
        // Must be set before the lookups below, because Find searches this property.
        Collection = collection;
        Store = store;
        Sand = Find("Sand");
        Water = Find("Water");
        Wood = Find("Wood");
        Steam = Find("Steam");
        Fire = Find("Fire");
        Stone = Find("Stone");
    }

    public MaterialSettingsCollection Collection { get; }

    public AssetStore Store { get; }

    public MaterialSettings Sand { get; }

    public MaterialSettings Water { get; }

    public MaterialSettings Wood { get; }

    public MaterialSettings Steam { get; }

    public MaterialSettings Fire { get; }

    public MaterialSettings Stone { get; }

    public static BenchMaterials Load()
    {
        var store = new AssetStore(Path.Combine(AppContext.BaseDirectory, "content"));
        SettingsManagerBase.Resources = store;
        SettingsManager.Load(0, forceReload: true);
        MaterialSettingsCollection collection = SettingsManager.Materials
            ?? throw new InvalidOperationException("The material settings could not be loaded from the content folder.");
        return new BenchMaterials(collection, store);
    }

    /// <summary>
    /// Scans the ids in the collection's order and takes the first exact, case-sensitive match; ids
    /// that yield null are passed over.
    /// </summary>
    private MaterialSettings Find(string name) =>
        Collection.GetIds().Select(Collection.GetMaterial).FirstOrDefault(m => m?.Name == name)
        ?? throw new InvalidOperationException($"The content has no material named '{name}'.");
}
