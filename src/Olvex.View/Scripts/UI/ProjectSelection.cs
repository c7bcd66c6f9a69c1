using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Managers;
using Olvex.View.Models;

namespace Olvex.View.UI;

/// <summary>
/// The selection interface: greets the user, lists clients with their projects, filters them by
/// workspace, opens a project into the view grid and opens a view into the viewer.
/// </summary>
public sealed class ProjectSelection : Component
{
    public const string ClientEntryTemplate = "ClientEntry";
    public const string ProjectEntryTemplate = "ProjectEntry";
    public const string ViewEntryTemplate = "ViewEntry";
    public const string AllWorkspaces = "All";

    // General
    public SceneObject? backButtonFade;
    public Button? backButton;
    public Label? headerTitle;
    public Label? pleaseSelectProject;

    // Workspace selection
    public Dropdown? workspaceDropdown;

    // Project selection
    public SceneObject? projectParent;
    public ScrollRect? projectScrollRect;
    public Label? projectsNoContent;
    /// <summary>Says the projects could not be fetched, when there is no earlier list to keep showing.</summary>
    public Label? projectsFailed;
    public Image? projectBackground;
    /// <summary>The project list's search bar; it applies the workspace filter together with its query.</summary>
    public Searchbar? projectSearch;

    // View selection
    public SceneObject? viewParent;
    public ScrollRect? viewScrollRect;
    public GridLayoutGroup? viewGridLayout;
    /// <summary>The project's views as cards: only those near the screen exist.</summary>
    public ViewGrid? viewGrid;
    public Label? viewsNoContent;
    /// <summary>Says the views could not be fetched, when the grid is empty.</summary>
    public Label? viewsFailed;
    /// <summary>The view grid's search bar; emptied whenever a project is opened.</summary>
    public Searchbar? viewSearch;

    /// <summary>Template names, loaded at start.</summary>
    public string? clientEntry;
    public string? projectEntry;
    public string? viewEntry;

    public bool isAndroid;

    private bool populationRunning;
    private int viewsRequestNumber;

    // Whether the user's last step opened a project (on a phone: the view panel is the one shown).
    // The panels, the header and the back button follow it whichever step runs first.
    private bool projectOpen;

    // The workspace the drop-down's choice stands for; null shows every workspace.
    private long? workspaceFilter;

    private static ContentManager Content => ContentManager.Instance!;

    private static bool IsTablet => DeviceManager.Instance is { IsTablet: true };

    private SceneObject ProjectList => projectScrollRect!.Content!;

    protected override void Awake()
    {
        isAndroid = Scene.Services.TryGet<IDeviceInfo>()?.Platform == RuntimePlatform.Android;
    }

    protected override void OnEnable()
    {
        projectsNoContent!.SceneObject.SetActive(false);
        viewsNoContent!.SceneObject.SetActive(false);
        DeviceManager.Instance?.SetOrientationPortrait();
        if (headerTitle is not null)
            headerTitle.Text = ProjectNameInHeader ? Content.selectedProjectName : "Hi " + (string.IsNullOrEmpty(Content.username) ? "there" : Content.username);
        if (Content.Clients is null || Content.Clients.Count == 0 || DoesContentExist())
            StartRoutine(PopulateContentRoutine());
        // The open project's views stopped on their way when the screen was left before they came.
        if (projectOpen && Content.Views.Count == 0) StartRoutine(FetchViews(Content.selectedProjectId));
    }

    protected override void Start()
    {
        clientEntry = LoadTemplate(ClientEntryTemplate);
        projectEntry = LoadTemplate(ProjectEntryTemplate);
        viewEntry = LoadTemplate(ViewEntryTemplate);
        bool tablet = IsTablet;
        backButtonFade!.SetActive(!tablet);
        // A link may have opened a project before this first start: keep what it asked for.
        ShowPanels();
        viewGridLayout!.ConstraintCount = tablet ? 2 : 1;
        viewGrid!.open = OpenView;
        viewGrid.cardTemplate = viewEntry;
        projectBackground!.SceneObject.SetActive(tablet);
    }

    protected override void Update()
    {
        if (isAndroid && Scene.Input.BackPressed && InterfaceManager.Instance?.popUp?.TakeBackKey() != true) Back();
    }

    protected override void OnDisable()
    {
        if (!string.IsNullOrEmpty(NativeLinker.KeychainGet(ContentManager.TokenKey))) return;
        DestroyChildren(ProjectList);
        viewGrid!.Clear();
        Content.Workspaces.Clear();
        Content.Clients.Clear();
        Content.Projects.Clear();
        Content.Views.Clear();
        // Whoever signs in next starts on the project list, unfiltered and unsearched.
        projectOpen = false;
        ShowPanels();
        workspaceDropdown!.SetValueWithoutNotify(0);
        workspaceFilter = null;
        projectSearch?.ClearSearch();
        viewSearch?.ClearSearch();
    }

    public void PopulateContent() => StartRoutine(PopulateContentRoutine());

    /// <summary>Fetches again what the shown panels show: the lists, the open project's views, or both side by side.</summary>
    public void RefreshFeed()
    {
        bool projectsShown = projectParent!.ActiveSelf;
        bool viewsShown = viewParent!.ActiveSelf;
        if (projectsShown) StartRoutine(PopulateContentRoutine());
        if (viewsShown && (!projectsShown || HasOpenProject)) StartRoutine(FetchViews(Content.selectedProjectId));
    }

    private bool HasOpenProject => !pleaseSelectProject!.SceneObject.ActiveSelf && Content.selectedProjectId != 0;

    public void SelectProject(long projectId, string projectName)
    {
        projectOpen = true;
        Content.selectedProjectName = projectName;
        Content.selectedProjectId = projectId;
        if (Content.Views.Count > 0) Content.Views.Clear();
        // The query typed for the last project's views does not carry over to this one's.
        viewSearch?.ClearSearch();
        viewGrid!.Clear();
        viewGrid.ScrollToTop();
        StartRoutine(FetchViews(Content.selectedProjectId));
        if (!IsTablet) headerTitle!.Text = Content.selectedProjectName;
        ShowPanels();
        pleaseSelectProject!.SceneObject.SetActive(false);
    }

    public void Back()
    {
        if (IsTablet) return;
        projectOpen = false;
        ShowPanels();
        if (ProjectList.Children.Count == 0 || viewGrid!.EntryCount == 0) RefreshFeed();
        headerTitle!.Text = "Hi " + Content.username;
    }

    public void SignOut()
    {
        InterfaceManager.Instance!.popUp!.ShowMultiActionContent(
            "Sign out?",
            "Are you sure you would like to sign out?",
            () => ContentManager.Instance!.SignOut(),
            null,
            "Sign out",
            "Cancel");
    }

    /// <summary>Opens <paramref name="view"/> as a tap on its card does; its thumbnail, when a card holds it, shows first.</summary>
    public void OpenView(Models.View view)
    {
        // The thumbnail already in memory is the first picture the viewer shows.
        ContentManager.Instance?.ShowPanoramaPlaceholder(viewGrid?.CardOf(view)?.Thumbnail);
        SelectView(view.FileLink.ToString("D"), view.StartRotation, view.WorkspaceId);
    }

    public static void SelectView(string fileLink, float startRotation, long workspaceId)
    {
        var content = ContentManager.Instance!;
        content.selectedViewName = fileLink;
        content.selectedWorkspaceId = workspaceId;
        content.UpdateEnvironmentStartRotation(startRotation);
        InterfaceManager.Instance!.ChangeInterfaceState(InterfaceState.Viewer);
    }

    /// <summary>
    /// Narrows the project list to the workspace the drop-down names. The project search applies
    /// the filter and its query together, so a heading shows only with a project that passes both.
    /// </summary>
    public void FilterByWorkspaceId(Dropdown? dropdown)
    {
        if (dropdown is null) return;
        long? id = Content.GetWorkspaceId(dropdown.SelectedText);
        workspaceFilter = id is null or 0 ? null : id;
        projectSearch!.Search();
    }

    /// <summary>
    /// Whether a project row belongs to the chosen workspace: under a heading of no workspace by
    /// its own workspace, under any other heading by the heading's.
    /// </summary>
    public bool InChosenWorkspace(SceneObject row)
    {
        if (workspaceFilter is not long id) return true;
        var project = row.GetComponent<ProjectEntry>();
        if (project is null) return true;
        var heading = row.Parent?.GetComponent<ClientEntry>();
        long workspace = heading is { WorkspaceId: not 0 } ? heading.WorkspaceId : project.WorkspaceId;
        return workspace == id;
    }

    /// <summary>The panels and the back button for the current step; the header is set by the steps themselves.</summary>
    private void ShowPanels()
    {
        bool tablet = IsTablet;
        projectParent!.SetActive(tablet || !projectOpen);
        viewParent!.SetActive(tablet || projectOpen);
        backButton!.SceneObject.SetActive(!isAndroid && projectOpen);
    }

    /// <summary>A project's views are shown in place of the project list (the grid's back button shows).</summary>
    public bool ProjectOpen => projectOpen && !IsTablet;

    private bool ProjectNameInHeader => projectOpen && !IsTablet;

    private IEnumerator PopulateContentRoutine()
    {
        // One population at a time: a request while one runs is dropped.
        if (populationRunning) yield break;
        populationRunning = true;
        try
        {
            InterfaceManager.Instance!.loading!.SetActive(true);
            projectsFailed?.SceneObject.SetActive(false);
            var fetched = new FetchedContent();
            yield return StartRoutine(FetchWorkspaces(fetched));
            if (fetched.CanGoOn) yield return StartRoutine(FetchClients(fetched));
            if (fetched.CanGoOn) yield return StartRoutine(FetchProjects(fetched));
            if (fetched.Failed)
            {
                // The lists and entries already on screen stay; a failure never shows as an empty organisation.
                ShowFailure();
                if (!ProjectList.Children.Any(c => c.ActiveSelf)) projectsFailed?.SceneObject.SetActive(true);
            }
            else
            {
                fetched.CommitTo(Content);
                if (Content.Projects.Count == 0)
                {
                    projectsNoContent!.SceneObject.SetActive(true);
                    InterfaceManager.Instance!.popUp!.Dismiss();
                }
                PopulateWorkspaces();
                PopulateProjects(PopulateClients());
                foreach (var heading in ProjectList.Children.ToArray())
                    if (heading.Children.Count <= 1) heading.SetActive(false);
                // The rebuilt list shows what the drop-down and the search box say.
                FilterByWorkspaceId(workspaceDropdown);
            }
            InterfaceManager.Instance!.loading!.SetActive(false);
        }
        finally
        {
            populationRunning = false;
        }
    }

    private IEnumerator FetchWorkspaces(FetchedContent fetched)
    {
        using var request = ServiceCall.Authorized(Scene, "workspaces", Content.BaseUrl + ServiceEndpoints.Workspaces);
        yield return request.Send();
        if (ReadList<Workspace>(request, fetched, out var workspaces)) fetched.Workspaces = workspaces ?? new List<Workspace>();
    }

    private IEnumerator FetchClients(FetchedContent fetched)
    {
        using var request = ServiceCall.Authorized(Scene, "clients", Content.BaseUrl + ServiceEndpoints.Clients);
        yield return request.Send();
        if (!ReadList<Client>(request, fetched, out var clients)) yield break;
        var list = clients ?? new List<Client>();
        list.Add(new Client(0, "Uncategorised", DateTime.UtcNow, 0));
        fetched.Clients = list;
    }

    private IEnumerator FetchProjects(FetchedContent fetched)
    {
        projectsNoContent!.SceneObject.SetActive(false);
        using var request = ServiceCall.Authorized(Scene, "projects", Content.BaseUrl + ServiceEndpoints.Projects);
        yield return request.Send();
        if (ReadList<Project>(request, fetched, out var projects)) fetched.Projects = projects ?? new List<Project>();
    }

    private IEnumerator FetchViews(long projectId)
    {
        int requestNumber = ++viewsRequestNumber;
        viewsNoContent!.SceneObject.SetActive(false);
        viewsFailed?.SceneObject.SetActive(false);
        pleaseSelectProject!.SceneObject.SetActive(false);
        using var request = ServiceCall.Authorized(Scene, "views", Content.BaseUrl + ServiceEndpoints.Views(projectId));
        yield return request.Send();
        // Only the project opened last may fill the grid.
        if (requestNumber != viewsRequestNumber) yield break;
        List<Models.View>? views = null;
        bool read = false;
        // Thousands of views are read off the frame loop.
        yield return StartRoutine(request.ReadAside(ContentJson.ReadList<Models.View>, Log, list => (views, read) = (list, true)));
        if (requestNumber != viewsRequestNumber) yield break;
        if (!read)
        {
            request.LogFailure(Log);
            // The grid keeps what it shows; an empty one says why.
            ShowFailure();
            if (viewGrid!.EntryCount == 0) viewsFailed?.SceneObject.SetActive(true);
            yield break;
        }
        if (views is { Count: > 0 })
        {
            Content.Views = views;
            InterfaceManager.Instance!.popUp!.Dismiss();
            viewGrid!.Show(views);
        }
        else
        {
            Content.Views.Clear();
            viewGrid!.Clear();
            viewsNoContent.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// The list of a finished request, or false when it failed in any way (logged once). A request
    /// with no answer at all ends the population: the next one would only wait the same way.
    /// </summary>
    private bool ReadList<T>(ServiceCall request, FetchedContent? fetched, out List<T>? list) where T : class
    {
        list = null;
        if (request.Succeeded && request.TryRead(ContentJson.ReadList<T>, Log, out list)) return true;
        request.LogFailure(Log);
        fetched?.Fail(request.Failure);
        return false;
    }

    private static void ShowFailure() => InterfaceManager.Instance?.statusMessage?.ChangeMessage(SignInController.NetworkError);

    private bool DoesContentExist() =>
        Content.Workspaces is not null && Content.Clients is not null && Content.Projects is not null;

    private SortedDictionary<int, long> PopulateClients()
    {
        DestroyChildren(ProjectList);
        // Positions grow as headings are added, so the sorted map keeps the order of creation.
        var clientTransforms = new SortedDictionary<int, long>();
        foreach (var client in Content.Clients)
        {
            var heading = Scene.Instantiate(clientEntry!, ProjectList);
            heading.GetComponent<ClientEntry>()!.Init(client);
            ResetScale(heading);
            clientTransforms.Add(heading.SiblingIndex, client.ClientId);
        }
        return clientTransforms;
    }

    private void PopulateProjects(SortedDictionary<int, long> clientTransforms)
    {
        foreach (var (position, clientId) in clientTransforms)
        {
            var heading = ProjectList.Children[position];
            foreach (var project in Content.Projects)
            {
                bool belongs = project.ClientId is { } id ? id == clientId : clientId == 0;
                if (!belongs) continue;
                var row = Scene.Instantiate(projectEntry!, heading);
                var entry = row.GetComponent<ProjectEntry>()!;
                entry.Init(project.Name ?? "", project.WorkspaceId);
                ResetScale(row);
                long projectId = project.ProjectId;
                string projectName = project.Name ?? "";
                entry.button!.OnClick.AddListener(() => SelectProject(projectId, projectName));
            }
        }
    }

    /// <summary>Refills the drop-down; it keeps naming the workspace chosen before, or "All" once that one is gone.</summary>
    private void PopulateWorkspaces()
    {
        var chosen = workspaceDropdown!.SelectedText;
        workspaceDropdown.ClearOptions();
        workspaceDropdown.AddOption(AllWorkspaces);
        workspaceDropdown.AddOptions(Content.Workspaces.Select(w => w.Name ?? ""));
        int kept = workspaceDropdown.Value;
        if (workspaceDropdown.SelectedText != chosen)
            kept = Math.Max(0, workspaceDropdown.Options.ToList().IndexOf(chosen));
        workspaceDropdown.SetValueWithoutNotify(kept);
    }

    private string LoadTemplate(string name)
    {
        if (!Scene.Templates.Contains(name)) Log.LogError("The template {Template} is not registered.", name);
        return name;
    }

    /// <summary>
    /// Hides and destroys every child, last first. Hidden now, a child under a hidden panel that
    /// is shown again in this frame stays out of it instead of waking up only to be destroyed;
    /// last first, each leaves its parent's list from the end.
    /// </summary>
    private void DestroyChildren(SceneObject parent)
    {
        var children = parent.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            children[i].SetActive(false);
            Scene.Destroy(children[i]);
        }
    }

    private static void ResetScale(SceneObject obj)
    {
        obj.Transform.LocalScale = Vector3.One;
        obj.Rect.Scale = Vector2.One;
    }
}
