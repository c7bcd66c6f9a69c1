namespace Olvex.View.Models;

/// <summary>A client of the organisation; id 0 is the Uncategorised client.</summary>
public sealed class Client
{
    public Client(long clientId, string? name, DateTime lastChanged, long workspaceId)
    {
        ClientId = clientId;
        Name = name;
        LastChanged = lastChanged;
        WorkspaceId = workspaceId;
    }

    public long ClientId { get; }
    public string? Name { get; }
    public DateTime LastChanged { get; }
    public long WorkspaceId { get; }
}
