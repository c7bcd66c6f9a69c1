using System.Drawing;
using Olvex.Runtime.Services;

namespace Olvex.Runtime.UI;

/// <summary>
/// One layout pass over every shown canvas: resolves rectangles (reference units, y up, and window
/// pixels, y down), runs layout groups, content size fitters and content viewports, and records the
/// hit-test targets in draw order. Components take part through the layout interfaces
/// (<see cref="ILayoutElement"/>, <see cref="IHitTarget"/>, <see cref="IChildClip"/>,
/// <see cref="IInputBlocker"/>, <see cref="IContentViewport"/>, <see cref="ICanvasFit"/>).
/// </summary>
internal sealed class LayoutResolver
{
    private readonly Scene scene;
    private readonly LayoutContext context;
    private readonly List<Canvas> canvases = new();
    private readonly List<HitEntry> hits = new();
    private readonly Dictionary<SceneObject, IContentViewport> viewedContents = new();
    private readonly HashSet<SceneObject> viewports = new();
    private readonly Stack<List<SceneObject>> childListPool = new();
    private int pass;
    private float windowHeight;

    public LayoutResolver(Scene scene)
    {
        this.scene = scene;
        context = new LayoutContext(this);
    }

    /// <summary>Shown canvases, back to front.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Hit-test targets in draw order (last is topmost).</summary>
    public IReadOnlyList<HitEntry> Hits => hits;

    /// <summary>Index in <see cref="Hits"/> of the topmost shown input blocker, or -1.</summary>
    public int ModalIndex { get; private set; } = -1;

    public ITextMeasurer Measurer => scene.Ui.Measurer;

    public void Resolve(int width, int height)
    {
        pass++;
        windowHeight = height;
        hits.Clear();
        viewedContents.Clear();
        viewports.Clear();
        ModalIndex = -1;
        CollectCanvases();
        var window = new RectangleF(0, 0, width, height);
        foreach (var canvas in canvases)
        {
            var obj = canvas.SceneObject;
            FitWindow(canvas, width, height);
            float scale = canvas.ScaleFor(width, height);
            canvas.ScaleFactor = scale;
            var rect = new RectangleF(0, 0, width / scale, height / scale);
            obj.Rect.Resolved = rect;
            obj.Rect.ScreenRect = window;
            obj.Rect.CanvasScale = scale;
            obj.Rect.ClipRect = window;
            Classify(obj, window);
            VisitContent(obj, scale, window);
        }
    }

    /// <summary>Called by a layout group for each child it places.</summary>
    public void Place(SceneObject child, RectangleF rect)
    {
        child.Rect.Resolved = rect;
        child.Rect.PlacedInPass = pass;
    }

    public List<SceneObject> RentList() => childListPool.Count > 0 ? childListPool.Pop() : new List<SceneObject>();

    public void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        childListPool.Push(list);
    }

    /// <summary>Preferred width in reference units: the best answer of its layout elements, else its own fixed width.</summary>
    public float PreferredWidth(SceneObject obj)
    {
        float measured = Measured(obj, float.NaN, height: false);
        if (measured >= 0) return measured;
        var r = obj.Rect;
        return r.AnchorMin.X == r.AnchorMax.X ? Math.Max(0, r.SizeDelta.X) : 0;
    }

    /// <summary>Preferred height in reference units at the given width, never below a layout element's minimum.</summary>
    public float PreferredHeight(SceneObject obj, float width)
    {
        float preferred = Measured(obj, width, height: true);
        if (preferred < 0)
        {
            var r = obj.Rect;
            preferred = r.AnchorMin.Y == r.AnchorMax.Y ? Math.Max(0, r.SizeDelta.Y) : 0;
        }
        var limits = Enabled(obj.GetComponent<LayoutElement>());
        return limits is not null && limits.MinHeight >= 0 ? Math.Max(limits.MinHeight, preferred) : preferred;
    }

    /// <summary>The answer of the object's highest-priority layout element that has one (the first on a tie), or -1.</summary>
    private float Measured(SceneObject obj, float width, bool height)
    {
        float best = -1;
        int bestPriority = int.MinValue;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !components[i].Enabled) continue;
            if (element.LayoutPriority <= bestPriority) continue;
            float size = height ? element.MeasureHeight(context, width) : element.MeasureWidth(context);
            if (size < 0) continue;
            best = size;
            bestPriority = element.LayoutPriority;
        }
        return best;
    }

    public static float FlexibleWidth(SceneObject obj) =>
        Enabled(obj.GetComponent<LayoutElement>()) is { FlexibleWidth: > 0 } e ? e.FlexibleWidth : 0;

    public static float FlexibleHeight(SceneObject obj) =>
        Enabled(obj.GetComponent<LayoutElement>()) is { FlexibleHeight: > 0 } e ? e.FlexibleHeight : 0;

    private static T? Enabled<T>(T? component) where T : Component =>
        component is not null && component.Enabled ? component : null;

    private static void FitWindow(Canvas canvas, float width, float height)
    {
        var components = canvas.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ICanvasFit fit && components[i].Enabled && !components[i].IsDestroyed) fit.FitWindow(canvas, width, height);
        }
    }

    private void CollectCanvases()
    {
        canvases.Clear();
        foreach (var root in scene.Roots) FindCanvases(root);
        // Stable: by sort order, then scene order.
        var ordered = canvases.Select((c, i) => (c, i)).OrderBy(t => t.c.SortOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
        canvases.Clear();
        canvases.AddRange(ordered);
    }

    private void FindCanvases(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled)
        {
            canvases.Add(canvas);
            return;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) FindCanvases(children[i]);
    }

    /// <summary>Resolves the children of an object whose own rectangle is already resolved.</summary>
    private void VisitContent(SceneObject obj, float scale, RectangleF clip)
    {
        var rect = obj.Rect.Resolved;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { Enabled: true, IsDestroyed: false } group) group.ArrangeIn(context, rect);
        }

        var childClip = clip;
        if (obj.Rect.ClipsChildren) childClip = RectangleF.Intersect(clip, obj.Rect.ScreenRect);

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var childRect = child.Rect.PlacedInPass == pass ? child.Rect.Resolved : ResolveOwn(child, rect);
            if (viewedContents.TryGetValue(child, out var viewport)) childRect = viewport.PlaceContent(childRect, rect);
            child.Rect.Resolved = childRect;
            child.Rect.CanvasScale = scale;
            child.Rect.ScreenRect = ToScreen(childRect, scale);
            child.Rect.ClipRect = childClip;
            Classify(child, childClip);
            VisitContent(child, scale, childClip);
        }
    }

    /// <summary>A rectangle from its own anchors, resized by a content size fitter when it has one.</summary>
    private RectangleF ResolveOwn(SceneObject obj, RectangleF parent)
    {
        var r = obj.Rect.ResolveIn(parent);
        var fitter = Enabled(obj.GetComponent<ContentSizeFitter>());
        if (fitter is null) return r;
        var pivot = obj.Rect.Pivot;
        if (fitter.Horizontal == FitMode.PreferredSize)
        {
            float w = PreferredWidth(obj);
            float px = r.X + r.Width * pivot.X;
            r = new RectangleF(px - w * pivot.X, r.Y, w, r.Height);
        }
        if (fitter.Vertical == FitMode.PreferredSize)
        {
            float h = PreferredHeight(obj, r.Width);
            float py = r.Y + r.Height * pivot.Y;
            r = new RectangleF(r.X, py - h * pivot.Y, r.Width, h);
        }
        return r;
    }

    /// <summary>Records hit targets, clipping, input blockers and content viewports of one shown object.</summary>
    private void Classify(SceneObject obj, RectangleF clip)
    {
        // A content viewport clips and catches drags and wheel over its empty space.
        bool viewport = viewports.Contains(obj);
        bool target = viewport;
        bool clips = viewport;
        bool modal = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is IHitTarget { IsHitTarget: true }) target = true;
            if (c is IInputBlocker { BlocksInput: true }) modal = true;
            if (c is IChildClip { ClipsChildren: true }) clips = true;
            if (c is IContentViewport view)
            {
                if (view.Content is { } content) viewedContents[content] = view;
                var shown = view.Viewport ?? obj;
                if (shown == obj)
                {
                    clips = true;
                    target = true;
                }
                else
                {
                    viewports.Add(shown);
                }
            }
        }
        obj.Rect.ClipsChildren = clips;
        if (modal) ModalIndex = hits.Count;
        if (!target && !modal) return;
        var area = RectangleF.Intersect(obj.Rect.ScreenRect, clip);
        if (area.Width <= 0 || area.Height <= 0) area = RectangleF.Empty;
        if (area.IsEmpty && !modal) return;
        hits.Add(new HitEntry(obj, area));
    }

    private RectangleF ToScreen(RectangleF r, float scale) =>
        new(r.X * scale, windowHeight - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);
}
