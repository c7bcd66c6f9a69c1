/*
 * Turns the automation channel's JSON tree into a flat list of records in the order received,
 * which tests search by path, component or text.
 */
using System.Drawing;
using System.Text.Json;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>One object of the automation channel's tree answer.</summary>
internal sealed record EndToEndNode(string Path, bool Active, string? Text, RectangleF Rect, IReadOnlyList<string> Components)
{
    /// <summary>
    /// "Selection/Header/Title" gives "Title"; without a slash, LastIndexOf returns -1 and the
    /// whole path is the name.
    /// </summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public bool Has(string component) => Components.Contains(component);

    public static IReadOnlyList<EndToEndNode> ReadTree(JsonElement answer) =>
        answer.GetProperty("nodes").EnumerateArray().Select(Read).ToList();

    private static EndToEndNode Read(JsonElement node)
    {
        // Four numbers are expected, in the order x, y, width, height.
        var rect = node.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // The property must be present; a value that is not a string becomes null.
        var text = node.GetProperty("text");
        return new EndToEndNode(
            node.GetProperty("path").GetString()!,
            node.GetProperty("active").GetBoolean(),
            text.ValueKind == JsonValueKind.String ? text.GetString() : null,
            new RectangleF(rect[0], rect[1], rect[2], rect[3]),
            node.GetProperty("components").EnumerateArray().Select(c => c.GetString()!).ToList());
    }
}
