/*
 * Carries an incoming link through a chain of coroutines to an opened project or view. Awake
 * subscribes to link events and also handles the link the app was launched with; each link starts
 * ProcessQrCode, which waits for the interface and a sign-in, then fetches the record.
 * OnQrCodeResolved turns the record into a prompt or an error, and only the user's Continue leads
 * on through ContinueDeepLinkProcess to GetProject or GetView. Those two share TryReadAnswer,
 * which shows and logs a failure, so they simply stop when it returns false.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.View.Common;
using Olvex.View.Extensions;
using Olvex.View.Models;
using Olvex.View.UI;

namespace Olvex.View.Managers;

/// <summary>
/// Turns an incoming link into a QR-code lookup once a user is signed in, asks the user, and
/// opens the linked project or view.
/// </summary>
public sealed class DeepLinkManager : Component
{
    public const string UnexpectedError = "There was an unexpected error.";
    public const string NoPermission = "You don't have permission to view the contents of this QR code. Contact the owner for more information.";
    public const string Disabled = "A QR code was detected, but the content appears to be disabled. Contact the owner for more information.";
    public const string ProjectNotFound = "This project can't be found. It may have been archived or deleted";
    public const string ViewNotFound = "This view can't be found. It may have been archived or deleted";

    public static DeepLinkManager? Instance { get; private set; }

    public string deepLinkUrl = "";
    public string qrContents = "";

    /// <summary>
    /// Stays null when Awake's claim is refused, which is how OnDestroy knows there is no
    /// subscription to remove.
    /// </summary>
    private IDeepLinks? links;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(Instance, this)) return;
        Instance = this;
        links = Scene.Services.Get<IDeepLinks>();
        links.LinkActivated += OnDeepLinkActivated;
        // A link that started the app is read from LaunchLink and sent through the same handler as
        // later events.
        var launchLink = links.LaunchLink;
        if (string.IsNullOrEmpty(launchLink)) deepLinkUrl = "";
        else OnDeepLinkActivated(launchLink);
    }

    protected override void OnDestroy()
    {
        if (links is not null) links.LinkActivated -= OnDeepLinkActivated;
    }

    /// <summary>
    /// Used as a WaitUntil condition, so Instance is read afresh at each check and an
    /// InterfaceManager that appears later ends the wait.
    /// </summary>
    private static bool InterfaceManagerExists() => LiveInstance.Exists(InterfaceManager.Instance);

    private void OnDeepLinkActivated(string url)
    {
        deepLinkUrl = url;
        var pieces = url.Split('/');
        StartRoutine(ProcessQrCode(pieces[^1], OnQrCodeResolved));
    }

    /// <summary>Waits for a signed-in user, then looks the slug up and hands the record on.</summary>
    private IEnumerator ProcessQrCode(string slug, Action<QrCode> callback)
    {
        // The launch link is handled during this component's Awake, when InterfaceManager may not
        // have set its Instance yet.
        yield return new WaitUntil(InterfaceManagerExists);
        var content = ContentManager.Instance!;
        if (string.IsNullOrEmpty(ServiceCall.StoredToken(Scene)))
        {
            InterfaceManager.Instance!.ChangeInterfaceState(InterfaceState.SignIn);
            // The store is read once; the sign-in says when a token is there.
            bool signedIn = false;
            void OnSignedIn() => signedIn = true;
            content.SignedIn += OnSignedIn;
            // The finally removes the handler when the wait ends, and also if the iterator is
            // disposed while still waiting, so the event does not hold on to this routine's state.
            try
            {
                yield return new WaitUntil(() => signedIn);
            }
            finally
            {
                content.SignedIn -= OnSignedIn;
            }
        }

        using var request = ServiceCall.Authorized(Scene, "QR-code lookup", content.BaseUrl + ServiceEndpoints.QrCode(slug));
        yield return request.Send();
        var popUp = InterfaceManager.Instance!.popUp!;
        if (!request.Succeeded)
        {
            request.LogFailure(Log, LogLevel.Warning);
            // Only this lookup gives 401 its own sentence; in GetProject and GetView a 401 falls
            // under the unexpected error.
            popUp.ShowErrorContent(request.Status == 401 ? NoPermission : FailureMessage(request));
            yield break;
        }
        var body = request.Text;
        // Null here means either a JSON null body or one the reader rejected; both end as the
        // unexpected error, since this lookup has no "not found" case.
        QrCode? record = ReadRecord(body, ContentJson.ReadQrCode);
        if (record is null)
        {
            Log.LogError("QR-code lookup answer is not a QR-code record: {Body}", body.ForLog());
            popUp.ShowErrorContent(UnexpectedError);
            yield break;
        }
        callback(record);
    }

    /// <summary>The access-level decision, compared exactly.</summary>
    private void OnQrCodeResolved(QrCode code)
    {
        var popUp = InterfaceManager.Instance!.popUp!;
        switch (code.AccessLevel)
        {
            // Both levels lead to the same prompt; the level decides only whether the user is
            // asked or refused.
            case "private":
            case "public":
                popUp.ShowMultiActionContent("QR code detected", "A QR code has been detected. Do you want to view its contents?",
                    () => ContinueDeepLinkProcess(code.ResourceType, code.Contents), popUp.Dismiss, "Continue", "Cancel");
                break;
            case "disabled":
                popUp.ShowErrorContent(Disabled);
                break;
        }
    }

    /// <summary>
    /// Runs when the user chooses Continue. Contents ending in "/42" with type "project" load
    /// project 42; the type picks the endpoint and the number after the last slash is the id.
    /// </summary>
    private void ContinueDeepLinkProcess(string? type, string? contents)
    {
        if (contents is null)
        {
            Log.LogError("The QR code has no contents to open.");
            return;
        }
        var last = contents.Split('/')[^1];
        // Surrounding white space and a leading sign are accepted, so " 42 " reads as 42. Empty
        // text, "4.0", "1,000" and numbers beyond 64 bits make TryParse return false and end in
        // the log.
        if (!long.TryParse(last, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out long id))
        {
            Log.LogError("The QR code's contents do not end in an identifier: {Piece}", last);
            return;
        }
        if (type == "project") StartRoutine(GetProject(id));
        else if (type == "view") StartRoutine(GetView(id));
    }

    private IEnumerator GetProject(long id)
    {
        yield return new WaitUntil(InterfaceManagerExists);
        using var request = ServiceCall.Authorized(Scene, "project", ContentManager.Instance!.BaseUrl + ServiceEndpoints.Project(id));
        yield return request.Send();
        if (!TryReadAnswer(request, ContentJson.ReadProject, ProjectNotFound, out var project)) yield break;
        // The state changes only after the record has been read, so a failed request leaves the
        // user on the current interface with the pop-up.
        InterfaceManager.Instance!.ChangeInterfaceState(InterfaceState.Selection);
        ContentManager.Instance!.projectSelection!.SelectProject(project.ProjectId, project.Name ?? "");
    }

    /// <summary>
    /// Follows the same steps as GetProject, but needs no selection instance: SelectView is static
    /// and gets the file link, rotation and workspace from the record.
    /// </summary>
    private IEnumerator GetView(long id)
    {
        yield return new WaitUntil(InterfaceManagerExists);
        using var request = ServiceCall.Authorized(Scene, "view", ContentManager.Instance!.BaseUrl + ServiceEndpoints.View(id));
        yield return request.Send();
        if (!TryReadAnswer(request, ContentJson.ReadView, ViewNotFound, out var view)) yield break;
        InterfaceManager.Instance!.ChangeInterfaceState(InterfaceState.Selection);
        ProjectSelection.SelectView(view.FileLinkText, (float)view.StartRotation, view.WorkspaceId);
    }

    /// <summary>
    /// The record of a successful answer. An empty or JSON null body is "not found"; a failure,
    /// or a body that is not such a record, is the unexpected error. Bodies go to the log.
    /// </summary>
    private bool TryReadAnswer<T>(ServiceCall request, Func<string, T?> read, string notFound, out T record) where T : class
    {
        // A placeholder to satisfy the out parameter; callers may use record only when the method
        // returns true.
        record = null!;
        var popUp = InterfaceManager.Instance!.popUp!;
        var body = request.Text;
        if (!request.Succeeded)
        {
            popUp.ShowErrorContent(FailureMessage(request));
            Log.LogError("{Name}: request failed ({Outcome} {Status}): {Body}", SceneObject.Name, ServiceRequest.OutcomeName(request.Outcome), request.Status, body.ForLog());
            return false;
        }
        // Tested before ReadRecord, which returns null for JSON null and for a malformed body
        // alike. So "" and "null" give the notFound sentence, while "[]" or a single space reaches
        // the reader, is rejected and gives UnexpectedError.
        if (body.Length == 0 || IsJsonNull(body))
        {
            popUp.ShowErrorContent(notFound);
            Log.LogError("{Name}: no record in the answer: {Body}", SceneObject.Name, body.ForLog());
            return false;
        }
        var parsed = ReadRecord(body, read);
        if (parsed is null)
        {
            popUp.ShowErrorContent(UnexpectedError);
            Log.LogError("{Name}: the answer is not a record: {Body}", SceneObject.Name, body.ForLog());
            return false;
        }
        record = parsed;
        return true;
    }

    /// <summary>
    /// Turns a reader's exception into null, so that a bad body cannot break off the calling
    /// coroutine before it shows its message.
    /// </summary>
    private static T? ReadRecord<T>(string body, Func<string, T?> read) where T : class
    {
        try
        {
            return read(body);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever the reader rejects (bad JSON, a record of the wrong shape, a lone surrogate) is no record.
            return null;
        }
    }

    /// <summary>No answer at all is the network sentence; anything the service answered is unexpected.</summary>
    private static string FailureMessage(ServiceCall request) =>
        request.Failure == ServiceFailure.NoAnswer ? SignInController.NetworkError : UnexpectedError;

    /// <summary>
    /// Parses the body instead of comparing text, so null with white space around it counts too.
    /// Malformed JSON returns false and is left for the reader to reject.
    /// </summary>
    private static bool IsJsonNull(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Null;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
