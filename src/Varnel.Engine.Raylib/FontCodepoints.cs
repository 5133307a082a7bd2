namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// The characters every loaded font gets glyphs for: printable ASCII, Latin-1, Latin Extended-A and the common
/// typographic punctuation, so that the shipped European languages draw their accented letters instead of '?'.
/// </summary>
public static class FontCodepoints
{
    private static readonly int[] s_Defaults = BuildDefaults();

    /// <summary>The default set, in ascending order.</summary>
    public static ReadOnlySpan<int> Defaults => s_Defaults;

    /// <summary>The default set joined with <paramref name="extra"/>, sorted, without duplicates or control characters.</summary>
    public static int[] WithDefaults(ReadOnlySpan<int> extra)
    {
        var set = new SortedSet<int>(s_Defaults);
        foreach (int codepoint in extra)
        {
            if (codepoint >= 0x20 && codepoint <= 0x10FFFF && !(codepoint >= 0x7F && codepoint < 0xA0))
            {
                set.Add(codepoint);
            }
        }

        return [.. set];
    }

    private static int[] BuildDefaults()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);   // printable ASCII
        AddRange(list, 0xA0, 0xFF);   // Latin-1 supplement
        AddRange(list, 0x100, 0x17F); // Latin Extended-A
        AddRange(list, 0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        list.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212]);
        return [.. list];
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (int c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}
