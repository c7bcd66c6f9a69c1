/*
 * Checks which object a point reaches when boxes overlap, are masked or lie under a modal. Boxes
 * are placed by x, y, width and height, and the point is chosen to fall inside several of them at
 * once. Three tests ask HitTest directly, while the one on a shown modal sends real clicks and
 * counts what the buttons receive.
 */
using System.Numerics;
using Olvex.Runtime.UI;

namespace Olvex.Runtime.Tests;

public class HitTestTests
{
    [Fact]
    public void The_topmost_target_wins_children_over_parents_and_labels_let_hits_through()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("Panel", 0, 0, 500, 500);
        panel.AddComponent<Image>();
        var child = ui.Box("Child", 100, 100, 100, 100, panel);
        child.AddComponent<Image>();
        // Same rectangle as the child and added after it, so it would take the hit if labels did.
        var caption = ui.Box("Caption", 100, 100, 100, 100, panel);
        caption.AddComponent<Label>().Text = "over the child";
        ui.Start();
        Assert.Equal(child, ui.Scene.Ui.HitTest(new Vector2(150, 150)));
        Assert.Equal(panel, ui.Scene.Ui.HitTest(new Vector2(300, 300)));
        Assert.Null(ui.Scene.Ui.HitTest(new Vector2(700, 700)));

        child.SetActive(false);
        Assert.Equal(panel, ui.Scene.Ui.HitTest(new Vector2(150, 150)));
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        using var ui = new UiFixture();
        var mask = ui.Box("Mask", 0, 0, 200, 200);
        mask.AddComponent<RectMask>();
        // Three times as wide as its mask: x 150 is inside both, x 400 only inside this box and so
        // hits nothing.
        var wide = ui.Box("Wide", 0, 0, 600, 100, mask);
        wide.AddComponent<Image>();
        ui.Start();
        Assert.Equal(wide, ui.Scene.Ui.HitTest(new Vector2(150, 50)));
        Assert.Null(ui.Scene.Ui.HitTest(new Vector2(400, 50)));
    }

    [Fact]
    public void A_shown_modal_blocks_what_is_beneath_it_but_not_its_own_controls()
    {
        using var ui = new UiFixture();
        int below = 0, inside = 0;
        ui.Button("Below", 0, 0, 300, 100).OnClick.AddListener(() => below++);
        var popup = ui.Box("Popup", 0, 0, 1000, 1000);
        popup.Rect.Stretch();
        popup.AddComponent<Image>().Color = new Rendering.Color(0, 0, 0, 0.6f);
        popup.AddComponent<Modal>();
        ui.Button("Ok", 400, 400, 200, 100, popup).OnClick.AddListener(() => inside++);
        // Starts hidden so that the first click proves the button beneath works before the modal
        // blocks it.
        popup.SetActive(false);
        ui.Start();

        ui.Host.Click("Canvas/Below");
        Assert.Equal(1, below);
        popup.SetActive(true);
        ui.Host.Step();
        Assert.True(ui.Scene.Ui.ModalActive);
        ui.Host.Click("Canvas/Below");
        ui.Host.Click("Canvas/Popup/Ok");
        // The count below stays at 1 from the earlier click, while the modal's own button gets its
        // first.
        Assert.Equal((1, 1), (below, inside));
        popup.SetActive(false);
        ui.Host.Click("Canvas/Below");
        Assert.Equal(2, below);
    }

    [Fact]
    public void A_modal_in_a_lower_canvas_leaves_higher_canvases_usable()
    {
        using var ui = new UiFixture();
        var popup = ui.Box("Popup", 0, 0, 1000, 1000);
        popup.AddComponent<Modal>();
        var top = ui.Scene.CreateObject("Top");
        top.AddComponent<Canvas>().ReferenceResolution = new Vector2(1000, 1000);
        // Puts this canvas above the one that holds the modal.
        top.GetComponent<Canvas>()!.SortOrder = 5;
        var toast = ui.Box("Toast", 0, 900, 1000, 100, top);
        toast.AddComponent<Image>();
        ui.Scene.Load(new[] { top });
        ui.Start();
        // The point at y 950 is inside both toast and pop-up, and the higher canvas wins. At y 500
        // only the pop-up is there, which takes the hit with a Modal and no Image.
        Assert.Equal(toast, ui.Scene.Ui.HitTest(new Vector2(500, 950)));
        Assert.Equal(popup, ui.Scene.Ui.HitTest(new Vector2(500, 500)));
    }
}
