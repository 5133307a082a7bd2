using System.Numerics;

namespace Varnel.Rewind;

/// <summary>
/// Reorders a state so that equal fields of neighbouring records lie side by side: for records of <c>stride</c>
/// bytes, all first bytes, then all second bytes, and so on. Material ids next to material ids and temperatures next
/// to temperatures make long runs that compress far better than the interleaved records.
/// </summary>
internal static class BytePlanes
{
    /// <summary>Splits the records of <paramref name="source"/> into planes in <paramref name="destination"/>.</summary>
    public static void Split(ReadOnlySpan<byte> source, Span<byte> destination, int stride)
    {
        int records = source.Length / stride;
        for (int plane = 0; plane < stride; plane++)
        {
            Span<byte> target = destination.Slice(plane * records, records);
            for (int r = 0, s = plane; r < records; r++, s += stride)
            {
                target[r] = source[s];
            }
        }
    }

    /// <summary>Weaves planes made by <see cref="Split"/> back into records.</summary>
    public static void Join(ReadOnlySpan<byte> source, Span<byte> destination, int stride)
    {
        int records = destination.Length / stride;
        for (int plane = 0; plane < stride; plane++)
        {
            ReadOnlySpan<byte> planeBytes = source.Slice(plane * records, records);
            for (int r = 0, d = plane; r < records; r++, d += stride)
            {
                destination[d] = planeBytes[r];
            }
        }
    }

    /// <summary><paramref name="target"/> ^= <paramref name="other"/>, a vector at a time.</summary>
    public static void Xor(Span<byte> target, ReadOnlySpan<byte> other)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int width = Vector<byte>.Count;
            for (; i <= target.Length - width; i += width)
            {
                var value = new Vector<byte>(target[i..]) ^ new Vector<byte>(other[i..]);
                value.CopyTo(target[i..]);
            }
        }

        for (; i < target.Length; i++)
        {
            target[i] ^= other[i];
        }
    }
}
