/*
 * Looks up a QR code by its slug for a signed-in user and answers with its link, access level and
 * resource type. The user comes from ContentEndpoints.Signed, and the organisation rule is applied
 * before any contents are built.
 */
using Olvex.View.Service.Data;

namespace Olvex.View.Service.Endpoints;

/// <summary>Resolves a QR-code slug to what it points at.</summary>
internal static class QrCodeEndpoints
{
    public const string Private = "private";

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet("/v2/qrcode", (HttpContext context, SessionStore sessions, QrCodeStore codes, QrCodeLinks links) =>
            ContentEndpoints.Signed(context, sessions, user =>
            {
                var values = context.Request.Query["slug"];
                if (values.Count != 1 || string.IsNullOrEmpty(values[0]))
                {
                    return PlainText.Status(StatusCodes.Status400BadRequest, "A slug is needed.");
                }
                var slug = values[0]!;
                // A malformed slug never reaches the store and gets the same 404 as an unknown
                // one.
                var code = SlugGenerator.IsWellFormed(slug) ? codes.Find(slug) : null;
                if (code is null)
                {
                    return PlainText.NotFound();
                }
                // Codes with any other access level are answered to users of other organisations
                // too.
                if (code.AccessLevel == Private && code.OrganisationId != user.OrganisationId)
                {
                    return PlainText.Status(StatusCodes.Status401Unauthorized, "This QR code belongs to another organisation.");
                }
                return Results.Json(new QrCodeRecord(links.ContentsOf(code), code.AccessLevel, code.ResourceType), ServiceJson.Default.QrCodeRecord);
            }));
}
