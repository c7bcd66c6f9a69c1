using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Managers;
using Olvex.View.Models;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>
/// The desktop viewer's additions: the view's name beside the back control, zoom in and out,
/// fullscreen, and the previous and next view of the open project in its order, among those the
/// grid's search lets through (buttons, Page Up and Page Down), opened as a tap on its card would.
/// </summary>
public sealed class ViewerTools : Component
{
    public const float TitlePadding = 32;
    public const float TitleWidest = 900;
    /// <summary>The least space kept between the name's pill and the heading tape.</summary>
    public const float TitleToHeading = 24;

    public Label? title;
    public Image? titlePill;
    public Button? zoomInButton;
    public Button? zoomOutButton;
    public Button? fullScreenButton;
    public Button? previousButton;
    public Button? nextButton;
    /// <summary>The viewer's canvas root, hidden and shown again to open another view.</summary>
    public SceneObject? viewer;
    /// <summary>The heading tape at the top centre, which the name's pill stops short of in a narrow window.</summary>
    public SceneObject? heading;

    private string shownView = "\0";
    private float titleRoom = float.NaN;

    protected override void Start()
    {
        zoomInButton?.OnClick.AddListener(() => Look()?.ZoomIn());
        zoomOutButton?.OnClick.AddListener(() => Look()?.ZoomOut());
        fullScreenButton?.OnClick.AddListener(ToggleFullScreen);
        previousButton?.OnClick.AddListener(() => OpenSibling(-1));
        nextButton?.OnClick.AddListener(() => OpenSibling(1));
    }

    protected override void OnEnable() => shownView = "\0";

    protected override void Update()
    {
        var content = ContentManager.Instance;
        if (content is not null && content.selectedViewName != shownView)
        {
            shownView = content.selectedViewName;
            ShowTitle(content);
            RefreshSiblingButtons();
        }
        if (!TitleRoom().Equals(titleRoom)) FitTitle();
        var input = Scene.Input;
        if (Scene.Ui.ModalActive || Scene.Ui.FocusedField is not null) return;
        if (input.GetKeyDown(Key.PageUp)) OpenSibling(-1);
        else if (input.GetKeyDown(Key.PageDown)) OpenSibling(1);
    }

    /// <summary>Opens the view <paramref name="step"/> places away in the grid; nothing past either end.</summary>
    public void OpenSibling(int step)
    {
        var views = GridViews();
        int at = IndexOfOpenView(views);
        if (at < 0 || at + step < 0 || at + step >= views.Count) return;
        // Hidden and shown again, the viewer closes this view and opens the next as it does from the grid.
        viewer?.SetActive(false);
        ContentManager.Instance?.projectSelection?.OpenView(views[at + step]);
        if (viewer is { ActiveSelf: false }) viewer.SetActive(true);
    }

    private void ShowTitle(ContentManager content)
    {
        if (title is null || titlePill is null) return;
        string name = content.Views.FirstOrDefault(v => v.FileLink.ToString("D") == content.selectedViewName)?.Name ?? "";
        title.Text = name;
        titlePill.SceneObject.SetActive(name.Length > 0);
        FitTitle();
    }

    /// <summary>The pill as wide as the name, up to the widest or the room left of the heading tape (the name ends in an ellipsis then).</summary>
    private void FitTitle()
    {
        titleRoom = TitleRoom();
        if (title is null || titlePill is null) return;
        float widest = float.IsNaN(titleRoom) ? TitleWidest : Math.Clamp(titleRoom, 2 * TitlePadding, TitleWidest);
        var size = titlePill.Rect.SizeDelta;
        float width = Math.Min(widest, title.PreferredWidth + 2 * TitlePadding);
        if (size.X != width) titlePill.Rect.SizeDelta = size with { X = width };
    }

    /// <summary>From the pill's left edge to the heading tape's, less the gap, in reference units; NaN before both are laid out.</summary>
    private float TitleRoom()
    {
        if (titlePill is null || heading is not { ActiveInHierarchy: true }) return float.NaN;
        var tape = heading.Rect.Resolved;
        if (tape.Width <= 0) return float.NaN;
        return tape.Left - titlePill.Rect.Resolved.Left - TitleToHeading;
    }

    private void RefreshSiblingButtons()
    {
        var views = GridViews();
        int at = IndexOfOpenView(views);
        if (previousButton is not null) previousButton.Interactable = at > 0;
        if (nextButton is not null) nextButton.Interactable = at >= 0 && at < views.Count - 1;
    }

    /// <summary>The open project's views in its order, without those the search hides.</summary>
    private static IReadOnlyList<Models.View> GridViews() =>
        ContentManager.Instance?.projectSelection?.viewGrid?.Matches() ?? Array.Empty<Models.View>();

    private static int IndexOfOpenView(IReadOnlyList<Models.View> views)
    {
        string open = ContentManager.Instance?.selectedViewName ?? "";
        for (int i = 0; i < views.Count; i++)
            if (views[i].FileLink.ToString("D") == open) return i;
        return -1;
    }

    private PitchYawController? Look() =>
        Scene.Find(ViewerControls.StandardCameraPath) is { ActiveInHierarchy: true } camera ? camera.GetComponent<PitchYawController>() : null;

    private void ToggleFullScreen()
    {
        var screen = Scene.Services.TryGet<IScreen>();
        if (screen is not null) screen.FullScreen = !screen.FullScreen;
    }
}
