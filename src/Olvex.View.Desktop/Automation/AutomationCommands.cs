/*
 * Maps a request's command name to work on the scene. Start checks the arguments and answers a bad
 * one through Fail; commands that need no further frame answer at once and return null, while the
 * rest return a PendingRequest for the server to drive frame by frame. Commands that inject input
 * hand a factory to an InputRequest, so Click, Wheel and Type look up their target only when that
 * request gets the input slot. The server turns an InvalidOperationException, ArgumentException or
 * FormatException thrown by Start into an error answer.
 */
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Desktop.Links;

namespace Olvex.View.Desktop.Automation;

/// <summary>Turns a request into its answer now, or into a request that answers over later frames.</summary>
public sealed class AutomationCommands
{
    public const double DefaultWaitSeconds = 10;
    private readonly DesktopDeepLinks links;
    private readonly Action quit;
    private readonly TickLog ticks;

    public AutomationCommands(DesktopDeepLinks links, Action quit, TickLog ticks)
    {
        this.links = links;
        this.quit = quit;
        this.ticks = ticks;
    }

    /// <summary>Answers at once and returns null, or returns what will answer later.</summary>
    public PendingRequest? Start(AutomationRequest request, Scene scene, AutomationFrame lastFrame)
    {
        switch (request.Command)
        {
            case "tree":
                request.Ok(w => SceneReport.WriteTree(w, scene, lastFrame));
                return null;
            case "state":
                request.Ok(w => SceneReport.WriteState(w, scene, lastFrame));
                return null;
            case "click":
                return new InputRequest(request, s => Click(s, lastFrame, request.Text("path")));
            case "type":
                var text = request.Text("text");
                // Only a missing or non-string value fails here; an empty string is accepted as
                // text.
                if (text is null) return Fail(request, "missing \"text\"");
                return new InputRequest(request, s => Type(s, lastFrame, request.Text("path"), text));
            case "key":
                var key = KeyPressScript.Parse(request.Text("key"));
                if (key is null) return Fail(request, $"unknown key \"{request.Text("key")}\"");
                return new InputRequest(request, _ => (new KeyPressScript(key.Value), null));
            case "drag":
                var from = request.Point("from");
                var to = request.Point("to");
                // Point returns null for an absent and for a malformed value alike, so one message
                // covers both.
                if (from is null || to is null) return Fail(request, "\"from\" and \"to\" must be [x,y]");
                var seconds = request.Number("seconds") ?? 0.5;
                if (!double.IsFinite(seconds) || seconds < 0 || seconds > 600) return Fail(request, "\"seconds\" must be from 0 to 600");
                return new InputRequest(request, _ => (new PointerDragScript(from.Value, to.Value, seconds), null));
            case "wheel":
                var notches = request.Number("notches");
                if (notches is null || !double.IsFinite(notches.Value) || Math.Abs(notches.Value) > 100) return Fail(request, "\"notches\" must be a number from -100 to 100");
                var at = request.Point("at");
                var wheelPath = request.Text("path");
                // Both sides are equal when both or neither were given, and either case is
                // refused. A malformed "at" reads as null, so it counts as not given.
                if (at is null == wheelPath is null) return Fail(request, "give either \"path\" or \"at\":[x,y]");
                return new InputRequest(request, s => Wheel(s, lastFrame, wheelPath, at, (float)notches.Value));
            case "waitFor":
                var path = request.Text("path");
                if (string.IsNullOrEmpty(path)) return Fail(request, "missing \"path\"");
                var timeout = request.Number("timeoutSeconds") ?? DefaultWaitSeconds;
                if (!double.IsFinite(timeout) || timeout < 0 || timeout > 3600) return Fail(request, "\"timeoutSeconds\" must be from 0 to 3600");
                return new WaitForRequest(request, path, request.Bool("active"), request.Text("text"), TimeSpan.FromSeconds(timeout));
            case "frames":
                var count = request.Number("count") ?? 1;
                // Comparing with Floor rejects fractions: 2.5 floors to 2 and fails, while 3
                // passes. The upper bound lets the cast to int below keep the exact value.
                if (!double.IsFinite(count) || count < 0 || count > 1_000_000 || count != Math.Floor(count))
                    return Fail(request, "\"count\" must be a whole number from 0");
                // Zero has nothing to wait for, so it reports the last drawn frame; a
                // FramesRequest would wait for at least one more.
                if (count == 0)
                {
                    request.Ok(w => w.WriteNumber("frame", lastFrame.Frame));
                    return null;
                }
                return new FramesRequest(request, (int)count);
            case "ticks":
                var thresholds = request.Numbers("over");
                // An absent "over" arrives as an empty list and passes; null means it was not an
                // array of numbers.
                if (thresholds is null || thresholds.Count > TickLog.MostThresholds || thresholds.Any(t => !double.IsFinite(t) || t < 0))
                    return Fail(request, $"\"over\" must be a list of up to {TickLog.MostThresholds} milliseconds from 0");
                request.Ok(w => ticks.WriteAndRestart(w, thresholds));
                return null;
            case "screenshot":
                var file = request.Text("file");
                if (string.IsNullOrEmpty(file)) return Fail(request, "missing \"file\"");
                // A relative name resolves against this process's working directory, not the
                // client's.
                return new ScreenshotRequest(request, Path.GetFullPath(file));
            case "link":
                var url = request.Text("url");
                var reason = LinkAcceptance.Reject(url);
                // A null reason means the url was accepted, so the url! below relies on Reject
                // giving a reason for a null url.
                if (reason is not null) return Fail(request, reason);
                links.Enqueue(url!);
                request.Ok();
                return null;
            case "quit":
                // The server's callback only sets QuitRequested, so control returns here and the
                // answer is still queued.
                quit();
                request.Ok();
                return null;
            default:
                return Fail(request, $"unknown command \"{request.Command}\"");
        }
    }

    /// <summary>
    /// Returns null so a case can answer and leave in one statement; to the caller of Start, null
    /// means nothing is left to run.
    /// </summary>
    private static PendingRequest? Fail(AutomationRequest request, string error)
    {
        request.Fail(error);
        return null;
    }

    private static (IInputScript?, string?) Click(Scene scene, AutomationFrame frame, string? path)
    {
        var point = ElementLocator.ClickPoint(scene, frame, path, out _, out var error);
        return point is null ? (null, error) : (new PointerClickScript(point.Value), null);
    }

    private static (IInputScript?, string?) Wheel(Scene scene, AutomationFrame frame, string? path, System.Numerics.Vector2? at, float notches)
    {
        // A given point is used as it is; only a path goes through the locator's checks for being
        // shown, inside the window and uncovered.
        if (at is { } point) return (new PointerWheelScript(point, notches), null);
        var centre = ElementLocator.ClickPoint(scene, frame, path, out _, out var error);
        return centre is null ? (null, error) : (new PointerWheelScript(centre.Value, notches), null);
    }

    /// <summary>
    /// Applies the same checks as a click first, then refuses an element without an InputField even
    /// if a click would reach it.
    /// </summary>
    private static (IInputScript?, string?) Type(Scene scene, AutomationFrame frame, string? path, string text)
    {
        var point = ElementLocator.ClickPoint(scene, frame, path, out var element, out var error);
        if (point is null) return (null, error);
        var field = element!.GetComponent<InputField>();
        if (field is null) return (null, $"\"{path}\" is not a text field");
        return (new TypeTextScript(point.Value, field, text), null);
    }
}
