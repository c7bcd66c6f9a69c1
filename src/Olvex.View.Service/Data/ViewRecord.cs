/*
 * Holds one view with its tags, as /v1/view returns it.
 */
namespace Olvex.View.Service.Data;

internal sealed record ViewRecord(
    string Name,
    int StartRotation,
    Guid FileLink,
    DateTime LastChanged,
    long ViewId,
    long ProjectId,
    IReadOnlyList<string> Tags,
    long WorkspaceId);
