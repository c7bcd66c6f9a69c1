/*
 * Pairs the matching versions with their count for the JSON answer.
 */
namespace Olvex.View.Service.Endpoints;

internal sealed record StoreLookupAnswer(int ResultCount, IReadOnlyList<StoreVersion> Results);
