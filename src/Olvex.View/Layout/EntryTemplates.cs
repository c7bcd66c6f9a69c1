using Olvex.Runtime;

namespace Olvex.View.Layout;

/// <summary>Registers the list entry templates: ClientEntry, ProjectEntry, ViewEntry, tag and pip.</summary>
public static class EntryTemplates
{
    public static void Register(Scene scene, Theme theme)
    {
    }
}
