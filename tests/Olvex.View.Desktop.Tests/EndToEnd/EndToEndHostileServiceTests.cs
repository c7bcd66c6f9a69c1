/*
 * Starts the app against a loopback service whose answers are oversized, redirected or costly to
 * decode, then checks the words on screen, the log and the peak memory. The table of cases feeds
 * one theory: each case first arranges the service, then the app is started, then the case drives
 * the app to its expected end, and memory is measured last. Three separate facts cover an
 * unencrypted picture address, a huge body in the log and floods of typed text. They share the
 * helpers at the end for signing in and opening the project.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Olvex.View.UI;
using SkiaSharp;
using Xunit.Abstractions;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>
/// The real app against a service that answers to exhaust it: each case must end in the
/// screen's usual failure words, with the app's peak memory far from what the answers ask for.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class EndToEndHostileServiceTests(ITestOutputHelper output)
{
    private const string StatusMessage = "Overlay/StatusLine/Message";
    /// <summary>Far below what the unbounded app reached (4.7 to 10.7 GB), well above a normal run.</summary>
    private const long PeakMemoryLimit = 1536L * 1024 * 1024;

    /// <summary>
    /// Arrange runs before the app starts and changes the service; Expect runs afterwards and must
    /// bring the app to the state in which memory is measured.
    /// </summary>
    private sealed record HostileCase(Action<EndToEndHostileService> Arrange, Func<EndToEndApp, EndToEndHostileService, Task> Expect);

    /// <summary>
    /// Encoded on first use and then shared by the cases, since drawing and compressing 67 million
    /// pixels is slow.
    /// </summary>
    private static readonly Lazy<byte[]> PngBomb = new(() => Encode(SKEncodedImageFormat.Png));
    private static readonly Lazy<byte[]> JpegBomb = new(() => Encode(SKEncodedImageFormat.Jpeg));

    /// <summary>
    /// The key is the theory's argument and also labels the memory figures, so renaming a case
    /// renames its test.
    /// </summary>
    private static readonly Dictionary<string, HostileCase> Cases = new()
    {
        ["a sign-in answer of 1.5 GB"] = new(
            s => s.On("/v2/signin", EndToEndHostileService.Huge(200, 1_500_000_000, "text/plain")),
            RefusedAtSignIn(SignInController.NetworkError)),
        ["a redirect for the sign-in"] = new(
            s => s.On("/v2/signin", EndToEndHostileService.Text(302, "a-token-by-redirect", "Location: https://127.0.0.1/elsewhere\r\n")),
            RefusedAtSignIn(SignInController.NetworkError)),
        ["a 5 MB error body for the sign-in"] = new(
            s => s.On("/v2/signin", EndToEndHostileService.Text(500, string.Concat(Enumerable.Repeat("forged log line\r\n", 300_000)))),
            RefusedAtSignIn(SignInController.NetworkError)),
        ["a 5 MB refusal for the sign-in"] = new(
            s => s.On("/v2/signin", EndToEndHostileService.Text(401, "Refused. " + string.Concat(Enumerable.Repeat("refused ", 650_000)))),
            async (app, _) =>
            {
                // A refusal is shown as the service words it; a huge one must not stop the window.
                await RefusedAtSignIn("Refused. refused")(app, null!);
                await app.Frames(60);
            }),
        ["a projects answer of 800 MB"] = new(
            s => s.On("/v2/projects", EndToEndHostileService.Huge(200, 800_000_000, "application/json", (byte)'[')),
            async (app, _) =>
            {
                await SignIn(app);
                // The failure must show in two places: the status line, and the list's own failed
                // state.
                await app.WaitFor(StatusMessage, SignInController.NetworkError);
                await app.WaitFor("*/ProjectsFailed");
            }),
        ["thirty 8192 x 8192 PNG thumbnails"] = new(
            s => s.WithViews(30, PngBomb.Value),
            async (app, _) =>
            {
                await OpenProject(app, 30);
                // The state argument is ignored: the wait is used to poll the log until at least
                // one picture has been refused.
                await app.WaitForState(_ => app.Log().Contains("The thumbnail request failed: unreadable answer (data processing error"), "a refused picture");
            }),
        ["thirty 8192 x 8192 JPEG thumbnails"] = new(
            s => s.WithViews(30, JpegBomb.Value),
            async (app, _) =>
            {
                await OpenProject(app, 30);
                await app.WaitFor("*/ViewGrid/Content/View 0000/Thumbnail");
                // The thumbnail object alone does not prove a picture arrived, so the loading mark
                // has to go too.
                await app.WaitFor("*/ViewGrid/Content/View 0000/Loading", active: false);
                // Unlike the PNG of the same size, the JPEG has to be displayed without a logged
                // failure.
                Assert.DoesNotContain("The thumbnail request failed", app.Log());
            }),
        ["a project of 5,000 views"] = new(
            s => s.WithViews(5000, JpegBomb.Value),
            async (app, _) =>
            {
                await OpenProject(app, 5000);
                await app.WaitFor("*/ViewGrid/Content/View 0000/Loading", active: false);
                // Halfway down and at the end, the cards there are made as they come into view.
                await WheelUntilShown(app, "View 2500");
                await app.Screenshot("grid-5000-middle");
                await WheelUntilShown(app, "View 4999");
                await app.WaitFor("*/ViewGrid/Content/View 4999/Loading", active: false);
                await app.Screenshot("grid-5000-end");
                // Counts the cards that exist in the tree, shown or not. With 5,000 views, a count
                // of at most 200 proves that cards are not kept for the whole project.
                var cards = (await app.Tree()).Nodes.Count(n => n.Has("ViewEntry"));
                Assert.InRange(cards, 1, 200);
            }),
    };

    /// <summary>
    /// Hands out just the names; the delegates are looked up again inside the test, because they
    /// cannot be serialized as theory data.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_hostile_answer_ends_in_the_screens_failure_words_with_memory_bounded(string what)
    {
        EndToEndDisplay.Require();
        var hostile = Cases[what];
        // Three views are the default; a case that calls WithViews itself replaces them.
        using var service = new EndToEndHostileService().WithViews(3, JpegBomb.Value);
        hostile.Arrange(service);
        using var machine = EndToEndMachine.Start();
        await using var app = await EndToEndApp.StartAsync(machine, service.HostAndPort, service.PemPath);

        await hostile.Expect(app, service);
        // Gives the app thirty more frames after the expected words appear, so work still going on
        // then can count towards the peak.
        await app.Frames(30);
        // Read before the app quits, while its process still exists to be asked.
        long peak = app.PeakResidentBytes();
        output.WriteLine($"{what}: peak resident memory {peak / 1048576.0:F0} MiB");
        Assert.True(peak < PeakMemoryLimit, $"{what}: peak resident memory {peak / 1048576.0:F0} MiB");
        await app.QuitAsync();
    }

    [Fact]
    public async Task A_picture_address_in_the_clear_is_never_fetched()
    {
        EndToEndDisplay.Require();
        // Port 0 lets the system choose a free port, which is read back below for the address.
        var plain = new TcpListener(IPAddress.Loopback, 0);
        plain.Start();
        int connections = 0;
        // Accepts and at once closes connections, counting them, until Stop in the finally block
        // makes the pending accept throw and so ends the loop. The task is not awaited.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                using var client = await plain.AcceptTcpClientAsync();
                Interlocked.Increment(ref connections);
            }
        });
        try
        {
            int port = ((IPEndPoint)plain.LocalEndpoint).Port;
            using var service = new EndToEndHostileService().WithViews(1, JpegBomb.Value);
            // Replaces the built-in https address with one on the plain listener, so a fetch by
            // the app would be counted.
            service.On("/v2/image/7/thumbnails/", EndToEndHostileService.Text(200, $"http://127.0.0.1:{port}/pictures/clear"));
            using var machine = EndToEndMachine.Start();
            await using var app = await EndToEndApp.StartAsync(machine, service.HostAndPort, service.PemPath);

            await OpenProject(app, 1);
            // Waiting for the refusal first gives the zero below its meaning: without it, the
            // count could be zero because the app had not yet received the address.
            await app.WaitForState(_ => app.Log().Contains("The picture's address is not an https address."), "the refused address");
            Assert.Equal(0, Volatile.Read(ref connections));
            await app.QuitAsync();
        }
        finally
        {
            plain.Stop();
        }
    }

    [Fact]
    public async Task A_huge_error_body_reaches_the_log_cut_short_and_escaped()
    {
        EndToEndDisplay.Require();
        using var service = new EndToEndHostileService();
        // Not a record: the lookup logs what came instead.
        service.On("/v2/qrcode", EndToEndHostileService.Text(200, string.Concat(Enumerable.Repeat("forged log line\r\n", 300_000))));
        using var machine = EndToEndMachine.Start();
        await using var app = await EndToEndApp.StartAsync(machine, service.HostAndPort, service.PemPath, link: "https://olvex.example/q/s1");

        await SignIn(app);
        await app.WaitForState(_ => app.Log().Contains("forged log line"), "the lookup's failure in the log");
        var log = app.Log();
        // The body has a line break after each copy, so a break written unescaped would put
        // "forged" at the start of a log line.
        Assert.False(log.Split('\n').Any(l => l.StartsWith("forged", StringComparison.Ordinal)), "a body line became a log line");
        // Removing the phrase and dividing the lost length by its 15 characters counts the copies.
        // The upper bound is 2048 / 15 + 1 = 137, against 300,000 in the body; the lower bound
        // shows that some of the body was logged.
        int copies = (log.Length - log.Replace("forged log line", "").Length) / "forged log line".Length;
        Assert.InRange(copies, 1, 2048 / "forged log line".Length + 1);
        await app.QuitAsync();
    }

    [Fact]
    public async Task A_hundred_thousand_typed_characters_stop_at_each_boxs_cap_and_the_window_goes_on()
    {
        EndToEndDisplay.Require();
        var flood = new string('x', 100_000);
        using var service = new EndToEndHostileService();
        using var machine = EndToEndMachine.Start();
        await using var app = await EndToEndApp.StartAsync(machine, service.HostAndPort, service.PemPath);

        await app.WaitFor("*/EmailField");
        await app.Type("*/EmailField", flood);
        await app.Type("*/PasswordField", flood);
        await app.Click("*/SignInButton");
        // The reply to the click also shows that the window still handles input after both floods.
        await app.WaitFor(StatusMessage, SignInController.FillInAllDetails);
        // The lower bound of 1 guards against an empty box passing as a capped one.
        Assert.InRange(TypedLength(await app.Tree(), "EmailField"), 1, 254);

        // A normal sign-in in the same window shows that the flood left the form usable.
        await SignIn(app);
        await app.WaitForSelection();
        await app.Type("*/ProjectSearch/Query", flood);
        // "Harbour" contains no x, so the no-match notice tells that the search has taken in the
        // typed text before its length is read.
        await app.WaitFor("*/ProjectsNoMatch");
        Assert.InRange(TypedLength(await app.Tree(), "ProjectSearch/Query"), 1, 200);
        output.WriteLine($"100,000 typed characters: peak resident memory {app.PeakResidentBytes() / 1048576.0:F0} MiB");
        await app.QuitAsync();
    }

    /// <summary>The longest text shown in the box (its text label, below it in the tree).</summary>
    private static int TypedLength(EndToEndTree tree, string box) =>
        tree.Nodes.Where(n => n.Path.Contains("/" + box, StringComparison.Ordinal) && n.Text is not null).Max(n => n.Text!.Length);

    /// <summary>
    /// Builds an Expect step that signs in, waits for the given words and checks that the app is
    /// still on the sign-in screen. The service argument is ignored, which is why one case can pass
    /// null for it.
    /// </summary>
    private static Func<EndToEndApp, EndToEndHostileService, Task> RefusedAtSignIn(string words) => async (app, _) =>
    {
        await SignIn(app);
        await app.WaitFor(StatusMessage, words);
        Assert.Equal("SignIn", await app.InterfaceState());
    };

    /// <summary>
    /// Returns right after the click without waiting for an outcome, so that callers can wait for
    /// either the selection screen or a failure message.
    /// </summary>
    private static async Task SignIn(EndToEndApp app)
    {
        await app.WaitFor("*/EmailField");
        await app.Type("*/EmailField", EndToEndHostileService.Email);
        await app.Type("*/PasswordField", EndToEndHostileService.Password);
        await app.Click("*/SignInButton");
    }

    private static async Task OpenProject(EndToEndApp app, int views)
    {
        await SignIn(app);
        await app.WaitForSelection();
        await app.Click($"*/ProjectList/Content/Acme/{EndToEndHostileService.Project}");
        // The first card marks the grid as filled; the wait is given 60 seconds because the list
        // may hold thousands of views.
        await app.WaitFor("*/ViewGrid/Content/View 0000", timeoutSeconds: 60);
    }

    /// <summary>Turns the wheel over the grid, thirty notches at a time (less than the band of cards near the screen), until the view's card is shown.</summary>
    private static async Task WheelUntilShown(EndToEndApp app, string view)
    {
        // Looks before it turns, so a view already shown costs no scrolling. The limit of 400
        // turns, 12,000 notches in all, makes a grid that stops moving fail the test instead of
        // hanging it.
        for (int turn = 0; turn < 400; turn++)
        {
            if ((await app.Tree()).ShownViews().Contains(view)) return;
            await app.Do("wheel", new { path = "*/ViewGrid", notches = -30 });
            await app.Frames(2);
        }
        Assert.Fail($"The wheel never brought {view} into the grid.");
    }

    /// <summary>8192 x 8192 of one grey: a few hundred kilobytes that decode to 256 MiB.</summary>
    private static byte[] Encode(SKEncodedImageFormat format)
    {
        // One grey byte per pixel keeps the bitmap here at 64 MiB; the 256 MiB arises when a
        // reader decodes to four bytes per pixel.
        using var bitmap = new SKBitmap(new SKImageInfo(8192, 8192, SKColorType.Gray8, SKAlphaType.Opaque));
        bitmap.Erase(new SKColor(90, 90, 90));
        using var data = bitmap.Encode(format, 80);
        // Copies the bytes out, because the encoded data is released when the method returns.
        return data.ToArray();
    }
}
