using System.Text.Json.Serialization;

namespace Helvane.Settings;

/// <summary>A reference to a material by its name in <see cref="SettingsManager.Materials"/>.</summary>
[JsonConverter(typeof(SettingsIdJsonConverter<MaterialSettingsID>))]
public sealed class MaterialSettingsID : SettingsID<MaterialSettings>
{
    public MaterialSettingsID()
    {
    }

    /// <summary>A reference bound straight to <paramref name="target"/>, for materials built in code.</summary>
    public MaterialSettingsID(MaterialSettings target)
        : base(target, target.Name)
    {
    }

    /// <inheritdoc />
    public override ISettingsCollection? GetCollection() => SettingsManager.Materials;
}
