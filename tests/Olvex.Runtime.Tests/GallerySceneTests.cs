/*
 * Loads the sample gallery into a headless 1280 by 800 host and walks through it in one test:
 * first what is drawn, then a button, the pop-up and the password field. The steps build on each
 * other, since the status label keeps the last result and the pop-up is closed before typing.
 */
using Olvex.Runtime.Gallery;
using Olvex.Runtime.Headless;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.Tests;

public class GallerySceneTests
{
    [Fact]
    public void The_gallery_draws_its_widgets_and_its_pop_up_blocks_the_page_until_closed()
    {
        var scene = new Scene();
        using var host = new HeadlessHost(scene, 1280, 800);
        scene.Load(GalleryScene.Build(scene));
        host.Step();
        var list = new DrawList();
        scene.Ui.BuildDrawList(list);
        var texts = list.Commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text).ToList();
        Assert.Contains("Continue", texts);
        Assert.Contains("Row 1", texts);
        // A row far down the list must be missing from the commands altogether, not merely
        // clipped.
        Assert.DoesNotContain("Row 50", texts);
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.Sprite);
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.Circle);
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.PushClip);
        Assert.Equal(12, scene.Find("Gallery/Grid")!.Children.Count);

        var status = host.Get<Label>("Gallery/Status/Text");
        host.Click("Gallery/ContinueButton");
        Assert.Equal("Continue clicked 1 time(s).", status.Text);
        host.Click("Gallery/OpenPopupButton");
        Assert.True(scene.Find("Gallery/Popup")!.ActiveInHierarchy);
        host.Click("Gallery/ContinueButton");
        host.Click("Gallery/List/Viewport/Content/Row 1");
        // The count still reads 1, so neither the button nor the row behind the pop-up reacted.
        Assert.Equal("Continue clicked 1 time(s).", status.Text);
        host.Click("Gallery/Popup/Card/CancelButton");
        Assert.False(scene.Find("Gallery/Popup")!.ActiveInHierarchy);
        Assert.Equal("Pop-up cancelled.", status.Text);

        host.Type("Gallery/PasswordField", "hunter2");
        host.PressKey(Key.Enter);
        // The status gives only the length, 7 for this text.
        Assert.Equal("Password submitted (7 characters).", status.Text);
    }
}
