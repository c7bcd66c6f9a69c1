using Olvex.Runtime;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests.Screens;

/// <summary>The selection screen's objects, found the way a user's eye would: by name.</summary>
internal static class SelectionPaths
{
    public const string ProjectList = "Selection/ProjectPanel/ProjectList/Content";
    public const string ViewGrid = "Selection/ViewPanel/ViewGrid/Content";

    public static IReadOnlyList<SceneObject> Headings(this TestApp app) => Live(app.Host.Find(ProjectList));

    /// <summary>The cards that exist for the user: the grid keeps spare ones hidden.</summary>
    public static IReadOnlyList<SceneObject> Cards(this TestApp app) => Live(app.Host.Find(ViewGrid)).Where(c => c.ActiveSelf).ToList();

    /// <summary>Names of the shown headings with the names of their shown projects.</summary>
    public static string ShownList(this TestApp app) => string.Join(" | ",
        app.Headings().Where(h => h.ActiveSelf).Select(h =>
            h.Name + ": " + string.Join(", ", Live(h).Skip(1).Where(p => p.ActiveSelf).Select(p => p.Name))));

    public static string ShownCards(this TestApp app) =>
        string.Join(", ", app.Cards().Where(c => c.ActiveSelf).Select(c => c.Name));

    public static bool Shown(this TestApp app, string path) => app.Host.Find(path).ActiveInHierarchy;

    private static List<SceneObject> Live(SceneObject parent) => parent.Children.Where(c => !c.IsDestroyed).ToList();
}
