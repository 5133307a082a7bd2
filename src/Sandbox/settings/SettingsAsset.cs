using System.Text.Json.Serialization;
using Varnel.Engine.Assets;

namespace Helvane.Settings;

/// <summary>
/// Base of every authored settings asset. Its <see cref="Name"/> is the file name it was loaded from (or the name given
/// when it was created in code), which is the key collections file it under.
/// </summary>
public abstract class SettingsAsset : INamedAsset
{
    /// <summary>The asset's name; not stored in the file, since the file name already says it.</summary>
    [JsonIgnore]
    public string Name { get; set; } = string.Empty;

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
