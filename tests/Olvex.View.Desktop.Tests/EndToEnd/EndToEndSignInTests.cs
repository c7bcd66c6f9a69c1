using Xunit.Abstractions;

namespace Olvex.View.Desktop.Tests.EndToEnd;

[Collection(EndToEndCollection.Name)]
public sealed class EndToEndSignInTests(EndToEndService service, ITestOutputHelper output)
{
    private const string StatusMessage = "Overlay/StatusLine/Message";
    private const string Greeting = "*/Header/Title";

    [Fact]
    public async Task First_start_refuses_a_wrong_password_with_the_services_sentence_then_greets_the_user_and_lists_clients_with_projects()
    {
        if (!EndToEndDisplay.Available(output)) return;
        var (status, refusal) = await service.PostSignInAsync("nobody@olvex.example", "not the password");
        Assert.Equal(401, status);
        var content = await EndToEndContent.FetchAsync(service);
        var displayName = await service.GetTextAsync("/v1/userinfo");

        using var machine = EndToEndMachine.Start();
        await using var app = await EndToEndApp.StartAsync(machine, service);
        await app.WaitFor("*/EmailField");
        Assert.Equal("SignIn", await app.InterfaceState());
        await app.Frames(10);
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
        await app.WaitFor("*/ProjectList/Content/" + EndToEndContent.Uncategorised);
        Assert.Equal(content.Everything(), (await app.Tree()).ShownClientsWithProjects());
        await app.QuitAsync();
    }
}
