/*
 * Holds one workspace as /v1/workspaces lists it, without its organisation.
 */
namespace Olvex.View.Service.Data;

internal sealed record WorkspaceRecord(long WorkspaceId, string Name, Guid Container);
