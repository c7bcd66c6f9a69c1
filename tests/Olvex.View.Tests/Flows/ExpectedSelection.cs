using System.Text.Json;

namespace Olvex.View.Tests.Flows;

/// <summary>
/// The project list the selection screen should show for the service's clients and projects:
/// clients in the service's order, then "Uncategorised" for projects without a client; headings
/// with no project stay hidden. Written in the form of SelectionPaths.ShownList.
/// </summary>
internal sealed class ExpectedSelection
{
    private readonly List<(string Name, long Workspace, List<(string Name, long Workspace)> Projects)> headings = new();

    public ExpectedSelection(JsonElement clients, JsonElement projects)
    {
        var all = projects.EnumerateArray().Select(p => (
            Name: p.GetProperty("name").GetString()!,
            ClientId: p.GetProperty("clientId").ValueKind == JsonValueKind.Null ? 0 : p.GetProperty("clientId").GetInt64(),
            Workspace: p.GetProperty("workspaceId").GetInt64())).ToList();
        var headingIds = clients.EnumerateArray()
            .Select(c => (Id: c.GetProperty("clientId").GetInt64(), Name: c.GetProperty("name").GetString()!, Workspace: c.GetProperty("workspaceId").GetInt64()))
            .Append((Id: 0L, Name: "Uncategorised", Workspace: 0L));
        foreach (var (id, name, workspace) in headingIds)
            headings.Add((name, workspace, all.Where(p => p.ClientId == id).Select(p => (p.Name, p.Workspace)).ToList()));
    }

    public IEnumerable<string> ProjectNames => headings.SelectMany(h => h.Projects).Select(p => p.Name);

    /// <summary>The list for one workspace (null: all): a heading of no workspace filters its projects, others show or hide whole.</summary>
    public string ShownList(long? workspaceId = null) => string.Join(" | ", headings
        .Where(h => h.Projects.Count > 0 && (workspaceId is null || h.Workspace == 0 || h.Workspace == workspaceId))
        .Select(h => h.Name + ": " + string.Join(", ", h.Projects
            .Where(p => workspaceId is null || h.Workspace != 0 || p.Workspace == workspaceId)
            .Select(p => p.Name))));

    /// <summary>The heading a project is listed under.</summary>
    public string HeadingOf(string projectName) => headings.First(h => h.Projects.Any(p => p.Name == projectName)).Name;
}
