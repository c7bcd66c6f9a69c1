/*
 * Maps the read-only content routes, which answer in JSON. Each request passes through Signed,
 * which finds the user from the bearer token; routes that need an id go through WithId, which adds
 * the reading of that id. The organisation passed to ContentStore comes from the signed-in user
 * and not from the request.
 */
using Olvex.View.Service.Data;

namespace Olvex.View.Service.Endpoints;

/// <summary>The organisation's workspaces, clients, projects and views.</summary>
internal static class ContentEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/workspaces", (HttpContext c, SessionStore s, ContentStore content) =>
            Signed(c, s, user => Results.Json(content.Workspaces(user.OrganisationId), ServiceJson.Default.IReadOnlyListWorkspaceRecord)));
        app.MapGet("/v2/clients", (HttpContext c, SessionStore s, ContentStore content) =>
            Signed(c, s, user => Results.Json(content.Clients(user.OrganisationId), ServiceJson.Default.IReadOnlyListClientRecord)));
        app.MapGet("/v2/projects", (HttpContext c, SessionStore s, ContentStore content) =>
            Signed(c, s, user => Results.Json(content.Projects(user.OrganisationId), ServiceJson.Default.IReadOnlyListProjectRecord)));
        // Only null counts as not found; a project with an empty list of views still gets a JSON
        // answer.
        app.MapGet("/v2/views", (HttpContext c, SessionStore s, ContentStore content) =>
            WithId(c, s, (user, id) => content.ViewsOfProject(user.OrganisationId, id) is { } views
                ? Results.Json(views, ServiceJson.Default.IReadOnlyListViewRecord) : PlainText.NotFound()));
        app.MapGet("/v1/project", (HttpContext c, SessionStore s, ContentStore content) =>
            WithId(c, s, (user, id) => content.Project(user.OrganisationId, id) is { } project
                ? Results.Json(project, ServiceJson.Default.ProjectRecord) : PlainText.NotFound()));
        app.MapGet("/v1/view", (HttpContext c, SessionStore s, ContentStore content) =>
            WithId(c, s, (user, id) => content.View(user.OrganisationId, id) is { } view
                ? Results.Json(view, ServiceJson.Default.ViewRecord) : PlainText.NotFound()));
    }

    /// <summary>
    /// The answer function runs only when a user was found; otherwise the sign-in response is
    /// returned and no content is read.
    /// </summary>
    public static IResult Signed(HttpContext context, SessionStore sessions, Func<SignedInUser, IResult> answer) =>
        BearerToken.Authenticate(context, sessions) is { } user ? answer(user) : PlainText.SignInRequired();

    /// <summary>
    /// The session is checked before the id, so a caller who is not signed in gets the sign-in
    /// response even when the id is malformed.
    /// </summary>
    private static IResult WithId(HttpContext context, SessionStore sessions, Func<SignedInUser, long, IResult> answer) =>
        Signed(context, sessions, user => QueryId.TryRead(context.Request, out var id) ? answer(user, id) : PlainText.BadId());
}
