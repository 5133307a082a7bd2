namespace Helvane.Settings;

/// <summary>All materials of the game, found by id.</summary>
public sealed class MaterialSettingsCollection
{
    private readonly Dictionary<int, MaterialSettings> m_LookUpTable = [];

    public MaterialSettingsCollection()
    {
    }

    /// <summary>A collection over materials built in code; ids must be distinct.</summary>
    public MaterialSettingsCollection(IEnumerable<MaterialSettings> materials)
    {
        foreach (MaterialSettings material in materials)
        {
            Add(material);
        }
    }

    /// <summary>Adds a material; a second material with the same id is a data error.</summary>
    public void Add(MaterialSettings material)
    {
        if (!m_LookUpTable.TryAdd(material.MaterialId, material))
        {
            throw new InvalidOperationException($"Two materials share the id {material.MaterialId}: '{m_LookUpTable[material.MaterialId].Name}' and '{material.Name}'.");
        }
    }

    /// <summary>The material with that id, or null.</summary>
    public MaterialSettings? GetMaterial(int materialId) => m_LookUpTable.GetValueOrDefault(materialId);

    /// <summary>Every material id, in the order the materials were added.</summary>
    public IReadOnlyList<int> GetIds() => [.. m_LookUpTable.Keys];
}
