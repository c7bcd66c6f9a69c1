/*
 * Checks how ThumbnailMemory shares a fixed budget among holders. The tests admit fake holders
 * with sizes, then read the running totals and each fake's GaveUp flag to see who was asked to
 * make room.
 */
using Olvex.View.Common;

namespace Olvex.View.Tests;

public sealed class ThumbnailMemoryTests
{
    private sealed class Holder(string name, bool inView, long lastSeen) : IThumbnailHolder
    {
        public bool IsInView { get; set; } = inView;
        public long LastSeenFrame { get; } = lastSeen;
        public bool GaveUp { get; private set; }
        public void GiveUpThumbnail() => GaveUp = true;
        public override string ToString() => name;
    }

    [Fact]
    public void Room_is_made_from_the_longest_unseen_holders_out_of_view()
    {
        var memory = new ThumbnailMemory(300);
        var old = new Holder("old", inView: false, lastSeen: 1);
        var recent = new Holder("recent", inView: false, lastSeen: 5);
        // The lowest last-seen frame of the three, yet in view: age alone would pick this one, so
        // its survival proves that being in view protects it.
        var shown = new Holder("shown", inView: true, lastSeen: 0);
        Assert.True(memory.TryAdmit(old, 100));
        Assert.True(memory.TryAdmit(recent, 100));
        Assert.True(memory.TryAdmit(shown, 100));

        // The budget is full at 3 x 100, so 100 must be freed; "old" (frame 1) goes before
        // "recent" (frame 5), and the total returns to 300.
        var next = new Holder("next", inView: true, lastSeen: 9);
        Assert.True(memory.TryAdmit(next, 100));
        Assert.Equal((true, false, false), (old.GaveUp, recent.GaveUp, shown.GaveUp));
        Assert.Equal(300, memory.InUse);

        // Holders on the screen are never asked: with nothing else to free, the newcomer is refused.
        recent.IsInView = true;
        Assert.False(memory.TryAdmit(new Holder("refused", inView: true, lastSeen: 9), 100));
        Assert.Equal(300, memory.InUse);
        Assert.False(shown.GaveUp);
    }

    [Fact]
    public void A_holder_counts_once_and_gives_back_what_it_releases()
    {
        var memory = new ThumbnailMemory(1000);
        var holder = new Holder("a", inView: true, lastSeen: 0);
        Assert.True(memory.TryAdmit(holder, 400));
        // Admitting the same holder again replaces its 400 with 700; adding them would give 1100,
        // over the budget.
        Assert.True(memory.TryAdmit(holder, 700));
        Assert.Equal((700, 1), (memory.InUse, memory.Holders));
        memory.Release(holder);
        Assert.Equal((0, 0), (memory.InUse, memory.Holders));
        // Larger than the whole budget, so it is refused even with nothing in use.
        Assert.False(memory.TryAdmit(holder, 1001));
    }
}
