/*
 * Maps a request's path and query to a canned or computed answer, so that Handle can serve as the
 * handler of a scripted transport.
 */
using System.Collections.Concurrent;
using Olvex.Runtime.Http;

namespace Olvex.View.Tests.Support;

/// <summary>A handler answering by request path; unknown paths get 404 with no body.</summary>
public sealed class ScriptedService
{
    private readonly ConcurrentDictionary<string, Func<HttpRequestData, HttpResponseData>> routes = new();

    public ScriptedService On(string pathAndQuery, HttpResponseData answer) => On(pathAndQuery, _ => answer);

    public ScriptedService On(string pathAndQuery, Func<HttpRequestData, HttpResponseData> answer)
    {
        // Registering a path again replaces its answer, which lets a test override one route of a
        // shared set.
        routes[pathAndQuery] = answer;
        return this;
    }

    public HttpResponseData Handle(HttpRequestData request) =>
        routes.TryGetValue(Answers.PathOf(request), out var answer) ? answer(request) : Answers.Empty(404);
}
