using Olvex.View.Common;
using Olvex.View.Managers;
using Olvex.View.Models;

namespace Olvex.View.UI;

/// <summary>
/// The lists one population has fetched so far. They replace the manager's lists only when every
/// fetch succeeded, so a failure leaves the last good lists in place.
/// </summary>
internal sealed class FetchedContent
{
    public List<Workspace>? Workspaces { get; set; }
    public List<Client>? Clients { get; set; }
    public List<Project>? Projects { get; set; }

    public bool Failed { get; private set; }

    /// <summary>False once the service did not answer at all.</summary>
    public bool CanGoOn { get; private set; } = true;

    public void Fail(ServiceFailure failure)
    {
        Failed = true;
        if (failure == ServiceFailure.NoAnswer) CanGoOn = false;
    }

    public void CommitTo(ContentManager content)
    {
        content.Workspaces = Workspaces ?? new List<Workspace>();
        content.Clients = Clients ?? new List<Client>();
        content.Projects = Projects ?? new List<Project>();
    }
}
