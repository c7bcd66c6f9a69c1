/*
 * Serves panorama images in two requests. The first needs a bearer token, checks that the user's
 * organisation has the image, and answers with an absolute address holding an expiry and a
 * signature over workspace, directory, file id and expiry. The second reads no session: the
 * signature alone admits the caller, so both handlers must give the signer the same values in the
 * same form.
 */
using System.Globalization;
using Olvex.View.Service.Data;
using Olvex.View.Service.Images;
using Olvex.View.Service.Security;

namespace Olvex.View.Service.Endpoints;

/// <summary>The two-step image exchange: a signed short-lived address, then the image behind it.</summary>
internal static class ImageEndpoints
{
    public const string ImageRoutePrefix = "/images";
    private const string JpegSuffix = ".jpg";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v2/image/{workspaceId}/{directory}/{fileName}", ImageAddress);
        app.MapGet(ImageRoutePrefix + "/{workspaceId}/{directory}/{file}", ImageAsync);
    }

    private static IResult ImageAddress(
        HttpContext context, string workspaceId, string directory, string fileName,
        SessionStore sessions, ContentStore content, ImageLinkSigner signer, ServiceAddress address,
        ReferenceServiceOptions options, TimeProvider clock)
    {
        var user = BearerToken.Authenticate(context, sessions);
        if (user is null)
        {
            return PlainText.SignInRequired();
        }
        // A malformed id, an unknown directory and an image the organisation lacks share one 404,
        // so the answer does not tell them apart. HasImage comes last because it needs the parsed
        // ids.
        if (!TryReadWorkspace(workspaceId, out var workspace) || !ImageCache.IsDirectory(directory)
            || !Guid.TryParseExact(fileName, "D", out var fileLink)
            || !content.HasImage(user.OrganisationId, workspace, fileLink))
        {
            return PlainText.NotFound();
        }
        // Unix seconds: with a lifetime of 300, a link made at 1000 expires at 1300.
        var expires = clock.GetUtcNow().AddSeconds(options.ImageLinkLifetimeSeconds).ToUnixTimeSeconds();
        var signature = signer.Sign(workspace, directory, fileLink, expires);
        // Built from the parsed values, so a file id sent in capitals appears in lower case here.
        var path = string.Create(CultureInfo.InvariantCulture,
            $"{ImageRoutePrefix}/{workspace}/{directory}/{fileLink:D}{JpegSuffix}?expires={expires}&signature={signature}");
        return PlainText.Ok(address.Absolute(path));
    }

    private static async Task<IResult> ImageAsync(
        HttpContext context, string workspaceId, string directory, string file,
        ContentStore content, ImageLinkSigner signer, ImageCache images)
    {
        // The slice is reached only after EndsWith succeeds, so its length cannot be negative; a
        // bare ".jpg" leaves "", which is no GUID.
        if (!TryReadWorkspace(workspaceId, out var workspace) || !ImageCache.IsDirectory(directory)
            || !file.EndsWith(JpegSuffix, StringComparison.Ordinal)
            || !Guid.TryParseExact(file[..^JpegSuffix.Length], "D", out var fileLink))
        {
            return PlainText.NotFound();
        }
        var query = context.Request.Query;
        // Checked before the content lookup, so a bad signature gets 403 whether or not the image
        // exists.
        var check = signer.Check(workspace, directory, fileLink, Single(query["expires"]), Single(query["signature"]));
        if (check != ImageLinkCheck.Valid)
        {
            return PlainText.Status(StatusCodes.Status403Forbidden,
                check == ImageLinkCheck.Expired ? "This image link has expired." : "This image link is not valid.");
        }
        var source = content.PanoramaOf(workspace, fileLink);
        if (source is null)
        {
            return PlainText.NotFound();
        }
        var path = await images.GetAsync(source, directory);
        return Results.File(path, "image/jpeg", enableRangeProcessing: true);
    }

    private static string? Single(Microsoft.Extensions.Primitives.StringValues values) => values.Count == 1 ? values[0] : null;

    private static bool TryReadWorkspace(string text, out long workspace) => DecimalId.TryParse(text, out workspace);
}
