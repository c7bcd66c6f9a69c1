/*
 * Builds the plain-text answers that the endpoints share. The fixed refusals go through Status, so
 * each keeps one status code and one wording wherever it is returned, and a change here reaches
 * every endpoint that uses it.
 */
using System.Text;

namespace Olvex.View.Service.Endpoints;

/// <summary>Plain-text answers, with the character set named.</summary>
internal static class PlainText
{
    public static IResult Ok(string text) => Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8, StatusCodes.Status200OK);

    public static IResult Status(int status, string text) => Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8, status);

    public static IResult SignInRequired() => Status(StatusCodes.Status401Unauthorized, "Please sign in to continue.");

    public static IResult NotFound() => Status(StatusCodes.Status404NotFound, "Not found.");

    public static IResult BadId() => Status(StatusCodes.Status400BadRequest, "The id must be a whole number.");
}
