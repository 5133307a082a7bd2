using Helvane.Settings;

namespace Varnel.Services;

/// <summary>The game's tools and other loaded settings in their collections' order, as the menu, the tool-point economy and the pools walk them.</summary>
/// <remarks>Main thread only; reads the loaded settings tree.</remarks>
public static class ToolCatalog
{
    /// <summary>Every bomb of the collection in its order (enabled or not).</summary>
    public static List<BombSettings> Bombs(BombSettingsCollection? collection) => InOrder(collection);

    /// <summary>Every child of a name-keyed collection in its order; empty when the collection is not loaded.</summary>
    public static List<TSettings> InOrder<TSettings>(StringSettingsCollection<TSettings>? collection)
        where TSettings : class, new()
    {
        var children = new List<TSettings>();
        if (collection == null)
        {
            return children;
        }

        foreach (string name in collection.GetChildren())
        {
            if (collection.GetChild(name) is { } child)
            {
                children.Add(child);
            }
        }

        return children;
    }

    /// <summary>Every material of the collection in its id order.</summary>
    public static List<MaterialSettings> Materials(MaterialSettingsCollection? collection)
    {
        var materials = new List<MaterialSettings>();
        if (collection == null)
        {
            return materials;
        }

        foreach (int id in collection.GetIds())
        {
            if (collection.GetMaterial(id) is { } material)
            {
                materials.Add(material);
            }
        }

        return materials;
    }
}
