/*
 * Fills one project row: the selection screen calls Init, then adds the click listener that opens
 * the project.
 */
using Olvex.Runtime.UI;

namespace Olvex.View.Models;

/// <summary>One project row under its client heading.</summary>
public sealed class ProjectEntry : Entry
{
    public Label? title;
    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
    }

    public void Init(string content, long workspaceId)
    {
        // A null name becomes empty text.
        SceneObject.Name = content ?? "";
        title!.Text = SceneObject.Name;
        Name = SceneObject.Name;
        WorkspaceId = workspaceId;
    }
}
