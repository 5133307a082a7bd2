using System.Buffers.Binary;
using System.IO.Compression;

namespace Helvane.User.DataModules;

/// <summary>Packs text as UTF-16LE bytes, gzip-compressed into one stream, then standard Base64 with padding.</summary>
/// <remarks>
/// The text's code units are stored as they are (no byte-order mark, no validation), so any string round-trips
/// exactly. Corruption is caught by Base64 decoding and by the gzip trailer's checksum.
/// </remarks>
public static class ZipHelper
{
    // A ten-byte header and an eight-byte trailer (checksum, then the unpacked length modulo 2^32).
    private const int MinimumGzipLength = 18;

    /// <summary>Packs <paramref name="text"/>.</summary>
    public static string Compress(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] raw = new byte[text.Length * 2];
        for (int i = 0; i < text.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(raw.AsSpan(i * 2), text[i]);
        }

        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(raw);
        }

        return Convert.ToBase64String(packed.GetBuffer(), 0, (int)packed.Length);
    }

    /// <summary>Unpacks text made by <see cref="Compress"/>.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="InvalidDataException">The bytes are not one gzip stream of UTF-16LE text.</exception>
    public static string Decompress(string packedText)
    {
        ArgumentNullException.ThrowIfNull(packedText);
        byte[] packed = Convert.FromBase64String(packedText);
        if (packed.Length == 0)
        {
            // The compressor writes no gzip stream at all for empty text.
            return string.Empty;
        }

        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        gzip.CopyTo(raw);
        // The gzip reader stops quietly at the end of a truncated stream; the trailer's length field exposes it.
        if (packed.Length < MinimumGzipLength
            || BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(packed.Length - 4)) != (uint)raw.Length)
        {
            throw new InvalidDataException("Packed text is not one complete gzip stream.");
        }

        if (raw.Length % 2 != 0)
        {
            throw new InvalidDataException("Packed text does not hold whole UTF-16 code units.");
        }

        // The stream's own buffer is read in place; only its first raw.Length bytes are text.
        return string.Create((int)raw.Length / 2, raw.GetBuffer(), static (chars, source) =>
        {
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(source.AsSpan(i * 2));
            }
        });
    }
}
