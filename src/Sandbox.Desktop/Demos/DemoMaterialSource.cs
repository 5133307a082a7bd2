using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;

namespace Varnel.Desktop.Demos;

/// <summary>
/// Where the live demo's materials come from: the shipped material settings in the content folder, or, when those
/// cannot be loaded, the small set built in code. Either way the demo finds the few materials its scene paints.
/// </summary>
public sealed class DemoMaterialSource
{
    /// <summary>Materials the number keys 1, 2, 3 … pick, in this order, when the set has them.</summary>
    private static readonly string[] s_KeyMaterials = ["Sand", "Water", "Stone", "Fire", "Wood", "Lava", "Ice", "Oil", "Gunpowder"];

    private DemoMaterialSource(MaterialSettingsCollection collection, IAssetLoader assets, AssetReference thermalPalette, bool shipped)
    {
        Collection = collection;
        Assets = assets;
        ThermalPalette = thermalPalette;
        IsShipped = shipped;
        Empty = Find("Empty")!;
        Sand = Find("Sand")!;
        Water = Find("Water")!;
        Wall = Find("Wall") ?? Find("Stone")!;
        Wood = Find("Wood")!;
        Torch = Find("Torch")!;
        KeyMaterials = [.. s_KeyMaterials.Select(Find).OfType<MaterialSettings>()];
    }

    public MaterialSettingsCollection Collection { get; }

    /// <summary>Loads the materials' textures and the thermal palette.</summary>
    public IAssetLoader Assets { get; }

    public AssetReference ThermalPalette { get; }

    /// <summary>True when the shipped materials were loaded.</summary>
    public bool IsShipped { get; }

    public MaterialSettings Empty { get; }

    public MaterialSettings Sand { get; }

    public MaterialSettings Water { get; }

    public MaterialSettings Wall { get; }

    public MaterialSettings Wood { get; }

    public MaterialSettings Torch { get; }

    /// <summary>The materials behind the number keys, from key 1 up.</summary>
    public IReadOnlyList<MaterialSettings> KeyMaterials { get; }

    /// <summary>The shipped materials through the host's asset store, or the built-in set with a warning.</summary>
    public static DemoMaterialSource Load(EngineHost host)
    {
        AssetStore store = AssetStore.Shared;
        host.AttachAssetStore(store);
        SettingsManager.Load();
        MaterialSettingsCollection? shipped = SettingsManager.Materials;
        if (shipped is not null && HasSceneMaterials(shipped))
        {
            return new DemoMaterialSource(shipped, store, SettingsManager.GeneralSettings?.ThermalPalette ?? AssetReference.None, shipped: true);
        }

        Log.Warning($"The shipped materials could not be loaded from '{store.Content.RootPath}'; the demo paints with its own small set.");
        var builtIn = new DemoMaterials();
        return new DemoMaterialSource(builtIn.Collection, new PaletteAssets(PaletteAssets.Address), new AssetReference(PaletteAssets.Address), shipped: false);
    }

    private static bool HasSceneMaterials(MaterialSettingsCollection collection) =>
        ((string[])["Empty", "Sand", "Water", "Wood", "Torch"]).All(name => FindIn(collection, name) is not null)
        && (FindIn(collection, "Wall") ?? FindIn(collection, "Stone")) is not null;

    private MaterialSettings? Find(string name) => FindIn(Collection, name);

    private static MaterialSettings? FindIn(MaterialSettingsCollection collection, string name)
    {
        foreach (int id in collection.GetIds())
        {
            MaterialSettings? material = collection.GetMaterial(id);
            if (material is not null && string.Equals(material.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return material;
            }
        }

        return null;
    }
}
