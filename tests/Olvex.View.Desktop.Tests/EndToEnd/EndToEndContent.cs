using System.Text.Json;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>
/// The demo organisation's workspaces, clients and projects as the service itself answers them, and
/// the project list a user should see from them: the clients in the service's order with the
/// Uncategorised heading last, each with its projects in the service's order.
/// </summary>
internal sealed class EndToEndContent
{
    public const string Uncategorised = "Uncategorised";

    public sealed record Workspace(long Id, string Name);
    public sealed record Client(long Id, string Name, long WorkspaceId);
    public sealed record Project(long Id, long? ClientId, string Name, long WorkspaceId);
    public sealed record View(long Id, string Name, float StartRotation, string FileLink, long WorkspaceId, IReadOnlyList<string> Tags);

    private EndToEndContent(IReadOnlyList<Workspace> workspaces, IReadOnlyList<Client> clients, IReadOnlyList<Project> projects)
    {
        Workspaces = workspaces;
        Clients = clients;
        Projects = projects;
    }

    public IReadOnlyList<Workspace> Workspaces { get; }
    public IReadOnlyList<Client> Clients { get; }
    public IReadOnlyList<Project> Projects { get; }

    public static async Task<EndToEndContent> FetchAsync(EndToEndService service)
    {
        var workspaces = (await service.GetJsonAsync("/v1/workspaces")).EnumerateArray()
            .Select(w => new Workspace(w.GetProperty("workspaceId").GetInt64(), w.GetProperty("name").GetString()!)).ToList();
        var clients = (await service.GetJsonAsync("/v2/clients")).EnumerateArray()
            .Select(c => new Client(c.GetProperty("clientId").GetInt64(), c.GetProperty("name").GetString()!, c.GetProperty("workspaceId").GetInt64())).ToList();
        var projects = (await service.GetJsonAsync("/v2/projects")).EnumerateArray()
            .Select(p => new Project(
                p.GetProperty("projectId").GetInt64(),
                p.TryGetProperty("clientId", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetInt64() : null,
                p.GetProperty("name").GetString()!,
                p.GetProperty("workspaceId").GetInt64())).ToList();
        return new EndToEndContent(workspaces, clients, projects);
    }

    public static async Task<IReadOnlyList<View>> FetchViewsAsync(EndToEndService service, long projectId) =>
        (await service.GetJsonAsync($"/v2/views?id={projectId}")).EnumerateArray().Select(ReadView).ToList();

    public static View ReadView(JsonElement v) => new(
        v.GetProperty("viewId").GetInt64(),
        v.GetProperty("name").GetString()!,
        v.GetProperty("startRotation").GetSingle(),
        v.GetProperty("fileLink").GetString()!,
        v.GetProperty("workspaceId").GetInt64(),
        v.TryGetProperty("tags", out var t) && t.ValueKind == JsonValueKind.Array ? t.EnumerateArray().Select(x => x.GetString()!).ToList() : []);

    /// <summary>The clients with their projects, Uncategorised last, before any filter.</summary>
    public IReadOnlyList<(Client Client, IReadOnlyList<Project> Projects)> Groups()
    {
        var uncategorised = new Client(0, Uncategorised, 0);
        return Clients.Append(uncategorised)
            .Select(c => (c, (IReadOnlyList<Project>)Projects.Where(p => (p.ClientId ?? 0) == c.Id).ToList()))
            .ToList();
    }

    /// <summary>
    /// The list as "Client: A, B" lines: headings with projects for which <paramref name="headingShown"/>
    /// holds (given the projects shown under it), each with the projects for which <paramref name="projectShown"/> holds.
    /// </summary>
    public IReadOnlyList<string> Expected(Func<Client, Project, bool> projectShown, Func<Client, IReadOnlyList<Project>, bool> headingShown) =>
        Groups()
            .Where(g => g.Projects.Count > 0)
            .Select(g => (g.Client, Shown: (IReadOnlyList<Project>)g.Projects.Where(p => projectShown(g.Client, p)).ToList()))
            .Where(g => headingShown(g.Client, g.Shown))
            .Select(g => $"{g.Client.Name}: {string.Join(", ", g.Shown.Select(p => p.Name))}")
            .ToList();

    public IReadOnlyList<string> Everything() => Expected((_, _) => true, (_, _) => true);

    /// <summary>
    /// One workspace chosen and a project name search, applied together: a project under a heading
    /// of no workspace counts by its own workspace, any other by its heading's; a heading shows only
    /// with a project that passes both.
    /// </summary>
    public IReadOnlyList<string> Shown(long? workspaceId, string query = "") => Expected(
        (c, p) => (workspaceId is null || (c.WorkspaceId != 0 ? c.WorkspaceId : p.WorkspaceId) == workspaceId)
            && p.Name.Contains(query, StringComparison.CurrentCultureIgnoreCase),
        (_, shown) => shown.Count > 0);
}
