/*
 * Runs the app over the desktop's HTTP transport against a local service whose answers are set
 * path by path. InitializeAsync starts the service, builds the transport from it and registers
 * good answers for sign-in and the lists. A test then puts a fault or an altered answer on chosen
 * paths before App creates the app, because the app starts fetching as it starts. The service and
 * transport fields are shared by the helpers, and xunit makes a new instance of the class for each
 * test case.
 */
using Microsoft.AspNetCore.Http;
using Olvex.View.Common;
using Olvex.View.Desktop.Platform.Http;
using Olvex.View.Tests.Support;
using Olvex.View.UI;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

/// <summary>The real scene and the desktop's transport against a service of the test's own that fails in every way.</summary>
public sealed class FaultyServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Follows from the answers in Healthy: project 5 names client 1, so Harbour is listed under
    /// Acme.
    /// </summary>
    private const string Listed = "Acme: Harbour";
    private const int Frames = 4000;
    /// <summary>
    /// A stalled answer ends only when a limit runs out, so one second of idling keeps those cases
    /// short.
    /// </summary>
    private static readonly HttpLimits Short = new() { ConnectTimeout = TimeSpan.FromSeconds(2), IdleTimeout = TimeSpan.FromSeconds(1) };

    private FaultyService service = null!;
    private HttpClientTransport transport = null!;

    public async Task InitializeAsync()
    {
        service = await FaultyService.StartAsync();
        transport = service.Transport(Short);
        Healthy();
    }

    public async Task DisposeAsync()
    {
        // The client side goes first, so that the service is not stopped while the transport may
        // still use it.
        transport.Dispose();
        await service.DisposeAsync();
    }

    /// <summary>
    /// Serves as the starting state and, called again in mid-test, as the recovery: registering a
    /// path anew takes the place of the fault set on it.
    /// </summary>
    private void Healthy() => service
        .On("/v1/tokensignin", FaultyService.Status(200, ""))
        .On("/v1/userinfo", FaultyService.Status(200, "Ada Lovelace"))
        .On("/v1/workspaces", FaultyService.Json(Array(Workspace(7, "North"))))
        .On("/v2/clients", FaultyService.Json(Array(Client(1, "Acme", 7))))
        .On("/v2/projects", FaultyService.Json(Array(Project(5, 1, "Harbour", 7))));

    private TestApp App(InterfaceState start) => TestApp.Create(o =>
    {
        o.Transport = transport;
        o.StoredToken = Token;
        o.Settings.StartState = start;
        o.Settings.UriToUse = ContentUri.Localhost;
        o.Settings.LocalUrl = service.Authority;
    });

    public static TheoryData<string> Faults => new() { "500", "garbage", "stall", "drop", "reset mid-body" };

    /// <summary>
    /// The last arm answers for "reset mid-body" and also for any name not listed above it, so a
    /// misspelt name would run that fault without a complaint.
    /// </summary>
    private static Func<HttpContext, Task> Fault(string name) => name switch
    {
        "500" => FaultyService.Status(500, "Internal Server Error"),
        "garbage" => FaultyService.Status(200, "\u0001\u0002<html>", "application/json"),
        "stall" => FaultyService.Stall,
        "drop" => FaultyService.Drop,
        _ => FaultyService.ResetMidBody,
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_list_the_service_fails_to_give_is_told_and_refresh_lists_it_once_the_service_recovers(string fault)
    {
        service.On("/v2/projects", Fault(fault));
        using var app = App(InterfaceState.Selection);
        // Both conditions are awaited, since the checks below are about the screen once the failed
        // population has ended.
        app.RunUntil(() => app.StatusText == SignInController.NetworkError && !app.LoadingShown, fault, Frames);

        Assert.True(app.Shown("*/ProjectsFailed"), fault);
        // A list that failed and a list that is empty have separate notices, and only the first
        // may show here.
        Assert.False(app.Shown("*/ProjectsNoContent"), fault);
        Assert.True(app.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Error, "The projects "), fault);

        Healthy();
        app.Host.Click("Selection/Header/RefreshButton");
        app.RunUntil(() => app.ShownList() == Listed && !app.LoadingShown, "the list after the service recovered", Frames);
        Assert.False(app.Shown("*/ProjectsFailed"));
    }

    [Fact]
    public void Answers_with_a_byte_order_mark_are_read()
    {
        service
            .On("/v1/workspaces", FaultyService.JsonWithMark(Array(Workspace(7, "North"))))
            .On("/v2/clients", FaultyService.JsonWithMark(Array(Client(1, "Acme", 7))))
            .On("/v2/projects", FaultyService.JsonWithMark(Array(Project(5, 1, "Harbour", 7))));
        using var app = App(InterfaceState.Selection);
        app.RunUntil(() => app.ShownList() == Listed, "the list", Frames);
        Assert.Null(app.StatusText);
    }

    [Theory]
    [InlineData("stall")]
    [InlineData("drop")]
    [InlineData("500")]
    public void A_token_sign_in_without_a_judgement_keeps_the_token_and_the_screen_usable(string fault)
    {
        // Only the token check fails; the other paths keep their good answers, so what the test
        // sees comes from this one fault.
        service.On("/v1/tokensignin", Fault(fault));
        using var app = App(InterfaceState.SignIn);
        app.RunUntil(() => app.StatusText == SignInController.NetworkError && !app.LoadingShown, fault, Frames);

        Assert.Equal(Token, app.StoredToken);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.True(app.Host.Get<Olvex.Runtime.UI.InputField>("*/EmailField").Interactable, fault);
    }
}
