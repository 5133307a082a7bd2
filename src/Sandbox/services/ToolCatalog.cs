using Helvane.Settings;

namespace Varnel.Services;

/// <summary>The game's tools in their collections' order, as the menu and the tool-point economy walk them.</summary>
/// <remarks>Main thread only; reads the loaded settings tree.</remarks>
public static class ToolCatalog
{
    /// <summary>Every bomb of the collection in its order (enabled or not).</summary>
    public static List<BombSettings> Bombs(BombSettingsCollection? collection)
    {
        var bombs = new List<BombSettings>();
        if (collection == null)
        {
            return bombs;
        }

        foreach (string name in collection.GetChildren())
        {
            if (collection.GetChild(name) is { } bomb)
            {
                bombs.Add(bomb);
            }
        }

        return bombs;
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
