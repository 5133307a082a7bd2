using Varnel.Engine.Graphics;

namespace Varnel.Engine.Assets;

/// <summary>Decodes PNG files into RGBA8 <see cref="Texture2D"/>s. An address without an extension means a ".png" file.</summary>
/// <remarks>Thread-safe; runs on a worker thread.</remarks>
public sealed class PngTextureProvider : AssetProvider
{
    public const string Extension = ".png";

    /// <inheritdoc />
    public override bool CanLoad(string address, Type type)
    {
        string extension = Path.GetExtension(address);
        return type.IsAssignableFrom(typeof(Texture2D))
            && type != typeof(object)
            && (extension.Length == 0 || extension.Equals(Extension, StringComparison.OrdinalIgnoreCase));
    }

    /// <inheritdoc />
    public override object Load(string address, Type type, ContentFolder content)
    {
        string path = content.GetFilePath(address, Extension);
        if (!File.Exists(path))
        {
            throw new AssetFileMissingException(content.Describe(path));
        }

        try
        {
            Texture2D texture = Png.Decode(File.ReadAllBytes(path));
            texture.Name = Path.GetFileNameWithoutExtension(path);
            return texture;
        }
        catch (InvalidDataException exception)
        {
            throw new AssetLoadException($"'{content.Describe(path)}' cannot be used as a texture: {exception.Message}", exception);
        }
    }
}
