using System.Globalization;
using System.Text;

namespace Varnel.Play;

/// <summary>
/// Matches what a player types against tool names, ignoring case and accents ("geschm" finds "Geschmolzenes Metall",
/// "termico" finds "Térmico"), and ranks the matches so that the name closest to the typing comes first.
/// </summary>
/// <remarks>Pure functions; any thread. Runs when the typed text changes, not per frame.</remarks>
public static class ToolSearch
{
    /// <summary>The rank of a name that does not match.</summary>
    public const int NoMatch = -1;

    /// <summary>First code point of <see cref="s_LatinFolds"/>.</summary>
    private const char FirstFolded = '\u00C0';

    /// <summary>
    /// Latin-1 and Latin Extended-A letters (U+00C0 to U+017F) folded to their plain lower-case letters, as runs of
    /// (count, letters). The game runs with invariant globalisation, where Unicode decomposition is not available, and
    /// these blocks hold every accented letter the shipped languages and fonts use.
    /// </summary>
    private static readonly string[] s_LatinFolds = BuildFolds(
    [
        (6, "a"), (1, "ae"), (1, "c"), (4, "e"), (4, "i"), (1, "d"), (1, "n"), (5, "o"), (1, "\u00D7"), (1, "o"), (4, "u"), (1, "y"), (1, "th"), (1, "ss"),
        (6, "a"), (1, "ae"), (1, "c"), (4, "e"), (4, "i"), (1, "d"), (1, "n"), (5, "o"), (1, "\u00F7"), (1, "o"), (4, "u"), (1, "y"), (1, "th"), (1, "y"),
        (6, "a"), (8, "c"), (4, "d"), (10, "e"), (8, "g"), (4, "h"), (10, "i"), (2, "ij"), (2, "j"), (3, "k"), (10, "l"), (9, "n"), (6, "o"), (2, "oe"),
        (6, "r"), (8, "s"), (6, "t"), (12, "u"), (2, "w"), (3, "y"), (6, "z"), (1, "s"),
    ]);

    /// <summary>
    /// The text folded for comparing: accents dropped, lower case, runs of white space as one space, trimmed;
    /// "ß" compares as "ss".
    /// </summary>
    public static string Fold(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var folded = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                if (folded.Length > 0 && folded[^1] != ' ')
                {
                    folded.Append(' ');
                }

                continue;
            }

            int index = c - FirstFolded;
            if ((uint)index < (uint)s_LatinFolds.Length)
            {
                folded.Append(s_LatinFolds[index]);
            }
            else if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
            {
                // Combining accents typed after their letter go; the letter stays.
                folded.Append(char.ToLowerInvariant(c));
            }
        }

        return folded.ToString().TrimEnd();
    }

    /// <summary>
    /// How well <paramref name="name"/> matches the folded <paramref name="foldedQuery"/>: 0 for the whole name, 1 when
    /// the name starts with it, 2 when one of its words does, 3 when it is inside a word; <see cref="NoMatch"/> otherwise.
    /// An empty query matches every name equally (rank 3).
    /// </summary>
    public static int Rank(string foldedQuery, string name)
    {
        ArgumentNullException.ThrowIfNull(foldedQuery);
        if (foldedQuery.Length == 0)
        {
            return 3;
        }

        string folded = Fold(name);
        if (folded == foldedQuery)
        {
            return 0;
        }

        int at = folded.IndexOf(foldedQuery, StringComparison.Ordinal);
        if (at < 0)
        {
            return NoMatch;
        }

        if (at == 0)
        {
            return 1;
        }

        return folded.Contains(" " + foldedQuery, StringComparison.Ordinal) ? 2 : 3;
    }

    /// <summary>
    /// The indices of the matching <paramref name="names"/>, best first: by rank, then shorter names (the one closest
    /// to the typing), then in their given order.
    /// </summary>
    public static List<int> Filter(string query, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        string folded = Fold(query ?? string.Empty);
        var matches = new List<(int Rank, int Length, int Index)>();
        for (int i = 0; i < names.Count; i++)
        {
            int rank = Rank(folded, names[i]);
            if (rank != NoMatch)
            {
                matches.Add((rank, folded.Length == 0 ? 0 : names[i].Length, i));
            }
        }

        matches.Sort();
        return matches.ConvertAll(static m => m.Index);
    }

    private static string[] BuildFolds((int Count, string Letters)[] runs)
    {
        var table = new List<string>();
        foreach ((int count, string letters) in runs)
        {
            for (int i = 0; i < count; i++)
            {
                table.Add(letters);
            }
        }

        // U+00C0 to U+017F, one entry each.
        return table.Count == 0x180 - FirstFolded
            ? [.. table]
            : throw new InvalidOperationException("The table of folded Latin letters has the wrong length");
    }
}
