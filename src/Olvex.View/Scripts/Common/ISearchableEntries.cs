namespace Olvex.View.Common;

/// <summary>A list that a search bar filters by its data rather than by showing and hiding objects.</summary>
public interface ISearchableEntries
{
    /// <summary>How many entries the list has, matching or not.</summary>
    int EntryCount { get; }

    /// <summary>How many entries the last filter let through.</summary>
    int MatchCount { get; }

    /// <summary>Keeps the entries whose name (or one of whose tags) holds <paramref name="foldedQuery"/>; an empty query keeps all.</summary>
    void Filter(string foldedQuery, SearchType type);
}
