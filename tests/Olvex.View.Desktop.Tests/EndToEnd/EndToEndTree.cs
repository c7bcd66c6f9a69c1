using System.Text.Json;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>The shown objects of a tree answer, read as the lists a user sees.</summary>
internal sealed class EndToEndTree
{
    public const string ProjectListContent = "/ProjectList/Content/";
    public const string ViewGridContent = "/ViewGrid/Content/";

    public EndToEndTree(JsonElement answer) => Nodes = EndToEndNode.ReadTree(answer);

    public IReadOnlyList<EndToEndNode> Nodes { get; }

    public EndToEndNode Single(string pathEnd) =>
        Nodes.Single(n => n.Path == pathEnd || n.Path.EndsWith("/" + pathEnd, StringComparison.Ordinal));

    /// <summary>True when an object of that path (or path end) is there and shown.</summary>
    public bool Shows(string pathEnd) =>
        Nodes.Any(n => n.Active && (n.Path == pathEnd || n.Path.EndsWith("/" + pathEnd, StringComparison.Ordinal)));

    /// <summary>
    /// The shown client headings in list order, each with its shown project entries: "Client: A, B".
    /// A heading counts as shown only when it is active itself.
    /// </summary>
    public IReadOnlyList<string> ShownClientsWithProjects()
    {
        var headings = ShownChildren(ProjectListContent).Where(n => n.Has("ClientEntry"));
        return headings
            .Select(h => $"{h.Name}: {string.Join(", ", Nodes.Where(p => p.Active && p.Has("ProjectEntry") && Parent(p) == h.Path).Select(p => p.Name))}")
            .ToList();
    }

    /// <summary>The names of the shown view entries of the grid, in grid order.</summary>
    public IReadOnlyList<string> ShownViews() =>
        ShownChildren(ViewGridContent).Where(n => n.Has("ViewEntry")).Select(n => n.Name).ToList();

    private IEnumerable<EndToEndNode> ShownChildren(string container) =>
        Nodes.Where(n => n.Active && n.Path.Contains(container, StringComparison.Ordinal)
            && !n.Path[(n.Path.IndexOf(container, StringComparison.Ordinal) + container.Length)..].Contains('/'));

    private static string Parent(EndToEndNode node) => node.Path[..node.Path.LastIndexOf('/')];
}
