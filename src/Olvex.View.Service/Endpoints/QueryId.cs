/*
 * Reads the id only when it is given exactly once; id=1&id=2 returns false.
 */
namespace Olvex.View.Service.Endpoints;

/// <summary>Reads the decimal "id" query value.</summary>
internal static class QueryId
{
    public static bool TryRead(HttpRequest request, out long id)
    {
        id = 0;
        var values = request.Query["id"];
        return values.Count == 1 && DecimalId.TryParse(values[0], out id);
    }
}
