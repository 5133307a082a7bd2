using Varnel.Engine.Diagnostics;

namespace Helvane.Settings;

/// <summary>
/// All materials of the game, loaded from the files of one folder and found by id through a look-up table.
/// </summary>
/// <remarks>Main thread only; read-only once built. The simulation turns it into flat tables when it starts.</remarks>
public sealed class MaterialSettingsCollection : StringSettingsCollection<MaterialSettings>
{
    /// <summary>How many distinct dispersion angles (<see cref="MaterialSettings.Degree"/>) the materials may use.</summary>
    public const int MaxDegreeValues = 3;

    private readonly Dictionary<int, MaterialSettings> m_LookUpTable = [];
    private readonly List<int> m_Ids = [];

    public MaterialSettingsCollection()
    {
    }

    /// <summary>A collection over materials built in code; ids must be distinct.</summary>
    /// <exception cref="InvalidOperationException">Two materials share an id.</exception>
    public MaterialSettingsCollection(IEnumerable<MaterialSettings> materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        foreach (MaterialSettings material in materials)
        {
            Add(material);
        }
    }

    /// <summary>The empty material, offered as the eraser.</summary>
    public MaterialSettingsID ZeroMaterial { get; set; } = new();

    /// <summary>The border material (authored for completeness; the simulation makes the border itself).</summary>
    public MaterialSettingsID UnbreakableMaterial { get; set; } = new();

    /// <summary>The material selected when the play screen is first shown.</summary>
    public MaterialSettingsID FirstMaterial { get; set; } = new();

    /// <inheritdoc />
    public override bool AsSingleAsset => true;

    /// <summary>Adds a material built in code; a second material with the same id is a programming error.</summary>
    /// <exception cref="InvalidOperationException">The id is taken.</exception>
    public void Add(MaterialSettings material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (m_LookUpTable.TryGetValue(material.MaterialId, out MaterialSettings? existing))
        {
            throw new InvalidOperationException($"Two materials share the id {material.MaterialId}: '{existing.Name}' and '{material.Name}'.");
        }

        AddToTable(material);
        AddChild(string.IsNullOrEmpty(material.Name) ? $"#{material.MaterialId}" : material.Name, material);
    }

    /// <summary>The material with that id, or null.</summary>
    public MaterialSettings? GetMaterial(int materialId) => m_LookUpTable.GetValueOrDefault(materialId);

    /// <summary>Every material id, in the collection's order.</summary>
    public IReadOnlyList<int> GetIds() => m_Ids;

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        base.OnInitialize();
        m_LookUpTable.Clear();
        m_Ids.Clear();
        foreach (string name in GetChildren())
        {
            // A broken or missing file (reported while loading) must not take every other material down with it.
            if (GetSettings().GetValueOrDefault(name) is not MaterialSettings material)
            {
                continue;
            }

            if (m_LookUpTable.TryGetValue(material.MaterialId, out MaterialSettings? existing))
            {
                Log.Error($"Materials '{existing.Name}' and '{material.Name}' share the id {material.MaterialId}; '{material.Name}' is left out.");
                continue;
            }

            AddToTable(material);
        }

        KeepDispersionAnglesWithinTheMovementTable();
    }

    /// <summary>
    /// The movement step keeps the angle pairs of at most <see cref="MaxDegreeValues"/> distinct <c>Degree</c> values.
    /// The values most materials use are kept (the earlier one on a tie); a material with any other value would read a
    /// pair the step does not support, so it takes the nearest kept value, and its file is named in the warning.
    /// </summary>
    private void KeepDispersionAnglesWithinTheMovementTable()
    {
        List<MaterialSettings> materials = [.. m_Ids.Select(id => m_LookUpTable[id])];
        byte[] kept = [.. materials.GroupBy(material => material.Degree)
            .OrderByDescending(group => group.Count())
            .Take(MaxDegreeValues)
            .Select(group => group.Key)];
        foreach (MaterialSettings material in materials.Where(material => !kept.Contains(material.Degree)))
        {
            byte nearest = kept.MinBy(degree => Math.Abs(degree - material.Degree));
            Log.Warning($"{ResourcePath}/{material.Name}.json: Degree {material.Degree} would be one dispersion angle too many: "
                + $"the materials may use only {MaxDegreeValues} different ones, here {string.Join(", ", kept)}; {nearest} is used.");
            material.Degree = nearest;
        }
    }

    private void AddToTable(MaterialSettings material)
    {
        m_LookUpTable.Add(material.MaterialId, material);
        m_Ids.Add(material.MaterialId);
    }
}
