/*
 * Checks frame timing and frame reuse without opening a window. The pacing test drives FramePacer
 * through two delegates that share one simulated clock, so sleeps can be predicted and no real
 * time passes. The matching test records one frame in FrameContent, then changes a single input
 * per theory case and expects the match to fail.
 */
using System.Drawing;
using System.Numerics;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI.Drawing;
using Olvex.View.Desktop.Rendering;
using Olvex.View.Desktop.Window;
using Color = Olvex.Runtime.Rendering.Color;

namespace Olvex.View.Desktop.Tests;

public sealed class WindowFramePacingTests
{
    [Fact]
    public void The_pacer_sleeps_out_the_rest_of_each_tick_and_ticks_slowly_while_minimised()
    {
        var now = TimeSpan.Zero;
        var slept = new List<double>();
        // The sleep delegate advances the same clock the pacer reads; without that, the next
        // BeginTick would not see the time slept.
        var pacer = new FramePacer(() => now, d => { slept.Add(Math.Round(d.TotalMilliseconds, 1)); now += d; });

        Assert.Equal(1 / 60f, pacer.BeginTick(60), 4);
        now += TimeSpan.FromMilliseconds(4);          // the tick's own work
        pacer.WaitForNextTick(60, hidden: false);
        // A 60 Hz tick lasts 16.667 ms; less 4 ms of work leaves 12.667, stored as 12.7.
        Assert.Equal(12.7, slept[^1]);

        Assert.Equal(1 / 60f, pacer.BeginTick(60), 3);
        now += TimeSpan.FromMilliseconds(30);         // a slow frame: no sleep after it
        pacer.WaitForNextTick(60, hidden: false);
        Assert.Single(slept);

        // BeginTick returns the time since the previous BeginTick: 30 ms of work and no sleep.
        Assert.Equal(0.030f, pacer.BeginTick(60), 3);
        pacer.WaitForNextTick(60, hidden: true);
        Assert.Equal(1000.0 / FramePacer.HiddenRate, slept[^1]);
    }

    public static TheoryData<string> Changes() => ["text", "rect", "colour", "one more command", "picture version", "camera", "field of view", "lens", "window"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_matches_the_last_drawn_one_only_when_nothing_it_shows_changed(string change)
    {
        var picture = new Texture2D(2, 2, new byte[16]);
        var sprite = Sprite.Whole("p", picture);
        // Builds a new list on each call, so a match must come from equal content, not the same
        // instance; the sprite is shared.
        DrawList List(string text = "Hi", float x = 10, Color? colour = null, bool extra = false)
        {
            var list = new DrawList();
            list.Rectangle(new RectangleF(x, 0, 20, 20), colour ?? Color.White, 4);
            list.Text(new RectangleF(0, 30, 100, 20), text, 14, false, Color.Black, TextAlign.Left, TextOverflow.Ellipsis);
            list.Image(new RectangleF(0, 60, 10, 10), sprite, Color.White);
            if (extra) list.Circle(new RectangleF(0, 0, 4, 4), Color.White);
            return list;
        }
        FrameView View(Quaternion? camera = null, float fov = 70, StereoLens? lens = null, int width = 800) =>
            new(width, 600, lens, camera ?? Quaternion.Identity, Quaternion.Identity, fov, null, 0, false);

        var content = new FrameContent();
        Assert.False(content.Matches(List(), View()));   // nothing drawn yet
        content.Record(List(), View());
        Assert.True(content.Matches(List(), View()));

        var (list, view) = change switch
        {
            "text" => (List(text: "Hi!"), View()),
            "rect" => (List(x: 11), View()),
            "colour" => (List(colour: Color.Black), View()),
            "one more command" => (List(extra: true), View()),
            "camera" => (List(), View(camera: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f))),
            "field of view" => (List(), View(fov: 60)),
            "lens" => (List(), View(lens: StereoLens.Default)),
            "window" => (List(), View(width: 801)),
            _ => (List(), View()),
        };
        // This case takes the default arm above, so list and view equal the recorded ones; only
        // the shared picture, changed after Record, can break the match.
        if (change == "picture version") picture.MarkChanged();
        Assert.False(content.Matches(list, view));

        content.Forget();
        Assert.False(content.Matches(List(), View()));
    }
}
