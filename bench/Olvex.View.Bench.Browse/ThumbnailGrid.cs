using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.View.Models;

namespace Olvex.View.Bench.Browse;

/// <summary>The view grid's cards and the thumbnail textures they show.</summary>
public sealed class ThumbnailGrid(Scene scene)
{
    public const string ContentPath = "Selection/ViewPanel/ViewGrid/Content";

    public IReadOnlyList<ViewEntry> Entries() =>
        scene.Find(ContentPath)!.Children
            .Where(c => !c.IsDestroyed)
            .Select(c => c.GetComponent<ViewEntry>())
            .OfType<ViewEntry>()
            .ToList();

    /// <summary>Cards whose thumbnail is shown (the download finished, picture or placeholder).</summary>
    public int Settled() => Entries().Count(e => e.thumbnail!.SceneObject.ActiveSelf);

    /// <summary>Whether every card near the screen shows its thumbnail (cards further away fetch theirs when scrolled to).</summary>
    public bool NearCardsSettled()
    {
        var near = Entries().Where(e => e.IsInView).ToList();
        return near.Count > 0 && near.All(e => e.thumbnail!.SceneObject.ActiveSelf);
    }

    /// <summary>Whether every card on the screen itself shows its thumbnail.</summary>
    public bool OnScreenCardsSettled()
    {
        var view = scene.Find("Selection/ViewPanel/ViewGrid")!.Rect.ScreenRect;
        var shown = Entries().Where(e => e.IsInView && e.SceneObject.Rect.ScreenRect.IntersectsWith(view)).ToList();
        return shown.Count > 0 && shown.All(e => e.thumbnail!.SceneObject.ActiveSelf);
    }

    /// <summary>Cards showing a downloaded picture rather than the placeholder.</summary>
    public IReadOnlyList<Texture2D> Pictures() => Entries()
        .Where(e => e.thumbnail!.SceneObject.ActiveSelf && e.thumbnail.Sprite?.Name != ViewEntry.PlaceholderSpriteName)
        .Select(e => e.thumbnail!.Sprite!.Texture)
        .ToList();

    /// <summary>Textures on any image of the scene that are not yet released.</summary>
    public int LiveTexturesInScene() => scene.AllObjects()
        .Where(o => !o.IsDestroyed)
        .Select(o => o.GetComponent<Olvex.Runtime.UI.Image>()?.Sprite?.Texture)
        .OfType<Texture2D>()
        .Where(t => !t.IsDisposed)
        .Distinct()
        .Count();
}
