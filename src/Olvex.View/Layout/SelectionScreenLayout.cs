/*
 * Builds the project and view selection screen and wires it to a ProjectSelection. Build creates
 * that object first, since the header's buttons and the project search bind to its methods, then
 * makes the header, the project panel and the view panel, fills the object's fields and only then
 * attaches it to the canvas root. BuildList and AddSearchEmptyNotice serve both panels. On a
 * tablet no arrangement is registered; otherwise a SelectionArrangement is, and its Arrange sets
 * the header height, header padding and panel insets again from the canvas size.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;
using Olvex.View.Common;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Builds the selection interface under its canvas root. Phone: a header bar over one panel at a
/// time (the project list or the view grid). Tablet: the list in a left column of 38% and the grid
/// of two columns on the right.
/// </summary>
public static class SelectionScreenLayout
{
    /// <summary>
    /// Both panels take this share as an anchor: the list's right edge and the grid's left edge, so
    /// the two meet without overlap.
    /// </summary>
    private const float TabletListShare = 0.38f;
    /// <summary>
    /// Two columns need 2 × 560 = 1120 units plus the gap between them and the grid's side padding;
    /// a narrower panel stays at one.
    /// </summary>
    private const float MinPhoneCellWidth = 560;
    /// <summary>About 300 px at scale 1: cards of 300-360 px, five across 1800 px.</summary>
    private const float DesktopMinCellWidth = 750;

    /// <summary>
    /// Uses the theme's own icons and drops the returned ProjectSelection; call the other overload
    /// to keep it or to supply icons.
    /// </summary>
    public static void Build(Scene scene, SceneObject canvasRoot, Theme theme, bool isTablet, ICollection<ICanvasArrangement> arrangements) =>
        Build(scene, canvasRoot, theme, isTablet, theme.Icons, arrangements);

    public static ProjectSelection Build(Scene scene, SceneObject canvasRoot, Theme theme, bool isTablet, Icons icons,
        ICollection<ICanvasArrangement> arrangements)
    {
        // Off the tablet this is only a starting height: SelectionArrangement lowers it to 136 on
        // a landscape or desktop canvas and moves the panels' top edge with it.
        float headerHeight = isTablet ? 136 : SelectionArrangement.PortraitHeaderHeight;
        var selection = new ProjectSelection();

        var header = BuildHeader(scene, canvasRoot, theme, icons, headerHeight, selection);

        var projectPanel = LayoutKit.Stretched(scene, "ProjectPanel", canvasRoot, 0, 0, 0, headerHeight);
        if (isTablet) projectPanel.Rect.AnchorMax = new Vector2(TabletListShare, 1);
        var projectBackground = LayoutKit.AddImage(LayoutKit.Stretched(scene, "ProjectBackground", projectPanel), theme.Surface);
        projectBackground.RaycastTarget = false;

        // A running offset from the panel's top: each row adds its height and the gap below it, so
        // the list starts at Space3 + TouchTarget + Space2 + FieldHeight + Space3. A new row must
        // advance it too, or the list and the notices placed at the same offset will overlap the
        // row.
        float top = theme.Space3;
        var workspaceObject = LayoutKit.Row(scene, "WorkspaceDropdown", projectPanel, top, theme.TouchTarget, theme.Space4);
        var workspaces = ControlBuilders.Dropdown(scene, workspaceObject, theme, icons, ProjectSelection.AllWorkspaces);
        top += theme.TouchTarget + theme.Space2;
        var projectSearchObject = LayoutKit.Row(scene, "ProjectSearch", projectPanel, top, theme.FieldHeight, theme.Space4);
        top += theme.FieldHeight + theme.Space3;
        var (projectList, projectContent) = BuildList(scene, "ProjectList", projectPanel, top);
        var column = projectContent.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(theme.Space4, theme.Space4, theme.Space1, theme.Space6);
        column.Spacing = theme.Space2;
        var projectSearch = ControlBuilders.Searchbar(scene, projectSearchObject, theme, icons, "Search projects", projectContent, tunnelDown: true, offerTags: false);
        // Hands the search the selection's workspace test, so the chosen workspace counts as well
        // as the query.
        projectSearch.admits = selection.InChosenWorkspace;
        var projectsNoContent = ControlBuilders.Notice(scene, "ProjectsNoContent", projectPanel, theme, "There are no projects to show.", top);
        var projectsFailed = ControlBuilders.Notice(scene, "ProjectsFailed", projectPanel, theme, UI.SignInController.NetworkError, top);
        projectsFailed.SceneObject.SetActive(false);
        AddSearchEmptyNotice(scene, projectPanel, theme, projectSearch, projectContent, "ProjectsNoMatch", "No projects match your search.", top);

        var viewPanel = LayoutKit.Stretched(scene, "ViewPanel", canvasRoot, 0, 0, 0, headerHeight);
        if (isTablet) viewPanel.Rect.AnchorMin = new Vector2(TabletListShare, 0);
        var viewSearchObject = LayoutKit.Row(scene, "ViewSearch", viewPanel, theme.Space3, theme.FieldHeight, theme.Space4);
        float gridTop = theme.Space3 + theme.FieldHeight + theme.Space3;
        var (viewGrid, viewContent) = BuildList(scene, "ViewGrid", viewPanel, gridTop);
        var grid = viewContent.AddComponent<GridLayoutGroup>();
        var metrics = new CardMetrics(theme);
        grid.Padding = new Padding(theme.Space4, theme.Space4, theme.Space1, theme.Space6);
        grid.Spacing = new Vector2(theme.Space3, theme.Space3);
        grid.FitCellWidth = true;
        // Holds for the tablet only; the branch below replaces it with 0.5 plus a fixed text
        // height, so a cell 600 wide is 300 plus the text block high.
        grid.CellAspect = metrics.CellAspect;
        grid.ConstraintCount = isTablet ? 2 : 1;
        if (!isTablet)
        {
            // The phone look adds columns when its panel is wide (a landscape window), and keeps
            // the thumbnail 2:1 above the text block at any cell width; the tablet keeps two.
            grid.MinCellWidth = theme.IsDesktop ? DesktopMinCellWidth : MinPhoneCellWidth;
            grid.CellAspect = 0.5f;
            grid.CellExtraHeight = metrics.TextBlockHeight;
        }
        // The scroll view and the grid group are set in the initializer, so the component already
        // has both when it is attached.
        var cards = viewContent.AddComponent(new ViewGrid { scroll = viewGrid, layout = grid });
        var viewSearch = ControlBuilders.Searchbar(scene, viewSearchObject, theme, icons, "Search views", viewContent, tunnelDown: false, offerTags: true);
        // The view search works on the grid's entries instead of the objects under the content, so
        // the search area is cleared and the same grid is also given to the no-match notice below.
        viewSearch.searchArea = null;
        viewSearch.entries = cards;
        AddSearchEmptyNotice(scene, viewPanel, theme, viewSearch, viewContent, "ViewsNoMatch", "No views match your search.", gridTop, cards);
        var viewsNoContent = ControlBuilders.Notice(scene, "ViewsNoContent", viewPanel, theme, "This project has no views yet.", gridTop);
        var viewsFailed = ControlBuilders.Notice(scene, "ViewsFailed", viewPanel, theme, UI.SignInController.NetworkError, gridTop);
        viewsFailed.SceneObject.SetActive(false);
        var pleaseSelect = ControlBuilders.Notice(scene, "PleaseSelectProject", viewPanel, theme, "Select a project to see its views.", gridTop);

        selection.backButtonFade = header.BackButtonFade;
        selection.backButton = header.BackButton;
        selection.headerTitle = header.Title;
        selection.pleaseSelectProject = pleaseSelect;
        selection.workspaceDropdown = workspaces;
        selection.projectParent = projectPanel;
        selection.projectScrollRect = projectList;
        selection.projectsNoContent = projectsNoContent;
        selection.projectsFailed = projectsFailed;
        selection.projectBackground = projectBackground;
        selection.viewParent = viewPanel;
        selection.viewScrollRect = viewGrid;
        selection.viewGridLayout = grid;
        selection.viewGrid = cards;
        selection.viewsNoContent = viewsNoContent;
        selection.viewsFailed = viewsFailed;
        selection.projectSearch = projectSearch;
        selection.viewSearch = viewSearch;
        // Attached only after the fields above are filled, so anything that runs on attaching
        // finds them set. Assign a new field before this line.
        canvasRoot.AddComponent(selection);

        // The panel order matters: on the desktop the arrangement gives index 0 the centred list
        // column and stretches the later panels across the full width.
        if (!isTablet) arrangements.Add(new SelectionArrangement(theme, header.Bar, header.Row, projectPanel, viewPanel));

        // The event's own argument is ignored; the handler gets the dropdown itself and reads the
        // choice from it.
        workspaces.OnValueChanged.AddListener(_ => selection.FilterByWorkspaceId(workspaces));
        return selection;
    }

    /// <summary>
    /// Lays out back button, title, refresh and sign-out from left to right in creation order.
    /// Refresh and sign-out are fully wired here, so only the parts that are driven later are
    /// returned.
    /// </summary>
    private static SelectionHeader BuildHeader(Scene scene, SceneObject root, Theme theme, Icons icons, float height, ProjectSelection selection)
    {
        var header = LayoutKit.Row(scene, "Header", root, 0, height);
        LayoutKit.AddImage(header, theme.Surface).RaycastTarget = false;
        var row = header.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(theme.Space3, theme.Space3, 0, 0);
        row.Spacing = theme.Space2;
        row.ControlChildWidth = true;
        row.ChildForceExpandWidth = false;
        row.ControlChildHeight = true;
        row.ChildForceExpandHeight = false;
        row.ChildAlignment = TextAlign.Left;

        // Hidden on tablets; on phones it takes room only while the back button shows.
        var backFade = scene.CreateObject("BackButtonFade", header);
        var backRow = backFade.AddComponent<HorizontalLayoutGroup>();
        backRow.ControlChildWidth = true;
        backRow.ChildForceExpandWidth = false;
        var backObject = scene.CreateObject("BackButton", backFade);
        Square(backObject, theme.TouchTarget);
        var back = LayoutKit.IconButton(scene, backObject, theme, icons.Back, theme.RaisedSurface, theme.Text);
        back.OnClick.AddListener(selection.Back);

        var titleObject = scene.CreateObject("Title", header);
        var titleElement = titleObject.AddComponent<LayoutElement>();
        // With no preferred width and the only flexible share among the header's own elements, the
        // title takes what the buttons and gaps leave, so a long title does not push the buttons
        // out.
        titleElement.PreferredWidth = 0;
        titleElement.FlexibleWidth = 1;
        var title = LayoutKit.AddLabel(titleObject, "Hi there", theme.HeadingSize, theme.Text, bold: true);

        var refreshObject = scene.CreateObject("RefreshButton", header);
        Square(refreshObject, theme.TouchTarget);
        LayoutKit.IconButton(scene, refreshObject, theme, icons.Refresh, theme.RaisedSurface, theme.Text).OnClick.AddListener(selection.RefreshFeed);

        var signOutObject = scene.CreateObject("SignOutButton", header);
        Square(signOutObject, theme.TouchTarget);
        LayoutKit.IconButton(scene, signOutObject, theme, icons.SignOut, theme.RaisedSurface, theme.Danger).OnClick.AddListener(selection.SignOut);

        return new SelectionHeader(header, row, backFade, back, title);
    }

    /// <summary>A scroll view filling its panel below <paramref name="top"/>, with a content container that grows with its items.</summary>
    private static (ScrollRect Scroll, SceneObject Content) BuildList(Scene scene, string name, SceneObject panel, float top)
    {
        // The content starts at zero height and the fitter gives it its preferred height. That
        // height comes from the layout group, which the caller must add to the returned content: a
        // vertical one for projects, a grid for views.
        var view = LayoutKit.Stretched(scene, name, panel, 0, 0, 0, top);
        var content = LayoutKit.Row(scene, "Content", view, 0, 0);
        content.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    /// <summary>
    /// Adds a hidden notice and the component that toggles it. Without entries the component checks
    /// the content's child objects; with entries it compares counts: 12 entries and 0 matches show
    /// the notice, while 0 entries do not, which leaves that case to the no-content notice.
    /// </summary>
    private static void AddSearchEmptyNotice(Scene scene, SceneObject panel, Theme theme, Searchbar search, SceneObject content,
        string name, string text, float top, ISearchableEntries? entries = null)
    {
        var notice = ControlBuilders.Notice(scene, name, panel, theme, text, top).SceneObject;
        notice.SetActive(false);
        // Sits on the panel, not on the notice, because it has to keep running while the notice is
        // inactive in order to show it.
        panel.AddComponent(new SearchEmptyNotice { query = search.searchQuery, content = content, entries = entries, notice = notice });
    }

    /// <summary>
    /// Gives a preferred size only, which takes effect through a parent layout group that controls
    /// its children's size.
    /// </summary>
    private static void Square(SceneObject obj, float size)
    {
        var element = obj.AddComponent<LayoutElement>();
        element.PreferredWidth = size;
        element.PreferredHeight = size;
    }
}
