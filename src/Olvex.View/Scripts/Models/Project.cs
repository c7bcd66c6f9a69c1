namespace Olvex.View.Models;

/// <summary>A project; <see cref="ClientId"/> is none when it belongs to no client.</summary>
public sealed class Project
{
    public Project(long projectId, long? clientId, string? name, long workspaceId)
    {
        ProjectId = projectId;
        ClientId = clientId;
        Name = name;
        WorkspaceId = workspaceId;
    }

    public long ProjectId { get; }
    public long? ClientId { get; }
    public string? Name { get; }
    public long WorkspaceId { get; }
}
