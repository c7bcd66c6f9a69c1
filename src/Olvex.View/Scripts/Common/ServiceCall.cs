using System.Collections;
using System.Text;
using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.Http;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.View.Managers;

namespace Olvex.View.Common;

/// <summary>
/// One request to the service as every routine makes it: built the one way, sent, and its outcome
/// told apart once (<see cref="Failure"/>), with one log line for whatever went wrong. A routine
/// holds it with <c>using</c>, so the request is released however the routine ends.
/// </summary>
public sealed class ServiceCall : IDisposable
{
    private readonly HttpExchange exchange;
    private ServiceFailure? unreadable;
    private string? unreadableReason;
    private bool logged;

    private ServiceCall(string name, HttpExchange exchange)
    {
        Name = name;
        this.exchange = exchange;
    }

    /// <summary>What the request is, for the developer log ("clients", "token sign-in").</summary>
    public string Name { get; }

    public string Url => exchange.Url;

    public HttpOutcome Outcome => exchange.Outcome;

    public long Status => exchange.ResponseCode;

    /// <summary>None while running and on success; otherwise how it failed.</summary>
    public ServiceFailure Failure => unreadable ?? Classify();

    public bool Succeeded => Failure == ServiceFailure.None;

    /// <summary>How much of the answer's body has come.</summary>
    public HttpTransferProgress Progress => exchange.Progress;

    /// <summary>The answer's body as text (a byte-order mark skipped).</summary>
    public string Text => exchange.Text;

    /// <summary>A GET with "Bearer " and the session token, read from the scene's credential store now.</summary>
    public static ServiceCall Authorized(Scene scene, string name, string url) => Authorized(scene, name, url, StoredToken(scene));

    /// <summary>A GET with "Bearer " and the given token.</summary>
    public static ServiceCall Authorized(Scene scene, string name, string url, string token) =>
        new(name, scene.Http.Get(url).SetRequestHeader("Authorization", "Bearer " + token));

    /// <summary>A POST whose whole body is the percent-encoded text, without credentials; empty text sends no body.</summary>
    public static ServiceCall EncodedPost(Scene scene, string name, string url, string text) =>
        new(name, ServiceRequest.EncodedPost(scene, url, text));

    /// <summary>A POST with no body and "Bearer " and the given token.</summary>
    public static ServiceCall AuthorizedPost(Scene scene, string name, string url, string token) =>
        new(name, scene.Http.Post(url).SetRequestHeader("Authorization", "Bearer " + token));

    /// <summary>
    /// A picture fetched from an address the service handed out: no header of the app's own, its
    /// answer cut at <paramref name="maxBytes"/>, decoded at most <paramref name="bound"/> in size.
    /// </summary>
    public static ServiceCall Picture(Scene scene, string name, string url, long maxBytes, DecodeBound bound) =>
        new(name, scene.Http.GetTexture(url).SetMaxBodyBytes(maxBytes).SetDecodeBound(bound));

    /// <summary>The session token in the scene's credential store, empty text when none is stored.</summary>
    public static string StoredToken(Scene scene) => scene.Services.Get<ICredentialStore>().Get(ContentManager.TokenKey) ?? "";

    public IYieldInstruction Send() => exchange.Send();

    /// <summary>
    /// Reads the body of a successful answer with <paramref name="read"/>. Whatever way that fails
    /// (bad JSON, a record of the wrong shape, text the reader rejects), the call becomes
    /// <see cref="ServiceFailure.Unreadable"/>, the log says so, and false comes back.
    /// </summary>
    public bool TryRead<T>(Func<string, T> read, ILogger log, out T value)
    {
        value = default!;
        if (!Succeeded) return false;
        try
        {
            value = read(exchange.Text);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            MarkUnreadable(ex.Message);
            LogFailure(log);
            return false;
        }
    }

    /// <summary>
    /// As <see cref="TryRead"/>, for an answer that may be long (a project's thousands of views): a
    /// body of <see cref="BackgroundReadChars"/> or more is read on a worker thread while the routine
    /// waits, so the frames go on meanwhile; a shorter one is read at once. <paramref name="done"/>
    /// gets the value when the read succeeded; after a failure it is not called (logged once).
    /// </summary>
    public IEnumerator ReadAside<T>(Func<string, T> read, ILogger log, Action<T> done)
    {
        if (!Succeeded) yield break;
        string body = exchange.Text;
        if (body.Length < BackgroundReadChars)
        {
            if (TryRead(read, log, out var value)) done(value);
            yield break;
        }
        var reading = Task.Run(() => read(body));
        yield return new WaitUntil(() => reading.IsCompleted);
        if (reading.IsCompletedSuccessfully)
        {
            done(reading.Result);
            yield break;
        }
        var error = reading.Exception!.GetBaseException();
        if (error is OutOfMemoryException) throw error;
        MarkUnreadable(error.Message);
        LogFailure(log);
    }

    /// <summary>The length of body from which <see cref="ReadAside"/> reads on a worker thread.</summary>
    public const int BackgroundReadChars = 64 * 1024;

    /// <summary>The decoded picture of a successful picture request (a new texture the caller owns), or none.</summary>
    public Texture2D? TakeTexture() => Succeeded ? exchange.TakeTexture() : null;

    /// <summary>The one log line of a failed call (written once): the request, how it failed, the outcome and status.</summary>
    public void LogFailure(ILogger log, LogLevel level = LogLevel.Error)
    {
        var failure = Failure;
        if (failure == ServiceFailure.None || logged) return;
        logged = true;
        if (failure == ServiceFailure.Unreadable && unreadableReason is not null)
        {
            log.Log(level, "The {Request} answer could not be read: {Reason}", Name, unreadableReason);
        }
        else
        {
            log.Log(level, "The {Request} request failed: {Failure} ({Outcome}, status {Status}): {Error}",
                Name, Describe(failure), ServiceRequest.OutcomeName(exchange.Outcome), exchange.ResponseCode, exchange.Error ?? "");
        }
    }

    /// <summary>The answer's body for the developer log; never for requests that may carry a secret.</summary>
    public string BodyForLog => exchange.Text;

    public void Dispose() => exchange.Dispose();

    private void MarkUnreadable(string reason)
    {
        unreadable = ServiceFailure.Unreadable;
        unreadableReason = reason;
    }

    private ServiceFailure Classify() => exchange.Outcome switch
    {
        HttpOutcome.Success => ServiceFailure.None,
        HttpOutcome.InProgress => ServiceFailure.None,
        HttpOutcome.ConnectionError => ServiceFailure.NoAnswer,
        // A time-out or a rate limit is the service being busy, not a refusal.
        HttpOutcome.ProtocolError => exchange.ResponseCode is >= 400 and < 500 and not 408 and not 429 ? ServiceFailure.Refused : ServiceFailure.ServiceFault,
        _ => ServiceFailure.Unreadable,
    };

    private static string Describe(ServiceFailure failure) => failure switch
    {
        ServiceFailure.NoAnswer => "no answer",
        ServiceFailure.Refused => "refused",
        ServiceFailure.ServiceFault => "service fault",
        _ => "unreadable answer",
    };
}
