using Varnel.Engine.Graphics;

namespace Varnel.Engine.Assets;

/// <summary>
/// Decodes PNG files into RGBA8 <see cref="Texture2D"/>s, or into <see cref="Sprite"/>s that show the whole picture
/// with a centred pivot. An address without an extension means a ".png" file.
/// </summary>
/// <remarks>Thread-safe; runs on a worker thread. A sprite and a texture of one file are separate decodes.</remarks>
public sealed class PngTextureProvider : AssetProvider
{
    public const string Extension = ".png";

    /// <inheritdoc />
    public override bool CanLoad(string address, Type type)
    {
        string extension = Path.GetExtension(address);
        return (type == typeof(Sprite) || (type.IsAssignableFrom(typeof(Texture2D)) && type != typeof(object)))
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
            return type == typeof(Sprite) ? Sprite.FromTexture(texture) : texture;
        }
        catch (InvalidDataException exception)
        {
            throw new AssetLoadException($"'{content.Describe(path)}' cannot be used as a texture: {exception.Message}", exception);
        }
    }
}
