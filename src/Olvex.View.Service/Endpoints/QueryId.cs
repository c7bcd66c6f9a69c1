using System.Globalization;

namespace Olvex.View.Service.Endpoints;

/// <summary>Reads the decimal "id" query value.</summary>
internal static class QueryId
{
    public static bool TryRead(HttpRequest request, out long id)
    {
        id = 0;
        var values = request.Query["id"];
        return values.Count == 1 && values[0] is { Length: > 0 and <= 20 } text
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);
    }
}
