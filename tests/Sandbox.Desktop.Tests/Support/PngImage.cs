using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Tests.Support;

/// <summary>
/// A screenshot the game wrote, decoded by the engine's own PNG reader and indexed as in the file: pixel (0, 0) is the
/// top-left corner.
/// </summary>
public sealed class PngImage
{
    private readonly Texture2D m_Texture;
    private readonly Rgba8[] m_Pixels;

    private PngImage(Texture2D texture)
    {
        m_Texture = texture;
        m_Pixels = texture.GetPixelsRgba8();
    }

    public int Width => m_Texture.Width;

    public int Height => m_Texture.Height;

    // The texture keeps row 0 at the bottom, so file rows are counted from the other end.
    public Rgba8 this[int x, int y] => m_Pixels[((Height - 1 - y) * Width) + x];

    public static PngImage Load(string path)
    {
        try
        {
            return new PngImage(Png.Decode(File.ReadAllBytes(path)));
        }
        catch (InvalidDataException error)
        {
            throw new InvalidDataException($"{path}: {error.Message}", error);
        }
    }
}
