using System.Drawing;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// What the last drawn frame showed: its UI draw list (with the versions of the pictures it drew)
/// and its 3D view. A frame that would match it draws the same pixels and can be skipped.
/// </summary>
public sealed class FrameContent
{
    private readonly List<DrawCommand> commands = new();
    private readonly List<int> pictureVersions = new();
    private FrameView view;
    private bool recorded;

    public bool Matches(DrawList list, in FrameView next)
    {
        if (!recorded || view != next || list.Count != commands.Count) return false;
        var drawn = list.Commands;
        int pictures = 0;
        for (int i = 0; i < drawn.Count; i++)
        {
            var c = drawn[i];
            if (c != commands[i]) return false;
            if (c.Sprite is { } sprite && sprite.Texture.Version != pictureVersions[pictures++]) return false;
        }
        return true;
    }

    /// <summary>
    /// Finds where a frame that differs from the last drawn one changes the window: the areas of
    /// the commands that differ, before and after, given by <paramref name="bounds"/>. A new 3D
    /// view, another number or order of commands, or a clip that moved change all of it.
    /// </summary>
    public void Damage(DrawList list, in FrameView next, Func<DrawCommand, RectangleF> bounds, FrameDamage damage)
    {
        damage.Reset(next.Width, next.Height);
        if (!recorded || view != next || list.Count != commands.Count)
        {
            damage.All();
            return;
        }
        var drawn = list.Commands;
        int pictures = 0;
        for (int i = 0; i < drawn.Count && !damage.Whole; i++)
        {
            DrawCommand now = drawn[i], before = commands[i];
            int versionBefore = before.Sprite is null ? 0 : pictureVersions[pictures++];
            bool repainted = now.Sprite is { } sprite && sprite.Texture.Version != versionBefore;
            if (now == before && !repainted) continue;
            if (now.Kind != before.Kind || now.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip)
            {
                damage.All();
                return;
            }
            damage.Add(bounds(before));
            damage.Add(bounds(now));
        }
    }

    public void Record(DrawList list, in FrameView drawnView)
    {
        commands.Clear();
        pictureVersions.Clear();
        foreach (var c in list.Commands)
        {
            commands.Add(c);
            if (c.Sprite is { } sprite) pictureVersions.Add(sprite.Texture.Version);
        }
        view = drawnView;
        recorded = true;
    }

    /// <summary>Forgets the last frame, so the next one is drawn whatever it shows.</summary>
    public void Forget() => recorded = false;
}
