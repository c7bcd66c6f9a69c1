namespace Olvex.View.Common;

/// <summary>Which host the base address uses where the choice is honoured.</summary>
public enum ContentUri
{
    Release = 0,
    Development = 1,
    Localhost = 2,
}
