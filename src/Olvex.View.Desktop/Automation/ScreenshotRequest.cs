/*
 * Captures the first drawn frame it is handed to the file and answers the request in that same
 * call, as success or failure, so it does not wait for a second frame.
 */
using Olvex.Runtime;

namespace Olvex.View.Desktop.Automation;

/// <summary>Writes the next drawn frame to a PNG file.</summary>
public sealed class ScreenshotRequest : PendingRequest
{
    private readonly string file;

    public ScreenshotRequest(AutomationRequest request, string file) : base(request) => this.file = file;

    public override bool AfterFrame(Scene scene, AutomationFrame frame)
    {
        bool written;
        try
        {
            // File, access and argument errors become a failed answer; other exceptions pass on to
            // the caller.
            written = frame.Capture(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Request.Fail("the screenshot could not be written: " + ex.Message);
            return true;
        }
        if (written) Request.Ok(w => w.WriteString("file", file));
        else Request.Fail("the screenshot could not be written");
        return true;
    }
}
