using System.Runtime.InteropServices;
using Varnel.Engine.Mathematics;

namespace Varnel.Engine.Graphics;

/// <summary>
/// A texture with a CPU-side pixel buffer. Row 0 is the bottom row (y up), as the canvas lays out its cells.
/// Writes to the buffer reach the screen when the texture is uploaded; <see cref="Revision"/> counts the requests so that
/// a backend uploads only changed textures.
/// </summary>
/// <remarks>Main thread only, except that a worker job may write the pixel buffer while the main thread waits for it.</remarks>
public sealed class Texture2D
{
    private readonly byte[] m_Pixels;

    public Texture2D(int width, int height, TextureFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        m_Pixels = new byte[checked(width * height * BytesPerPixel(format))];
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    /// <summary>Nearest-neighbour sampling when drawn scaled; true by default, as the canvas needs crisp cells.</summary>
    public bool PointFilter { get; set; } = true;

    /// <summary>Increases with every <see cref="Apply"/>.</summary>
    public int Revision { get; private set; }

    public string Name { get; set; } = string.Empty;

    /// <summary>The raw pixel bytes in the texture's own format.</summary>
    public Span<byte> RawData => m_Pixels;

    /// <summary>The pixel buffer viewed as elements of <typeparamref name="T"/> (short for RGB565, <see cref="Rgba8"/> for RGBA8).</summary>
    public Span<T> GetRawTextureData<T>() where T : unmanaged => MemoryMarshal.Cast<byte, T>(m_Pixels.AsSpan());

    /// <summary>Every pixel as 8-bit RGBA, converting from RGB565 when needed.</summary>
    public Rgba8[] GetPixelsRgba8()
    {
        if (Format == TextureFormat.Rgba8)
        {
            return GetRawTextureData<Rgba8>().ToArray();
        }

        Span<ushort> source = GetRawTextureData<ushort>();
        var result = new Rgba8[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            result[i] = Rgb565ToRgba8(source[i]);
        }

        return result;
    }

    /// <summary>Marks the pixel buffer as changed so that it is uploaded before the next draw.</summary>
    public void Apply() => Revision++;

    public static Rgba8 Rgb565ToRgba8(ushort pixel)
    {
        int r = (pixel >> 11) & 0x1F;
        int g = (pixel >> 5) & 0x3F;
        int b = pixel & 0x1F;
        return new Rgba8((byte)((r << 3) | (r >> 2)), (byte)((g << 2) | (g >> 4)), (byte)((b << 3) | (b >> 2)), 255);
    }

    private static int BytesPerPixel(TextureFormat format) => format == TextureFormat.Rgba8 ? 4 : 2;
}
