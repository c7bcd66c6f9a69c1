/*
 * Carries one workspace's values, fixed at construction; a null name is kept, and the drop-down
 * lists it as empty text.
 */
namespace Olvex.View.Models;

/// <summary>A workspace: a group of clients.</summary>
public sealed class Workspace
{
    public Workspace(long workspaceId, string? name, Guid container)
    {
        WorkspaceId = workspaceId;
        Name = name;
        Container = container;
    }

    public long WorkspaceId { get; }
    public string? Name { get; }
    public Guid Container { get; }
}
