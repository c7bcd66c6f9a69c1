using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests.Flows;

/// <summary>What a user does in the flows: sign in through the form, pick from drop-downs, answer the pop-up.</summary>
internal static class FlowSteps
{
    public const int NetworkFrames = 6000;

    /// <summary>Types the demo account into the form, sets remember-me, taps sign in and waits for the selection screen.</summary>
    public static void SignInThroughTheForm(this TestApp app, ReferenceServiceFixture service, bool rememberMe)
    {
        app.Host.Type("*/EmailField", service.Service.DemoEmail);
        app.Host.Type("*/PasswordField", service.Service.DemoPassword);
        if (app.Host.Get<Toggle>("*/RememberToggle").IsOn != rememberMe) app.Host.Click("*/RememberToggle");
        Assert.Equal(rememberMe, app.Host.Get<Toggle>("*/RememberToggle").IsOn);
        app.Host.Click("*/SignInButton");
        app.WaitForSelection();
    }

    public static void WaitForSelection(this TestApp app) =>
        app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection && !app.LoadingShown
            && app.Host.Find(Screens.SelectionPaths.ProjectList).Children.Count > 0, "the selection screen with its list", NetworkFrames);

    /// <summary>Opens the drop-down with a tap and picks the option by keyboard, as the list offers it.</summary>
    public static void Choose(this TestApp app, string dropdownPath, string option)
    {
        var dropdown = app.Host.Get<Dropdown>(dropdownPath);
        int index = dropdown.Options.ToList().IndexOf(option);
        Assert.True(index >= 0, $"\"{option}\" is not offered.");
        app.Host.Click(dropdownPath);
        Assert.True(dropdown.IsOpen);
        int steps = index - dropdown.Value;
        for (int i = 0; i < Math.Abs(steps); i++) app.Host.PressKey(steps > 0 ? Key.Down : Key.Up);
        app.Host.PressKey(Key.Enter);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(option, dropdown.SelectedText);
    }

    public static string? PopUpTitle(this TestApp app) =>
        app.Interfaces.popUp!.SceneObject.ActiveSelf ? app.Interfaces.popUp.title!.Text : null;

    public static string PopUpMessage(this TestApp app) => app.Interfaces.popUp!.message!.Text;

    public static void WaitForPopUp(this TestApp app, string title) =>
        app.RunUntil(() => app.PopUpTitle() == title, $"the \"{title}\" pop-up", NetworkFrames);
}
