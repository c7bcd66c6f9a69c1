/*
 * Holds the version text of one store lookup result.
 */
namespace Olvex.View.Service.Endpoints;

internal sealed record StoreVersion(string Version);
