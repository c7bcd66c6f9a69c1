/*
 * Follows links from the service's QR codes into the app, both as the link it was launched with
 * and as one delivered while it runs. Code picks a fitting entry from the service's own list, the
 * tests sign in through the form, and the outcome is either the linked project or view, or an
 * error pop-up. Sign-in comes before any pop-up: a launch link has to wait until the selection
 * screen is reached.
 */
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Managers;
using Olvex.View.Service;
using Olvex.View.Tests.Screens;

namespace Olvex.View.Tests.Flows;

/// <summary>Links and QR codes of the reference service, from launch to the content they open.</summary>
public sealed class DeepLinkFlowTests : IClassFixture<ReferenceServiceFixture>
{
    private const long DemoOrganisation = 1;
    private readonly ReferenceServiceFixture service;

    public DeepLinkFlowTests(ReferenceServiceFixture service) => this.service = service;

    /// <summary>
    /// The last comparison works both ways: with ownOrganisation true it picks a code of the demo
    /// organisation, with false a code of another one. First throws when the service has no such
    /// code, so missing demo data fails the test at once.
    /// </summary>
    private QrCodeInfo Code(string resourceType, string accessLevel, bool ownOrganisation = true) =>
        service.Service.QrCodes.First(c => c.ResourceType == resourceType && c.AccessLevel == accessLevel
            && (c.OrganisationId == DemoOrganisation) == ownOrganisation);

    [Theory]
    [InlineData("project", "public")]
    [InlineData("project", "private")]
    [InlineData("view", "public")]
    public void A_launch_link_asks_for_sign_in_then_opens_its_content_after_continue(string resourceType, string accessLevel)
    {
        var code = Code(resourceType, accessLevel);
        using var app = service.App(launchLink: code.Link);
        // Gives the app time to react to the link wrongly; the two checks below would mean little
        // straight after the start.
        app.Settle(30);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.Null(app.PopUpTitle());

        app.SignInThroughTheForm(service, rememberMe: false);
        app.WaitForPopUp("QR code detected");
        app.Host.Click("*/PopUp/ContinueButton");

        if (resourceType == "project")
        {
            var project = service.Content.Projects().EnumerateArray().Single(p => p.GetProperty("projectId").GetInt64() == code.ResourceId);
            int viewCount = service.Content.Views(code.ResourceId).GetArrayLength();
            // Both conditions are needed, since the project can be selected before its cards have
            // arrived.
            app.RunUntil(() => app.Content.selectedProjectId == code.ResourceId && app.Cards().Count == viewCount,
                "the linked project's views", FlowSteps.NetworkFrames);
            Assert.Equal(InterfaceState.Selection, app.Interfaces.interfaceState);
            Assert.Equal(project.GetProperty("name").GetString(), app.Host.Get<Label>("Selection/Header/Title").Text);
        }
        else
        {
            var view = service.Content.View(code.ResourceId);
            app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Viewer, "the viewer", FlowSteps.NetworkFrames);
            Assert.Equal(view.GetProperty("fileLink").GetString(), app.Content.selectedViewName);
            // The size identifies the panorama; any other texture on the sphere, such as a
            // thumbnail, keeps the wait going.
            app.RunUntil(() => app.Content.environment!.Material!.MainTexture is { Width: 4096, Height: 2048 },
                "the linked view's panorama", FlowSteps.NetworkFrames);
        }
        Assert.Null(app.PopUpTitle());
    }

    /// <summary>A link of the service's form whose slug no code has (generated slugs have no '-').</summary>
    private string UnknownLink()
    {
        var known = Code("project", "public").Link;
        // Keeps everything up to and including the last slash and swaps the rest, so ".../abc"
        // becomes ".../no-such-code" and still has the form the app recognises.
        return known[..(known.LastIndexOf('/') + 1)] + "no-such-code";
    }

    /// <summary>
    /// Holds a word for each case instead of the link, because member data is static and the links
    /// exist only in the fixture's running service. The test turns the word into a link.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "foreign private", DeepLinkManager.NoPermission },
        { "disabled", DeepLinkManager.Disabled },
        { "unknown", DeepLinkManager.UnexpectedError },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_code_that_cannot_be_opened_gives_its_message(string which, string message)
    {
        string link = which switch
        {
            "foreign private" => Code("project", "private", ownOrganisation: false).Link,
            "disabled" => Code("view", "disabled").Link,
            _ => UnknownLink(),
        };
        using var app = service.App();
        app.SignInThroughTheForm(service, rememberMe: false);

        // Delivered after sign-in to an app that is already running, unlike the launch link above.
        app.Links.Deliver(link);

        app.WaitForPopUp("Error");
        Assert.Equal(message, app.PopUpMessage());
        app.Host.Click("*/PopUp/DismissButton");
        Assert.Null(app.PopUpTitle());
        // Dismissing the error must leave the user on the selection screen, still signed in.
        Assert.Equal(InterfaceState.Selection, app.Interfaces.interfaceState);
    }
}
