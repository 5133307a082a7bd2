using K4os.Compression.LZ4;

namespace Varnel.Rewind;

/// <summary>Packs the byte planes of one captured state (or of a difference between two) into fewer bytes.</summary>
/// <remarks>Implementations are stateless and safe to call from several threads at once.</remarks>
public interface IStateCodec
{
    /// <summary>A short name for measurements.</summary>
    string Name { get; }

    /// <summary>The most bytes <see cref="Encode"/> can write for <paramref name="length"/> input bytes.</summary>
    int MaxEncodedLength(int length);

    /// <summary>Packs <paramref name="source"/> into <paramref name="destination"/> and returns the bytes written.</summary>
    int Encode(ReadOnlySpan<byte> source, Span<byte> destination);

    /// <summary>Unpacks exactly <paramref name="destination"/>'s length of bytes; throws when the data is damaged.</summary>
    void Decode(ReadOnlySpan<byte> source, Span<byte> destination);
}

/// <summary>
/// LZ4 at its fastest level: the history's codec. Captured differences are mostly zero runs, which LZ4 packs nearly
/// as tightly as slower codecs while unpacking several gigabytes a second, so a jump through a chain of differences
/// stays fast (the rewind benchmark compares it with zstd).
/// </summary>
public sealed class Lz4StateCodec : IStateCodec
{
    /// <inheritdoc />
    public string Name => "lz4";

    /// <inheritdoc />
    public int MaxEncodedLength(int length) => LZ4Codec.MaximumOutputSize(length);

    /// <inheritdoc />
    public int Encode(ReadOnlySpan<byte> source, Span<byte> destination) =>
        LZ4Codec.Encode(source, destination, LZ4Level.L00_FAST);

    /// <inheritdoc />
    public void Decode(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        int written = LZ4Codec.Decode(source, destination);
        if (written != destination.Length)
        {
            throw new InvalidDataException($"A rewind capture unpacked to {written} bytes instead of {destination.Length}.");
        }
    }
}
