/*
 * Builds the JSON that the scripted content service answers with, and starts an app signed in
 * against it. The element methods return one serialised object each, Array joins such strings into
 * a list, and Json wraps a body as a 200 answer; OneProject chains these into a tree of workspace,
 * client, project and views. SignedIn takes a scripted service and returns the app once loading
 * has ended.
 */
using System.Text.Json;
using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Common;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests.Screens;

/// <summary>JSON bodies of the content endpoints, and an app already signed in on the selection screen.</summary>
internal static class ContentAnswers
{
    public const string Token = "test-token";

    public static string Workspace(long id, string name) =>
        JsonSerializer.Serialize(new { workspaceId = id, name, container = Guid.Empty });

    public static string Client(long id, string name, long workspaceId) =>
        JsonSerializer.Serialize(new { clientId = id, name, lastChanged = "2024-03-15T14:05:00", workspaceId });

    /// <summary>
    /// A null clientId is written as a JSON null, for a project without a client.
    /// </summary>
    public static string Project(long id, long? clientId, string name, long workspaceId) =>
        JsonSerializer.Serialize(new { projectId = id, clientId, name, workspaceId });

    /// <summary>
    /// The property names of the anonymous object become the JSON keys, so renaming a parameter
    /// such as startRotation changes the answer. Without tags an empty array is written, not null.
    /// </summary>
    public static string ViewJson(string name, Guid fileLink, int startRotation = 0, long workspaceId = 12, params string[] tags) =>
        JsonSerializer.Serialize(new { name, startRotation, fileLink = fileLink.ToString("D"), lastChanged = "2024-03-15T14:05:00", viewId = 1, projectId = 1, tags, workspaceId });

    /// <summary>
    /// Here tags is an explicit null, while startRotation, lastChanged and the ids are left out
    /// altogether.
    /// </summary>
    public static string ViewWithoutTags(string name, Guid fileLink) =>
        JsonSerializer.Serialize(new { name, fileLink = fileLink.ToString("D"), tags = (string[]?)null });

    /// <summary>
    /// Elements must already be JSON, since they are joined as they stand; no elements gives [].
    /// </summary>
    public static string Array(params string[] elements) => "[" + string.Join(",", elements) + "]";

    public static HttpResponseData Json(string body) => Answers.Json(200, body);

    /// <summary>A project with the given views under client 1 of workspace 7.</summary>
    public static ScriptedService OneProject(params string[] views) => new ScriptedService()
        .On("/v1/workspaces", Json(Array(Workspace(7, "North"))))
        .On("/v2/clients", Json(Array(Client(1, "Acme", 7))))
        .On("/v2/projects", Json(Array(Project(5, 1, "Harbour", 7))))
        .On("/v2/views?id=5", Json(Array(views)));

    /// <summary>The app signed in, on the selection screen, after its first population.</summary>
    public static TestApp SignedIn(ScriptedService service, DeviceProfile? device = null, Action<TestAppOptions>? more = null)
    {
        var app = TestApp.Create(o =>
        {
            o.Handler = service.Handle;
            o.StoredToken = Token;
            o.Settings.StartState = InterfaceState.Selection;
            if (device is not null) o.Device = device;
            // Runs last, so a caller can override anything set above, even the token or the start
            // state.
            more?.Invoke(o);
        });
        app.RunUntil(() => !app.LoadingShown, "the population to end");
        return app;
    }

    public static byte[] Thumbnail(int width = 8, int height = 4) => RawImageDecoder.Encode(width, height);
}

/// <summary>
/// Copies the answered flag and status into a new response and leaves the given one untouched; the
/// media type becomes binary whatever it was before.
/// </summary>
internal static class ResponseExtensions
{
    /// <summary>The same answer with another body.</summary>
    public static HttpResponseData With(this HttpResponseData answer, byte[] body) => new()
    {
        Answered = answer.Answered,
        StatusCode = answer.StatusCode,
        Body = body,
        MediaType = "application/octet-stream",
    };
}
