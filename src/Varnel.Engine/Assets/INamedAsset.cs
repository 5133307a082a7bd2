namespace Varnel.Engine.Assets;

/// <summary>
/// An asset that carries its own name. Loaders set <see cref="Name"/> to the file name without its extension, which
/// is how collections key their children.
/// </summary>
public interface INamedAsset
{
    string Name { get; set; }
}
