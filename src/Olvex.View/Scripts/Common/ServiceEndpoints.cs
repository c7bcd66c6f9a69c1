using System.Globalization;

namespace Olvex.View.Common;

/// <summary>Every path the app asks the service for; each begins with its generation (v1 or v2).</summary>
public static class ServiceEndpoints
{
    public const string SignIn = "/v2/signin";
    public const string TokenSignIn = "/v1/tokensignin";
    public const string UserInfo = "/v1/userinfo";
    public const string SignOut = "/v1/signout";
    public const string Workspaces = "/v1/workspaces";
    public const string Clients = "/v2/clients";
    public const string Projects = "/v2/projects";

    /// <summary>The views of one project.</summary>
    public static string Views(long projectId) => WithId("/v2/views", projectId);

    /// <summary>One project, for a link.</summary>
    public static string Project(long id) => WithId("/v1/project", id);

    /// <summary>One view, for a link.</summary>
    public static string View(long id) => WithId("/v1/view", id);

    /// <summary>The QR-code lookup; the slug always forms the one query value.</summary>
    public static string QrCode(string slug) => "/v2/qrcode?slug=" + Uri.EscapeDataString(slug);

    /// <summary>The image's address; the parts go in as they are.</summary>
    public static string Image(long workspaceId, string directory, string fileName) =>
        string.Format(CultureInfo.InvariantCulture, "/v2/image/{0}/{1}/{2}", workspaceId, directory, fileName);

    private static string WithId(string path, long id) => string.Format(CultureInfo.InvariantCulture, "{0}?id={1}", path, id);
}
