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

    /// <summary>
    /// The text folded for comparing: accents dropped, lower case, runs of white space as one space, trimmed;
    /// "ß" compares as "ss".
    /// </summary>
    public static string Fold(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string decomposed = text.Normalize(NormalizationForm.FormD);
        var folded = new StringBuilder(decomposed.Length);
        foreach (char c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark)
            {
                continue;
            }

            if (char.IsWhiteSpace(c))
            {
                if (folded.Length > 0 && folded[^1] != ' ')
                {
                    folded.Append(' ');
                }

                continue;
            }

            char lower = char.ToLowerInvariant(c);
            folded.Append(lower == 'ß' ? "ss" : lower.ToString());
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
}
