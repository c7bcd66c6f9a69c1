using System.Globalization;

namespace Olvex.View.Models;

/// <summary>One panorama of a project, with its thumbnail and tags.</summary>
public sealed class View
{
    private static readonly string[] GuidFormats = { "N", "D", "B", "P" };

    /// <param name="fileLink">A GUID as 32 hex digits, plain or grouped, optionally in braces or parentheses.</param>
    /// <exception cref="FormatException">The file link is none or not a GUID.</exception>
    public View(string? name, int startRotation, string? fileLink, DateTime lastChanged, string[]? tags, long viewId, long projectId, long workspaceId)
    {
        Name = name;
        StartRotation = startRotation;
        FileLink = ParseFileLink(fileLink);
        LastChanged = lastChanged;
        ViewId = viewId;
        ProjectId = projectId;
        Tags = tags;
        WorkspaceId = workspaceId;
    }

    public string? Name { get; }
    public int StartRotation { get; }
    public Guid FileLink { get; }
    public DateTime LastChanged { get; }
    public long ViewId { get; }
    public long ProjectId { get; }
    /// <summary>As read: none when the answer had no tags member or null.</summary>
    public string[]? Tags { get; }
    public long WorkspaceId { get; }

    /// <summary>The tags, or an empty array when the view has none.</summary>
    public IReadOnlyList<string> TagsOrEmpty => Tags ?? Array.Empty<string>();

    /// <summary>The file link in its 36-character lower-case form.</summary>
    public string FileLinkText => FileLink.ToString("D", CultureInfo.InvariantCulture);

    private static Guid ParseFileLink(string? text)
    {
        if (text is null) throw new FormatException("A view needs a file link.");
        foreach (var format in GuidFormats)
            if (Guid.TryParseExact(text, format, out var guid)) return guid;
        throw new FormatException("The file link is not a GUID.");
    }
}
