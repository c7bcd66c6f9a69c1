/*
 * Inserts one project and its views and tags in a single write transaction, so readers see the
 * whole project or nothing. Ids are worked out here from the highest one in use, not by the
 * database. Names, rotations, dates and tags follow from the view's number, so only the file links
 * are random.
 */
using Olvex.View.Service.Data;

namespace Olvex.View.Service;

/// <summary>Adds generated content to a data directory the service has already seeded (for load tests).</summary>
public static class ContentSeeding
{
    /// <summary>
    /// The new rows refer to this client and workspace by id, so the demo content has to be there
    /// already.
    /// </summary>
    private const long DemoClientId = 101;
    private const long DemoWorkspaceId = 11;

    /// <summary>
    /// Adds a project of <paramref name="viewCount"/> views to the demo organisation, under its
    /// first client, and returns the project's id. Safe while the service runs.
    /// </summary>
    public static long AddDemoProject(string dataDirectory, string projectName, int viewCount, string? databaseConnection = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(projectName);
        // Zero is allowed and adds a project without views.
        ArgumentOutOfRangeException.ThrowIfNegative(viewCount);
        using var database = ReferenceService.OpenDatabase(new ReferenceServiceOptions
        {
            DataDirectory = Path.GetFullPath(dataDirectory),
            Database = databaseConnection,
        });
        using var connection = database.Open();
        using var transaction = Database.BeginWrite(connection);
        // Comes before the ids are read: a highest id is of use only while no other writer adds
        // rows.
        database.Dialect.Serialise(transaction, "content");
        // An empty table has no MAX, so COALESCE makes the first id 1. The table name goes into
        // the SQL text and must come from this code.
        long NextId(string table)
        {
            using var command = Database.Command(connection, $"SELECT COALESCE(MAX(id), 0) + 1 FROM {table}");
            command.Transaction = transaction;
            return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        void Run(string sql, params (string, object?)[] parameters)
        {
            using var command = Database.Command(connection, sql, parameters);
            // Command only ties itself to the connection here, so the transaction is set by hand.
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }

        var projectId = NextId("projects");
        Run("INSERT INTO projects (id, organisation_id, client_id, name, workspace_id) VALUES (@id, @org, @client, @name, @ws)",
            ("@id", projectId), ("@org", DemoContent.DemoOrganisationId), ("@client", DemoClientId), ("@name", projectName),
            ("@ws", DemoWorkspaceId));
        // Read once, then counted up in step with n: from 501, three views get 501, 502 and 503.
        var viewId = NextId("views");
        for (var n = 0; n < viewCount; n++, viewId++)
        {
            Run("""
                INSERT INTO views (id, project_id, name, start_rotation, file_link, last_changed, workspace_id, panorama_width)
                VALUES (@id, @project, @name, @rotation, @link, @changed, @ws, 4096)
                """,
                ("@id", viewId), ("@project", projectId), ("@name", $"{projectName} {n + 1:D3}"),
                ("@rotation", DemoContent.StartRotations[n % DemoContent.StartRotations.Length]),
                ("@link", Guid.NewGuid().ToString("D")),
                ("@changed", DateText.Write(DemoContent.BaseDate.AddHours(n))), ("@ws", DemoWorkspaceId));
            // Gives 0 to 4 tags in a repeating pattern. View n = 7 gets two, at positions 0 and 1,
            // from pool entries 7 and 8, wrapped to the pool's length.
            for (var position = 0; position < n % 5; position++)
            {
                Run("INSERT INTO view_tags (view_id, position, tag) VALUES (@id, @pos, @tag)",
                    ("@id", viewId), ("@pos", position), ("@tag", DemoContent.TagPool[(n + position) % DemoContent.TagPool.Length]));
            }
        }
        transaction.Commit();
        return projectId;
    }
}
