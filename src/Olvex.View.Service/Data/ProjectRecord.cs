/*
 * Holds one project; ClientId is null when none is set.
 */
namespace Olvex.View.Service.Data;

internal sealed record ProjectRecord(long ProjectId, long? ClientId, string Name, long WorkspaceId);
