using System.Globalization;

namespace Olvex.View.Common;

/// <summary>How the search bars compare a query with a name or a tag: case-folded substrings.</summary>
public static class SearchText
{
    /// <summary>Lower case by the rules of the current language; fold the query once a search, not once an entry.</summary>
    public static string Fold(string text) => text.ToLower(CultureInfo.CurrentCulture);

    /// <summary>Whether <paramref name="foldedText"/> holds <paramref name="foldedQuery"/>; the query is not trimmed.</summary>
    public static bool ContainsFolded(string foldedText, string foldedQuery) =>
        foldedText.Length > 0 && foldedText.Contains(foldedQuery, StringComparison.Ordinal);

    /// <summary>Case-folded substring match of a text not folded yet.</summary>
    public static bool Contains(string? text, string foldedQuery)
    {
        if (string.IsNullOrEmpty(text)) return false;
        // Case mapping here is one UTF-16 unit for one, so a longer query cannot be in the text.
        if (foldedQuery.Length > text.Length) return false;
        return ContainsFolded(Fold(text), foldedQuery);
    }
}
