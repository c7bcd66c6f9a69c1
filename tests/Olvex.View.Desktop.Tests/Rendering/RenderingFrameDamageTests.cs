/*
 * Tests how the renderer finds the parts of the window that must be redrawn. FrameDamage gathers
 * changed areas as pixel boxes and gives up on them, setting Whole, when they cover too much or
 * grow too many. FrameContent remembers one frame's draw list and, given the next, adds the
 * differences to a FrameDamage. Reset must come first when FrameDamage is used directly, as it
 * sets the window size for clipping.
 */
using System.Drawing;
using System.Numerics;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI.Drawing;
using Olvex.View.Desktop.Rendering;
using Color = Olvex.Runtime.Rendering.Color;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingFrameDamageTests
{
    [Fact]
    public void Changed_areas_become_whole_pixel_boxes_merged_where_they_touch_until_drawing_whole_is_cheaper()
    {
        var damage = new FrameDamage();
        damage.Reset(100, 100);
        damage.Add(new RectangleF(10.5f, 10.5f, 5, 5));
        damage.Add(new RectangleF(60, 60, 5, 5));
        damage.Add(new RectangleF(95, -5, 20, 10));   // off the window's corner: clipped
        // Edges are rounded outwards and widened by one pixel: 10.5 to 15.5 becomes 9 to 17, a box
        // 8 wide. The last box would span 94 to 116 and is cut at 100, leaving 6.
        Assert.Equal([new Rectangle(9, 9, 8, 8), new Rectangle(59, 59, 7, 7), new Rectangle(94, 0, 6, 6)], damage.Boxes);

        // A box between two takes both in.
        damage.Add(new RectangleF(16, 16, 44, 44));
        // The new area spans 15 to 61 and overlaps the boxes 9 to 17 and 59 to 66, so the union
        // runs from 9 to 66, 57 wide.
        Assert.Equal([new Rectangle(94, 0, 6, 6), new Rectangle(9, 9, 57, 57)], damage.Boxes);
        Assert.False(damage.Whole);

        // This adds 100 by 31 pixels to 57 by 57 and 6 by 6, together 6,385 of the window's
        // 10,000.
        damage.Add(new RectangleF(0, 70, 100, 30));
        Assert.True(damage.Whole);
        Assert.Empty(damage.Boxes);

        damage.Reset(10_000, 10_000);
        // The boxes are 10 pixels apart and never merge, so the loop ends one over the limit while
        // covering very little of the window.
        for (int i = 0; i <= FrameDamage.MostBoxes; i++) damage.Add(new RectangleF(i * 10, 0, 2, 2));
        Assert.True(damage.Whole);
    }

    public static TheoryData<string> Changes() => ["moved dot", "repainted picture", "moved clip", "one more command"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_frame_is_damaged_where_its_commands_were_and_are_or_everywhere_when_its_structure_changed(string change)
    {
        var picture = new Texture2D(2, 2, new byte[16]);
        var sprite = Sprite.Whole("p", picture);
        // Builds the same frame each time except for the argument given, so each case differs from
        // the recorded frame in one respect.
        DrawList List(float dotX = 10, float clipY = 50, bool extra = false)
        {
            var list = new DrawList();
            list.Rectangle(new RectangleF(0, 0, 400, 300), Color.Black);
            list.Circle(new RectangleF(dotX, 10, 6, 6), Color.White);
            list.Image(new RectangleF(200, 200, 10, 10), sprite, Color.White);
            list.PushClip(new RectangleF(0, clipY, 100, 20));
            list.Rectangle(new RectangleF(0, clipY, 100, 40), Color.White, 4);
            list.PopClip();
            if (extra) list.Circle(new RectangleF(0, 0, 4, 4), Color.White);
            return list;
        }
        var view = new FrameView(400, 300, null, Quaternion.Identity, Quaternion.Identity, 0, null, 0, false);
        var content = new FrameContent();
        content.Record(List(), view);

        var next = change switch
        {
            "moved dot" => List(dotX: 30),
            "moved clip" => List(clipY: 51),
            "one more command" => List(extra: true),
            _ => List(),
        };
        // The picture is marked after recording, so both lists hold equal commands and only the
        // texture's content tells the frames apart.
        if (change == "repainted picture") picture.MarkChanged();
        var damage = new FrameDamage();
        content.Damage(next, view, c => c.Rect, damage);

        switch (change)
        {
            case "moved dot":
                // The dot damages its old place, 10 to 16, and its new one, 30 to 36, each widened
                // by a pixel on every side.
                Assert.Equal([new Rectangle(9, 9, 8, 8), new Rectangle(29, 9, 8, 8)], damage.Boxes);
                break;
            case "repainted picture":
                Assert.Equal([new Rectangle(199, 199, 12, 12)], damage.Boxes);
                break;
            // A moved clip or an added command cannot be pinned to single boxes here, so the whole
            // window is redrawn.
            default:
                Assert.True(damage.Whole);
                break;
        }
    }
}
