using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.View.Managers;
using Olvex.View.Models;

namespace Olvex.View.Layout;

/// <summary>
/// On the tablet, where the list and the grid show side by side, marks the project whose views
/// the grid shows: its row takes a tint of the accent. Rows are found under their client's
/// heading, so a project name that two clients share marks only the open one.
/// </summary>
public sealed class OpenProjectHighlight : Component
{
    public ScrollRect? projectList;
    public Color normal;
    public Color open;

    protected override void Update()
    {
        if (projectList?.Content is not { } content || ContentManager.Instance is not { } manager) return;
        var (client, project) = OpenRow(manager);
        // Runs every frame: index loops and no lambdas, so nothing is allocated.
        var headings = content.Children;
        for (int h = 0; h < headings.Count; h++)
        {
            var heading = headings[h];
            var rows = heading.Children;
            for (int r = 0; r < rows.Count; r++)
            {
                var row = rows[r];
                if (row.GetComponent<ProjectEntry>() is not { button.TargetGraphic: Image background }) continue;
                bool isOpen = project is not null && row.Name == project && (client is null || heading.Name == client);
                var wanted = isOpen ? open : normal;
                if (background.Color != wanted) background.Color = wanted;
            }
        }
    }

    /// <summary>The client heading's and the row's names of the open project; nulls when none is open.</summary>
    private static (string? Client, string? Project) OpenRow(ContentManager manager)
    {
        if (manager.Views.Count == 0 && manager.selectedProjectName.Length == 0) return (null, null);
        Project? project = null;
        foreach (var p in manager.Projects)
        {
            if (p.ProjectId != manager.selectedProjectId) continue;
            project = p;
            break;
        }
        if (project is null) return (null, null);
        string? client = null;
        foreach (var c in manager.Clients)
        {
            if (c.ClientId != project.ClientId) continue;
            client = c.Name;
            break;
        }
        return (client, project.Name);
    }
}
