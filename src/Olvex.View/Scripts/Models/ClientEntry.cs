using System.Globalization;
using Olvex.Runtime.UI;

namespace Olvex.View.Models;

/// <summary>A client heading of the project list; its projects follow its own first child.</summary>
public sealed class ClientEntry : Entry
{
    /// <summary>The same text on every device: 03/15/2024 14:05:00.</summary>
    public const string DateFormat = "MM/dd/yyyy HH:mm:ss";

    public Label? title;
    public Label? lastChangedDate;

    public void Init(Client client)
    {
        SceneObject.Name = client.Name ?? "";
        Name = SceneObject.Name;
        LastChanged = client.LastChanged;
        WorkspaceId = client.WorkspaceId;
        title!.Text = Name;
        lastChangedDate!.Text = LastChanged.ToString(DateFormat, CultureInfo.InvariantCulture);
    }
}
