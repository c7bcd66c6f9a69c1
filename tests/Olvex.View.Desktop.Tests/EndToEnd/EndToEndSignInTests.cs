/*
 * Tests how a session begins, lasts and ends in the desktop app, against the running reference
 * service. Expected texts and lists are asked of the service directly and then compared with what
 * the app shows. The session tests start the app several times on one machine, so that only what
 * the keyring holds links the starts; each app quits before the next one starts. The link test
 * instead checks that a link arriving before sign-in is held back until the user is in.
 */
using Olvex.View.Desktop.Platform.Credentials;

namespace Olvex.View.Desktop.Tests.EndToEnd;

[Collection(EndToEndCollection.Name)]
public sealed class EndToEndSignInTests(EndToEndService service)
{
    private const string StatusMessage = "Overlay/StatusLine/Message";
    private const string Greeting = "*/Header/Title";

    [Fact]
    public async Task First_start_refuses_a_wrong_password_with_the_services_sentence_then_greets_the_user_and_lists_clients_with_projects()
    {
        EndToEndDisplay.Require();
        // The service's own words are the expected message. They are obtained with an unknown
        // address, while the app later sends the demo address with a wrong password, so the test
        // also requires the same sentence for both cases.
        var (status, refusal) = await service.PostSignInAsync("nobody@olvex.example", "not the password");
        Assert.Equal(401, status);
        var content = await EndToEndContent.FetchAsync(service);
        var displayName = await service.GetTextAsync("/v1/userinfo");

        using var machine = EndToEndMachine.Start();
        await using var app = await EndToEndApp.StartAsync(machine, service);
        await app.WaitFor("*/EmailField");
        Assert.Equal("SignIn", await app.InterfaceState());
        await app.WaitForQuietStatusLine();
        await app.Screenshot("signin-desktop");

        await app.Type("*/EmailField", service.Service.DemoEmail);
        await app.Type("*/PasswordField", "not the password");
        await app.Click("*/SignInButton");
        await app.WaitFor(StatusMessage, refusal);
        Assert.Equal("SignIn", await app.InterfaceState());

        await app.Type("*/PasswordField", service.Service.DemoPassword);
        await app.Click("*/SignInButton");
        await app.WaitFor(Greeting, "Hi " + displayName);
        Assert.Equal("Selection", await app.InterfaceState());
        // The list fills after the greeting appears, so this heading is awaited before the single
        // comparison below, which does not retry.
        await app.WaitFor("*/ProjectList/Content/" + EndToEndContent.Uncategorised);
        // Compares headings, their projects and the order of both, as strings such as "Client: A,
        // B".
        Assert.Equal(content.Everything(), (await app.Tree()).ShownClientsWithProjects());
        await app.QuitAsync();
    }

    [Fact]
    public async Task A_remembered_session_signs_in_silently_on_the_next_start_and_after_sign_out_the_next_start_asks_again()
    {
        using var machine = MachineWithKeyring();
        await SignInRememberedAndQuit(machine);

        // The block disposes this app before the third start, which must find the machine as the
        // sign-out left it.
        await using (var second = await EndToEndApp.StartAsync(machine, service))
        {
            await second.WaitForSelection();
            Assert.Equal("Selection", await second.InterfaceState());
            await second.Click("*/SignOutButton");
            await second.WaitFor("Overlay/PopUp/Title", "Sign out?");
            await second.Click("Overlay/PopUp/ContinueButton");
            await second.WaitForInterface("SignIn");
            await second.WaitFor("*/SignInButton");
            await second.QuitAsync();
        }

        await using var third = await EndToEndApp.StartAsync(machine, service);
        await third.WaitFor("*/EmailField");
        // Long enough for a silent sign-in to have happened, had a session been left behind.
        await third.Frames(120);
        // Checked after the wait, since the form also shows at a moment when a silent sign-in
        // could still follow.
        Assert.Equal("SignIn", await third.InterfaceState());
        Assert.False((await third.Tree()).Shows("Selection/Header/Title"));
        await third.QuitAsync();
    }

    [Fact]
    public async Task A_remembered_session_outlives_a_silent_start_and_is_kept_for_the_start_after()
    {
        using var machine = MachineWithKeyring();
        await SignInRememberedAndQuit(machine);
        await using (var silent = await EndToEndApp.StartAsync(machine, service))
        {
            await silent.WaitForSelection();
            await silent.QuitAsync();
        }

        // The second start since the sign-in: it reaches the selection only if the silent start
        // before it left a usable session in the keyring.
        await using var after = await EndToEndApp.StartAsync(machine, service);
        await after.WaitForSelection();
        Assert.Equal("Selection", await after.InterfaceState());
        await after.QuitAsync();
    }

    /// <summary>
    /// With true the link is handed over at launch; with false it is sent to the running app once
    /// the sign-in form is up. Both must lead to the same question after sign-in.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_link_that_arrives_while_signed_out_asks_after_sign_in_and_opens_its_view(bool atLaunch)
    {
        EndToEndDisplay.Require();
        var code = await PublicViewCode();

        using var machine = EndToEndMachine.Start();
        await using var app = await EndToEndApp.StartAsync(machine, service, link: atLaunch ? code.Link : null);
        await app.WaitFor("*/EmailField");
        if (!atLaunch) await app.Do("link", new { url = code.Link });
        // Gives a question that comes too early time to appear; without these frames the check for
        // no pop-up could pass before the link was handled.
        await app.Frames(30);
        Assert.Equal("SignIn", await app.InterfaceState());
        Assert.False((await app.Tree()).Shows("Overlay/PopUp"));

        await app.SignIn(service);
        await app.WaitFor("Overlay/PopUp/Title", "QR code detected");
        await app.Click("Overlay/PopUp/ContinueButton");
        await app.WaitForInterface("Viewer");
        var view = (await EndToEndViewer.ViewAsync(service, code.ResourceId));
        // The viewer's state alone would not show which view was opened, so the drawn frame is
        // compared with the panorama of the link's view, turned by its start rotation.
        await EndToEndViewer.WaitForPanorama(app, await EndToEndViewer.PanoramaAsync(service, view), view.StartRotation);
        await app.QuitAsync();
    }

    /// <summary>The demo organisation's public view code (the service also holds another organisation's).</summary>
    private async Task<Olvex.View.Service.QrCodeInfo> PublicViewCode()
    {
        // Each candidate is tried with the demo account's token. GetJsonAsync throws on any status
        // that is not a success, which moves the search to the next code; the first one answered
        // is used.
        foreach (var code in service.Service.QrCodes.Where(c => c.ResourceType == "view" && c.AccessLevel == "public"))
        {
            try
            {
                await service.GetJsonAsync($"/v1/view?id={code.ResourceId}");
                return code;
            }
            catch (HttpRequestException)
            {
                // Another organisation's view.
            }
        }
        throw new InvalidOperationException("The demo organisation has no public view code.");
    }

    /// <summary>
    /// Stops the test at once, with the keyring's problem in the message, when no session could
    /// outlast a start. The caller owns the returned machine and disposes it.
    /// </summary>
    private static EndToEndMachine MachineWithKeyring()
    {
        EndToEndDisplay.Require();
        var machine = EndToEndMachine.Start();
        Assert.True(machine.HasKeyring, $"No gnome-keyring to keep the session across starts ({machine.KeyringProblem}): run the tests through scripts/test.sh.");
        return machine;
    }

    /// <summary>A first start that signs in with "Remember me" on (its first state) and quits, the session in the keyring.</summary>
    private async Task SignInRememberedAndQuit(EndToEndMachine machine)
    {
        await using var first = await EndToEndApp.StartAsync(machine, service);
        await first.SignIn(service);
        await first.WaitForSelection();
        await first.QuitAsync();
        // Read after quitting, so the log covers the whole run. No matching line gives null, which
        // passes; a match fails here with the cause, rather than later as an unexplained sign-in
        // form.
        var warning = first.Log().Split('\n').FirstOrDefault(l => l.Contains(FallbackCredentialStore.MemoryOnlyWarning, StringComparison.Ordinal));
        Assert.True(warning is null, $"the session went to memory only: {warning}");
    }
}
