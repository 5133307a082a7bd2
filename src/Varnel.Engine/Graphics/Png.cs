/*
 * Decodes PNG bytes into a texture and encodes a texture back into PNG bytes. Decode walks the
 * chunks in file order, collecting the header, palette, transparency and compressed data. Only at
 * IEND does it hand them to BuildTexture, which inflates the data, undoes the row filters and then
 * expands samples to RGBA8, each stage relying on sizes from the validated header. Encode goes the
 * opposite way, filtering and compressing rows before wrapping them in checksummed chunks. The
 * lookup table for the checksum is the one piece of static state both directions share, and it is
 * only read once built.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Varnel.Engine.Mathematics;

namespace Varnel.Engine.Graphics;

/// <summary>
/// Reads and writes PNG images in pure managed code.
/// </summary>
/// <remarks>
/// <para>
/// Decoding accepts every non-interlaced PNG colour type (grey, RGB, palette, grey with alpha, RGBA) at the bit depths
/// the format allows, including transparency chunks; 16-bit samples keep their high byte. Interlaced images are
/// rejected. The result is always an RGBA8 <see cref="Texture2D"/>.
/// </para>
/// <para>
/// Row order: a PNG stores its top row first, while <see cref="Texture2D"/> keeps row 0 at the bottom (y up, as the
/// canvas lays out its cells). <see cref="Decode"/> and <see cref="Encode"/> both flip, so a picture looks the same on
/// screen as in an image viewer and a round trip returns the same pixels.
/// </para>
/// <para>Thread-safe: every call works on its own buffers, so decoding may run on a worker thread.</para>
/// </remarks>
public static class Png
{
    /// <summary>Largest pixel count accepted, so that a forged header cannot demand gigabytes.</summary>
    public const int MaxPixels = 1 << 26;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Built once during static initialisation. Nothing writes to it afterwards, which is what lets
    /// concurrent calls share it.
    /// </summary>
    private static readonly uint[] s_CrcTable = BuildCrcTable();

    /// <summary>Decodes a PNG file into an RGBA8 texture with row 0 at the bottom.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG this decoder supports; the message says why.</exception>
    public static Texture2D Decode(ReadOnlySpan<byte> data)
    {
        // The length is tested first because slicing a shorter input would throw a range exception
        // instead of the InvalidDataException callers are promised.
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file: the signature is missing.");
        }

        PngHeader header = default;
        bool hasHeader = false;
        byte[]? palette = null;
        byte[]? transparency = null;
        // Image data may be split over several IDAT chunks at arbitrary byte positions. The pieces
        // form one zlib stream, so they are joined here and inflated together.
        using var compressed = new MemoryStream();
        int offset = Signature.Length;
        // The loop ends only by returning at IEND or by throwing. ReadChunk throws when the data
        // runs out, so a file without IEND cannot spin here, and bytes after IEND are not read.
        while (true)
        {
            Chunk chunk = ReadChunk(data, ref offset);
            // The stages behind IEND take their sizes from the header, so no other chunk may come
            // before it.
            if (!hasHeader && chunk.Type != "IHDR")
            {
                throw new InvalidDataException("Invalid PNG: the first chunk must be IHDR.");
            }

            switch (chunk.Type)
            {
                case "IHDR":
                    header = PngHeader.Parse(chunk.Data);
                    hasHeader = true;
                    break;
                case "PLTE":
                    // The chunk's data is a view into the input span, which cannot be stored in an
                    // array variable, so the bytes are copied to outlive this iteration.
                    palette = chunk.Data.ToArray();
                    break;
                case "tRNS":
                    transparency = chunk.Data.ToArray();
                    break;
                case "IDAT":
                    compressed.Write(chunk.Data);
                    break;
                case "IEND":
                    return BuildTexture(header, palette, transparency, compressed);
                default:
                    // Ancillary chunks (gamma, text, time...) carry nothing a texture needs.
                    if (char.IsUpper(chunk.Type[0]))
                    {
                        // An uppercase first letter marks a chunk the PNG format calls critical:
                        // without understanding it the picture cannot be shown correctly.
                        // Lowercase ones fall through and are skipped.
                        throw new InvalidDataException($"Unsupported PNG: unknown critical chunk '{chunk.Type}'.");
                    }

                    break;
            }
        }
    }

    /// <summary>Encodes a texture as an 8-bit RGBA PNG; an RGB565 texture is widened to RGBA8 first.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Rgba8[] pixels = texture.GetPixelsRgba8();
        int width = texture.Width;
        int height = texture.Height;
        int stride = width * 4;

        using var raw = new MemoryStream();
        // The inner block disposes the compressor before raw is read below. Disposal writes the
        // last compressed bytes and the zlib trailer, so reading earlier would give a truncated
        // IDAT. leaveOpen keeps raw from being closed with it.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            // Starts as zeros, standing for the row above the first one, so the top row is stored
            // unchanged. Unfilter assumes the same zero row.
            var previous = new byte[stride];
            var current = new byte[stride];
            for (int row = 0; row < height; row++)
            {
                // With a height of 4, file rows 0, 1, 2, 3 read texture rows 3, 2, 1, 0.
                int sourceRow = height - 1 - row;
                for (int x = 0; x < width; x++)
                {
                    Rgba8 pixel = pixels[sourceRow * width + x];
                    current[x * 4] = pixel.R;
                    current[x * 4 + 1] = pixel.G;
                    current[x * 4 + 2] = pixel.B;
                    current[x * 4 + 3] = pixel.A;
                }

                // The Up filter alone compresses smooth gradients and flat areas well and costs one subtraction.
                line[0] = 2;
                for (int i = 0; i < stride; i++)
                {
                    // The difference wraps modulo 256 and the decoder's addition wraps back:
                    // current 5 over previous 10 stores 251, and 251 + 10 = 261 becomes 5 again.
                    line[i + 1] = (byte)(current[i] - previous[i]);
                }

                zlib.Write(line);
                (previous, current) = (current, previous);
            }
        }

        // IHDR is width, height, bit depth 8, colour type 6 (RGBA), then compression, filter
        // method and interlace. The last three stay at the array's zeros, the only values Parse
        // accepts.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;

        using var output = new MemoryStream();
        output.Write(Signature);
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static Texture2D BuildTexture(PngHeader header, byte[]? palette, byte[]? transparency, MemoryStream compressed)
    {
        // Checked before any inflating, and Indexed depends on it: it dereferences the palette
        // without a null test.
        if (header.ColorType == 3 && palette is null)
        {
            throw new InvalidDataException("Invalid PNG: a palette image has no PLTE chunk.");
        }

        byte[] filtered = Inflate(compressed, header);
        byte[] scanlines = Unfilter(filtered, header);
        var texture = new Texture2D(header.Width, header.Height, TextureFormat.Rgba8);
        Span<Rgba8> target = texture.GetRawTextureData<Rgba8>();
        var expander = new SampleExpander(header, palette, transparency);
        for (int row = 0; row < header.Height; row++)
        {
            ReadOnlySpan<byte> line = scanlines.AsSpan(row * header.Stride, header.Stride);
            // The slice is exactly one row of pixels, and its length tells ExpandRow how many to
            // produce.
            Span<Rgba8> destination = target.Slice((header.Height - 1 - row) * header.Width, header.Width);
            expander.ExpandRow(line, destination);
        }

        return texture;
    }

    private static byte[] Inflate(MemoryStream compressed, PngHeader header)
    {
        // Each row carries one filter byte ahead of its samples. A 1-bit grey image 10 pixels wide
        // has a stride of 2, so it takes 3 bytes per row. The product is computed as long so it
        // cannot wrap in int.
        long expected = (long)(header.Stride + 1) * header.Height;
        var filtered = new byte[expected];
        compressed.Position = 0;
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            // Fills the whole buffer or throws EndOfStreamException, which is turned into the
            // documented exception type below. Anything the stream holds beyond the expected size
            // is not read.
            zlib.ReadExactly(filtered);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("Invalid PNG: the image data ends before the last row.");
        }
        catch (InvalidDataException exception)
        {
            throw new InvalidDataException($"Invalid PNG: the image data is not valid zlib data ({exception.Message}).");
        }

        return filtered;
    }

    /// <summary>
    /// Rebuilds the samples row by row, top to bottom. Every predictor uses bytes already rebuilt,
    /// not filtered ones, so neither the rows nor the bytes within a row can be processed in
    /// another order.
    /// </summary>
    private static byte[] Unfilter(byte[] filtered, PngHeader header)
    {
        int stride = header.Stride;
        int bpp = header.FilterStep;
        var result = new byte[stride * header.Height];
        for (int row = 0; row < header.Height; row++)
        {
            byte filter = filtered[row * (stride + 1)];
            ReadOnlySpan<byte> source = filtered.AsSpan(row * (stride + 1) + 1, stride);
            Span<byte> line = result.AsSpan(row * stride, stride);
            // The first row has nothing above it, so its predictors see zeros.
            ReadOnlySpan<byte> above = row == 0 ? new byte[stride] : result.AsSpan((row - 1) * stride, stride);
            for (int i = 0; i < stride; i++)
            {
                // The first pixel of a row has no left neighbour and uses 0. The distance is in
                // bytes, not samples: for 8-bit RGBA, byte 5 (green of pixel 1) looks back to byte
                // 1 (green of pixel 0).
                int left = i >= bpp ? line[i - bpp] : 0;
                int up = above[i];
                int upLeft = i >= bpp ? above[i - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Invalid PNG: unknown filter type {filter} in row {row}."),
                };
                // The cast keeps the sum modulo 256, undoing the wrapped subtraction of the
                // filter.
                line[i] = (byte)(source[i] + predictor);
            }
        }

        return result;
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to left + up - upLeft. For left 50, up 60 and upLeft 50
    /// the estimate is 60, the distances are 10, 0 and 10, and up wins.
    /// </summary>
    private static int Paeth(int left, int up, int upLeft)
    {
        int estimate = left + up - upLeft;
        int distanceLeft = Math.Abs(estimate - left);
        int distanceUp = Math.Abs(estimate - up);
        int distanceUpLeft = Math.Abs(estimate - upLeft);
        // Ties must resolve in the order left, up, upLeft, as the PNG format prescribes. Another
        // order would pick a different predictor than the encoder did and corrupt the bytes that
        // follow.
        if (distanceLeft <= distanceUp && distanceLeft <= distanceUpLeft)
        {
            return left;
        }

        return distanceUp <= distanceUpLeft ? up : upLeft;
    }

    private static Chunk ReadChunk(ReadOnlySpan<byte> data, ref int offset)
    {
        // 12 is the size of an empty chunk: 4 bytes of length, 4 of type and 4 of checksum.
        if (offset + 12 > data.Length)
        {
            throw new InvalidDataException("Invalid PNG: the file ends before the IEND chunk.");
        }

        uint length = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
        // The first test makes the later casts to int lossless, and the long addition keeps a huge
        // length from wrapping past the bounds check.
        if (length > int.MaxValue || offset + 12 + (long)length > data.Length)
        {
            throw new InvalidDataException("Invalid PNG: a chunk runs past the end of the file.");
        }

        // Type and data are taken as one slice because the checksum covers both, but not the
        // length field.
        ReadOnlySpan<byte> typeAndData = data.Slice(offset + 4, 4 + (int)length);
        uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(offset + 8 + (int)length)..]);
        string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
        if (Crc(typeAndData) != storedCrc)
        {
            throw new InvalidDataException($"Invalid PNG: the checksum of chunk '{type}' does not match.");
        }

        offset += 12 + (int)length;
        return new Chunk(type, typeAndData[4..]);
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        // Joined into one buffer so that the checksum can run over type and data in a single call,
        // matching what ReadChunk verifies.
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        output.Write(word);
    }

    /// <summary>
    /// Standard CRC-32: the register starts with all bits set, takes one table step per byte, and
    /// is inverted at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte value in bytes)
        {
            crc = s_CrcTable[(crc ^ value) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Eight steps, one per bit, lowest bit first. The constant is the CRC-32
                // polynomial in bit-reversed form, which is why the shift goes right.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <summary>
    /// A ref struct because it holds a span. Data points into the caller's input, so it must be
    /// copied to be kept.
    /// </summary>
    private readonly ref struct Chunk(string type, ReadOnlySpan<byte> data)
    {
        public string Type { get; } = type;

        public ReadOnlySpan<byte> Data { get; } = data;
    }
    /// <summary>The IHDR fields and what follows from them.</summary>
    private readonly struct PngHeader
    {
        public int Width { get; init; }

        public int Height { get; init; }

        public int BitDepth { get; init; }

        public int ColorType { get; init; }

        /// <summary>Samples per pixel of the colour type.</summary>
        public int Channels => ColorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            _ => 4,
        };

        /// <summary>Bytes per scanline, without the filter byte.</summary>
        public int Stride => (Width * Channels * BitDepth + 7) / 8;

        /// <summary>The byte distance the filters use as "left": one pixel, at least one byte.</summary>
        public int FilterStep => Math.Max(1, Channels * BitDepth / 8);

        public static PngHeader Parse(ReadOnlySpan<byte> data)
        {
            if (data.Length != 13)
            {
                throw new InvalidDataException("Invalid PNG: the IHDR chunk has the wrong length.");
            }

            var header = new PngHeader
            {
                Width = BinaryPrimitives.ReadInt32BigEndian(data),
                Height = BinaryPrimitives.ReadInt32BigEndian(data[4..]),
                BitDepth = data[8],
                ColorType = data[9],
            };
            // Runs before the header leaves this method, so the rest of the decoder can count on a
            // positive size and an allowed pairing of colour type and depth.
            header.Validate(data[10], data[11], data[12]);
            return header;
        }

        private void Validate(byte compression, byte filterMethod, byte interlace)
        {
            // Widening to long matters: 65536 x 65536 would wrap to 0 in int and pass. Sizes with
            // the top bit set read as negative and fail the first tests.
            if (Width <= 0 || Height <= 0 || (long)Width * Height > MaxPixels)
            {
                throw new InvalidDataException($"Unsupported PNG: size {Width} x {Height} is empty or larger than {MaxPixels} pixels.");
            }

            if (interlace != 0)
            {
                throw new InvalidDataException("Unsupported PNG: interlaced images are not supported; save it without interlacing.");
            }

            if (compression != 0 || filterMethod != 0)
            {
                throw new InvalidDataException("Invalid PNG: unknown compression or filter method.");
            }

            // Depths below 8 are allowed only for the single-channel types, grey and palette.
            bool valid = ColorType switch
            {
                0 => BitDepth is 1 or 2 or 4 or 8 or 16,
                3 => BitDepth is 1 or 2 or 4 or 8,
                2 or 4 or 6 => BitDepth is 8 or 16,
                _ => false,
            };
            if (!valid)
            {
                throw new InvalidDataException($"Invalid PNG: colour type {ColorType} with bit depth {BitDepth} is not allowed.");
            }
        }
    }

    /// <summary>Turns unfiltered scanlines of any colour type into RGBA8 pixels.</summary>
    private readonly struct SampleExpander(PngHeader header, byte[]? palette, byte[]? transparency)
    {
        public void ExpandRow(ReadOnlySpan<byte> line, Span<Rgba8> destination)
        {
            // The pixel count comes from the destination, so padding bits at the end of a packed
            // row are never looked at.
            for (int x = 0; x < destination.Length; x++)
            {
                destination[x] = header.ColorType switch
                {
                    0 => Grey(Sample(line, x, 0)),
                    2 => Rgb(Sample(line, x, 0), Sample(line, x, 1), Sample(line, x, 2)),
                    3 => Indexed(Sample(line, x, 0)),
                    4 => new Rgba8(High(Sample(line, x, 0)), High(Sample(line, x, 0)), High(Sample(line, x, 0)), High(Sample(line, x, 1))),
                    _ => new Rgba8(High(Sample(line, x, 0)), High(Sample(line, x, 1)), High(Sample(line, x, 2)), High(Sample(line, x, 3))),
                };
            }
        }

        /// <summary>Sample <paramref name="channel"/> of pixel <paramref name="x"/> at the image's own bit depth.</summary>
        private int Sample(ReadOnlySpan<byte> line, int x, int channel)
        {
            int depth = header.BitDepth;
            int index = x * header.Channels + channel;
            if (depth == 8)
            {
                return line[index];
            }

            if (depth == 16)
            {
                return (line[index * 2] << 8) | line[index * 2 + 1];
            }

            // Low depths pack several samples in a byte, leftmost in the highest bits. At depth 2,
            // sample 5 starts at bit 10, so it is in byte 1 with shift 8 - 2 - 2 = 4. Depths 1, 2
            // and 4 divide 8, so no sample straddles two bytes.
            int bit = index * depth;
            int shift = 8 - depth - (bit & 7);
            return (line[bit >> 3] >> shift) & ((1 << depth) - 1);
        }

        /// <summary>A sample scaled to 8 bits: 16-bit keeps its high byte, low depths are replicated upward.</summary>
        private byte High(int sample) => header.BitDepth switch
        {
            16 => (byte)(sample >> 8),
            8 => (byte)sample,
            _ => (byte)(sample * 255 / ((1 << header.BitDepth) - 1)),
        };

        private Rgba8 Grey(int sample)
        {
            // The key is compared at the image's own depth, before scaling. In 16 bits, 0x1234 and
            // 0x1235 both shrink to 0x12, yet only an exact match may turn transparent.
            byte alpha = transparency is { Length: >= 2 } && KeySample(0) == sample ? (byte)0 : (byte)255;
            // At depth 2 the sample 2 becomes 2 * 255 / 3 = 170, so the largest sample reaches 255
            // at every low depth.
            byte value = High(sample);
            return new Rgba8(value, value, value, alpha);
        }

        private Rgba8 Rgb(int r, int g, int b)
        {
            // All three channels must match the key; a pixel sharing only one or two of them stays
            // opaque.
            bool keyed = transparency is { Length: >= 6 } && KeySample(0) == r && KeySample(1) == g && KeySample(2) == b;
            return new Rgba8(High(r), High(g), High(b), keyed ? (byte)0 : (byte)255);
        }

        private Rgba8 Indexed(int index)
        {
            // Tests the last of the entry's three bytes: index 2 uses bytes 6 to 8 and needs a
            // palette of at least 9 bytes.
            if (index * 3 + 2 >= palette!.Length)
            {
                throw new InvalidDataException($"Invalid PNG: palette index {index} is outside the palette.");
            }

            // For palette images the transparency chunk holds one alpha byte per entry and may be
            // shorter than the palette; entries beyond its end are opaque.
            byte alpha = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
            return new Rgba8(palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], alpha);
        }

        /// <summary>The tRNS colour key of one channel (two bytes each, big-endian).</summary>
        private int KeySample(int channel) => (transparency![channel * 2] << 8) | transparency[channel * 2 + 1];
    }
}
