/*
 * Carries one client as ContentStore reads it, without its organisation.
 */
namespace Olvex.View.Service.Data;

internal sealed record ClientRecord(long ClientId, string Name, DateTime LastChanged, long WorkspaceId);
