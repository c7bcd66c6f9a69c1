/*
 * Answers read-only queries, turning rows into records. Each public method opens a connection of
 * its own and disposes it before returning, so results are complete lists or records that need no
 * open reader. Private helpers run on the caller's connection, which allows one command at a time,
 * so one reader must be closed before the next opens. Views and tags carry no organisation in
 * these queries; it is checked through the project they belong to.
 */
using System.Data.Common;

namespace Olvex.View.Service.Data;

/// <summary>Reads an organisation's workspaces, clients, projects and views.</summary>
internal sealed class ContentStore(Database database)
{
    /// <summary>
    /// ReadView picks these columns by position, so a change of order here needs the same change
    /// there. The prefix v. requires each query to give views that alias, and keeps names such as
    /// id and name apart from those of projects in a join.
    /// </summary>
    private const string ViewColumns =
        "v.name, v.start_rotation, v.file_link, v.last_changed, v.id, v.project_id, v.workspace_id";

    public IReadOnlyList<WorkspaceRecord> Workspaces(long organisationId)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection,
            "SELECT id, name, container FROM workspaces WHERE organisation_id = @org ORDER BY id",
            ("@org", organisationId));
        using var reader = command.ExecuteReader();
        var list = new List<WorkspaceRecord>();
        while (reader.Read())
        {
            // The container is stored as text; Guid.Parse throws a FormatException if it is not a
            // GUID.
            list.Add(new WorkspaceRecord(reader.GetInt64(0), reader.GetString(1), Guid.Parse(reader.GetString(2))));
        }
        return list;
    }

    /// <summary>
    /// An unknown organisation gives an empty list, the same as one without clients.
    /// </summary>
    public IReadOnlyList<ClientRecord> Clients(long organisationId)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection,
            "SELECT id, name, last_changed, workspace_id FROM clients WHERE organisation_id = @org ORDER BY id",
            ("@org", organisationId));
        using var reader = command.ExecuteReader();
        var list = new List<ClientRecord>();
        while (reader.Read())
        {
            list.Add(new ClientRecord(reader.GetInt64(0), reader.GetString(1), DateText.Read(reader.GetString(2)), reader.GetInt64(3)));
        }
        return list;
    }

    public IReadOnlyList<ProjectRecord> Projects(long organisationId)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection,
            "SELECT id, client_id, name, workspace_id FROM projects WHERE organisation_id = @org ORDER BY id",
            ("@org", organisationId));
        using var reader = command.ExecuteReader();
        var list = new List<ProjectRecord>();
        while (reader.Read())
        {
            // Projects and Project select the same four columns in the same order, which
            // ReadProject relies on.
            list.Add(ReadProject(reader));
        }
        return list;
    }

    /// <summary>
    /// Null covers both an id that does not exist and a project of another organisation, so the
    /// caller cannot tell them apart.
    /// </summary>
    public ProjectRecord? Project(long organisationId, long projectId)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection,
            "SELECT id, client_id, name, workspace_id FROM projects WHERE organisation_id = @org AND id = @id",
            ("@org", organisationId), ("@id", projectId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadProject(reader) : null;
    }

    /// <summary>The views of a project, or null when the organisation has no such project.</summary>
    public IReadOnlyList<ViewRecord>? ViewsOfProject(long organisationId, long projectId)
    {
        using var connection = database.Open();
        // This is where the organisation is checked; the two queries below filter by project
        // alone. It also separates null, for no such project, from an empty list, for a project
        // without views.
        if (!ProjectExists(connection, organisationId, projectId))
        {
            return null;
        }
        // One query fetches the tags of the whole project, instead of one for each view, and its
        // reader is closed before the views are read.
        var tags = TagsOfProject(connection, projectId);
        using var command = Database.Command(connection,
            $"SELECT {ViewColumns} FROM views v WHERE v.project_id = @project ORDER BY v.id",
            ("@project", projectId));
        using var reader = command.ExecuteReader();
        var list = new List<ViewRecord>();
        while (reader.Read())
        {
            // Column 4 is v.id, the key of the tag dictionary. A view without tags has no entry
            // there and gets an empty list.
            list.Add(ReadView(reader, tags.GetValueOrDefault(reader.GetInt64(4)) ?? []));
        }
        return list;
    }

    /// <summary>
    /// The join to projects brings in the organisation, so a view that belongs to another one comes
    /// back as null.
    /// </summary>
    public ViewRecord? View(long organisationId, long viewId)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection,
            $"""
            SELECT {ViewColumns} FROM views v JOIN projects p ON p.id = v.project_id
            WHERE v.id = @id AND p.organisation_id = @org
            """,
            ("@id", viewId), ("@org", organisationId));
        ViewRecord view;
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }
            // The empty list only fills the place until the real tags are read below.
            view = ReadView(reader, []);
        }
        // The tags are read once the view's reader is closed: one connection runs one command at a time.
        return view with { Tags = TagsOfView(connection, viewId) };
    }

    /// <summary>True when the organisation has a view with this file link in this workspace.</summary>
    public bool HasImage(long organisationId, long workspaceId, Guid fileLink)
    {
        using var connection = database.Open();
        // The link is compared as text, so it is written in the "D" form, lower-case with hyphens,
        // the same form ContentSeeding stores.
        using var command = Database.Command(connection,
            """
            SELECT COUNT(*) FROM views v JOIN projects p ON p.id = v.project_id
            WHERE v.file_link = @link AND v.workspace_id = @ws AND p.organisation_id = @org
            """,
            ("@link", fileLink.ToString("D")), ("@ws", workspaceId), ("@org", organisationId));
        // COUNT(*) comes back as a boxed long from both SQLite and PostgreSQL, which the direct
        // cast needs; a boxed int would throw.
        return (long)command.ExecuteScalar()! > 0;
    }

    /// <summary>
    /// Looks up by workspace and link alone; the organisation is not part of this query, as it is
    /// in HasImage.
    /// </summary>
    public PanoramaSource? PanoramaOf(long workspaceId, Guid fileLink)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection,
            "SELECT id, name, file_link, panorama_width FROM views WHERE file_link = @link AND workspace_id = @ws",
            ("@link", fileLink.ToString("D")), ("@ws", workspaceId));
        using var reader = command.ExecuteReader();
        // Takes the first row if several views share the link in this workspace, and the query
        // sets no order among them.
        return reader.Read()
            ? new PanoramaSource(reader.GetInt64(0), reader.GetString(1), Guid.Parse(reader.GetString(2)), reader.GetInt32(3))
            : null;
    }

    private static bool ProjectExists(DbConnection connection, long organisationId, long projectId)
    {
        using var command = Database.Command(connection,
            "SELECT COUNT(*) FROM projects WHERE organisation_id = @org AND id = @id",
            ("@org", organisationId), ("@id", projectId));
        return (long)command.ExecuteScalar()! > 0;
    }

    /// <summary>
    /// Groups the tags by view id. The sort by position puts each list in tag order, so rows can
    /// simply be appended.
    /// </summary>
    private static Dictionary<long, List<string>> TagsOfProject(DbConnection connection, long projectId)
    {
        using var command = Database.Command(connection,
            """
            SELECT t.view_id, t.tag FROM view_tags t JOIN views v ON v.id = t.view_id
            WHERE v.project_id = @project ORDER BY t.view_id, t.position
            """,
            ("@project", projectId));
        using var reader = command.ExecuteReader();
        var tags = new Dictionary<long, List<string>>();
        while (reader.Read())
        {
            var viewId = reader.GetInt64(0);
            if (!tags.TryGetValue(viewId, out var list))
            {
                // Stores the new list and keeps it in the local variable, so the Add below reaches
                // the stored one.
                tags[viewId] = list = [];
            }
            list.Add(reader.GetString(1));
        }
        return tags;
    }

    /// <summary>
    /// Returns an empty list for a view without tags. The caller has already checked the view's
    /// organisation.
    /// </summary>
    private static List<string> TagsOfView(DbConnection connection, long viewId)
    {
        using var command = Database.Command(connection,
            "SELECT tag FROM view_tags WHERE view_id = @id ORDER BY position", ("@id", viewId));
        using var reader = command.ExecuteReader();
        var list = new List<string>();
        while (reader.Read())
        {
            list.Add(reader.GetString(0));
        }
        return list;
    }

    /// <summary>
    /// A project may have no client: column 1 is tested first, because GetInt64 throws on NULL.
    /// </summary>
    private static ProjectRecord ReadProject(DbDataReader reader) =>
        new(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3));

    /// <summary>
    /// Reads by position in the order of ViewColumns; the tags come from the caller, as they live
    /// in another table. The link and the date are stored as text and parsed here.
    /// </summary>
    private static ViewRecord ReadView(DbDataReader reader, IReadOnlyList<string> tags) =>
        new(reader.GetString(0), reader.GetInt32(1), Guid.Parse(reader.GetString(2)), DateText.Read(reader.GetString(3)),
            reader.GetInt64(4), reader.GetInt64(5), tags, reader.GetInt64(6));
}
