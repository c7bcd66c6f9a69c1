using Olvex.Runtime;

namespace Olvex.View.Models;

/// <summary>Base of every list entry: the record's name, workspace and time of last change.</summary>
public abstract class Entry : Component
{
    public DateTime LastChanged = DateTime.UtcNow;

    public string Name { get; protected set; } = "";

    public long WorkspaceId { get; protected set; }
}
