using System.Buffers.Binary;
using System.IO.Compression;
using Varnel.Engine.Mathematics;

namespace Varnel.Desktop.Tests.Support;

/// <summary>
/// A minimal PNG reader for the screenshots the game writes: 8-bit RGB or RGBA, not interlaced. Pixel (0, 0) is the
/// top-left corner, as in the file.
/// </summary>
public sealed class PngImage
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    private readonly Rgba8[] m_Pixels;

    private PngImage(int width, int height, Rgba8[] pixels)
    {
        Width = width;
        Height = height;
        m_Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Rgba8 this[int x, int y] => m_Pixels[(y * Width) + x];

    public static PngImage Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (!file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                channels = ChannelsOf(data[8], data[9], data[12]);
            }
            else if (type == "IDAT")
            {
                compressed.Write(data);
            }

            at += 12 + length;
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static int ChannelsOf(byte bitDepth, byte colourType, byte interlace) =>
        bitDepth != 8 || interlace != 0
            ? throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read.")
            : colourType switch
            {
                2 => 3,
                6 => 4,
                _ => throw new InvalidDataException($"PNG colour type {colourType} is not read."),
            };

    private static Rgba8[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var previous = new byte[stride];
        var current = new byte[stride];
        var pixels = new Rgba8[width * height];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            for (int i = 0; i < stride; i++)
            {
                int left = i >= channels ? current[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                current[i] = (byte)(raw[rowStart + 1 + i] + Predict(filter, left, up, upLeft));
            }

            for (int x = 0; x < width; x++)
            {
                int p = x * channels;
                pixels[(y * width) + x] = new Rgba8(current[p], current[p + 1], current[p + 2], channels == 4 ? current[p + 3] : (byte)255);
            }

            (previous, current) = (current, previous);
        }

        return pixels;
    }

    private static int Predict(byte filter, int left, int up, int upLeft) => filter switch
    {
        0 => 0,
        1 => left,
        2 => up,
        3 => (left + up) / 2,
        4 => Paeth(left, up, upLeft),
        _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
    };

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
