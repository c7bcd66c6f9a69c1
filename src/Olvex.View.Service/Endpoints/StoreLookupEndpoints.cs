/*
 * Answers a version lookup without asking for a session. An id equal to StoreAppId gives one
 * result holding StoreVersion; a missing, repeated, malformed or different id gives a count of 0
 * and an empty list.
 */
namespace Olvex.View.Service.Endpoints;

/// <summary>A local stand-in for the app store's version lookup.</summary>
internal static class StoreLookupEndpoints
{
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet("/lookup", (HttpContext context, ReferenceServiceOptions options) =>
        {
            var id = context.Request.Query["id"];
            var known = id.Count == 1 && DecimalId.TryParse(id[0], out var value) && value == options.StoreAppId;
            var results = known ? new[] { new StoreVersion(options.StoreVersion) } : [];
            return Results.Json(new StoreLookupAnswer(results.Length, results), ServiceJson.Default.StoreLookupAnswer);
        });
}
