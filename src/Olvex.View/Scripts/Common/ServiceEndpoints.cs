using System.Globalization;

namespace Olvex.View.Common;

/// <summary>Every path the app asks the service for, each under its generation (v1 or v2).</summary>
public static class ServiceEndpoints
{
    public static readonly string SignIn = Path(EndpointVersion.V2, "signin");
    public static readonly string TokenSignIn = Path(EndpointVersion.V1, "tokensignin");
    public static readonly string UserInfo = Path(EndpointVersion.V1, "userinfo");
    public static readonly string SignOut = Path(EndpointVersion.V1, "signout");
    public static readonly string Workspaces = Path(EndpointVersion.V1, "workspaces");
    public static readonly string Clients = Path(EndpointVersion.V2, "clients");
    public static readonly string Projects = Path(EndpointVersion.V2, "projects");

    /// <summary>The views of one project.</summary>
    public static string Views(long projectId) => WithId(Path(EndpointVersion.V2, "views"), projectId);

    /// <summary>One project, for a link.</summary>
    public static string Project(long id) => WithId(Path(EndpointVersion.V1, "project"), id);

    /// <summary>One view, for a link.</summary>
    public static string View(long id) => WithId(Path(EndpointVersion.V1, "view"), id);

    /// <summary>The QR-code lookup; the slug always forms the one query value.</summary>
    public static string QrCode(string slug) => Path(EndpointVersion.V2, "qrcode") + "?slug=" + Uri.EscapeDataString(slug);

    /// <summary>The image's address; the parts go in as they are.</summary>
    public static string Image(long workspaceId, string directory, string fileName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}", Path(EndpointVersion.V2, "image"), workspaceId, directory, fileName);

    public static string Path(EndpointVersion version, string name) => version switch
    {
        EndpointVersion.V1 => "/v1/" + name,
        EndpointVersion.V2 => "/v2/" + name,
        _ => throw new ArgumentOutOfRangeException(nameof(version), version, "No such generation of paths."),
    };

    private static string WithId(string path, long id) => string.Format(CultureInfo.InvariantCulture, "{0}?id={1}", path, id);
}
