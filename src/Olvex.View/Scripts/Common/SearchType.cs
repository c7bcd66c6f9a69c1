namespace Olvex.View.Common;

/// <summary>What the search bar matches: names or tags.</summary>
public enum SearchType
{
    Name = 0,
    Tag = 1,
}
