/*
 * Writes the demo data in one transaction, parents before children so that the foreign keys hold.
 * SeedIfEmpty takes the "seed" lock, stops if an organisation exists, and otherwise inserts
 * organisations, users, workspaces, clients, projects with their views and tags, and last the QR
 * codes. Clear takes the same lock and deletes in the opposite order, after which SeedIfEmpty can
 * fill the database again. Ids, names and dates come out the same on each seeding, while slugs,
 * workspace containers and file links are drawn afresh.
 */
using Olvex.View.Service.Security;

namespace Olvex.View.Service.Data;

/// <summary>Fills an empty database with the demo organisation and a second organisation.</summary>
internal sealed class DemoSeeder(Database database, SlugGenerator slugs)
{
    /// <summary>Seeds the demo content unless some instance already has; true when this call seeded.</summary>
    public bool SeedIfEmpty(string demoPassword)
    {
        using var connection = database.Open();
        using var transaction = Database.BeginWrite(connection);
        // The lock comes before the count, so an instance that starts at the same moment waits
        // here and then finds the organisations already present.
        database.Dialect.Serialise(transaction, "seed");
        if (Database.Count(transaction, "SELECT COUNT(*) FROM organisations") > 0)
        {
            // Leaving without a commit rolls back the transaction, which has written nothing, and
            // releases the lock.
            return false;
        }
        // Each insert goes through this helper so that it joins the open transaction. An exception
        // from any of them skips the commit, and the database stays empty.
        void Run(string sql, params (string, object?)[] parameters)
        {
            using var command = Database.Command(connection, sql, parameters);
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }

        Run("INSERT INTO organisations (id, name) VALUES (@id, @name)", ("@id", DemoContent.DemoOrganisationId), ("@name", "Olvex Demo"));
        Run("INSERT INTO organisations (id, name) VALUES (@id, @name)", ("@id", DemoContent.SecondOrganisationId), ("@name", "Rival Studios"));
        // Hashed once and stored for both accounts, so they share one password, as they do after
        // SetSeededPassword.
        var hash = PasswordHasher.Hash(demoPassword);
        const string insertUser =
            "INSERT INTO users (id, organisation_id, email, display_name, password_hash) VALUES (@id, @org, @email, @name, @hash)";
        Run(insertUser, ("@id", 1L), ("@org", DemoContent.DemoOrganisationId), ("@email", DemoContent.DemoEmail),
            ("@name", DemoContent.DemoDisplayName), ("@hash", hash));
        Run(insertUser, ("@id", 2L), ("@org", DemoContent.SecondOrganisationId), ("@email", DemoContent.SecondEmail),
            ("@name", DemoContent.SecondDisplayName), ("@hash", hash));

        foreach (var (id, organisation, name) in DemoContent.Workspaces)
        {
            Run("INSERT INTO workspaces (id, organisation_id, name, container) VALUES (@id, @org, @name, @container)",
                ("@id", id), ("@org", organisation), ("@name", name), ("@container", Guid.NewGuid().ToString("D")));
        }
        var index = 0;
        foreach (var (id, organisation, name, workspace) in DemoContent.Clients)
        {
            // The operands run from left to right, so the days use the index before the increment
            // and the hours the one after it. The first client gets 0 days and 1 hour (3 March,
            // 10:00), the second 3 days and 2 hours (6 March, 11:00).
            Run("INSERT INTO clients (id, organisation_id, name, last_changed, workspace_id) VALUES (@id, @org, @name, @changed, @ws)",
                ("@id", id), ("@org", organisation), ("@name", name),
                ("@changed", DateText.Write(DemoContent.BaseDate.AddDays(index++ * 3).AddHours(index))), ("@ws", workspace));
        }
        // Each organisation has its own view counter, so adding a demo project does not renumber
        // the second organisation's views.
        var nextViewId = new Dictionary<long, long>
        {
            [DemoContent.DemoOrganisationId] = 10001,
            [DemoContent.SecondOrganisationId] = 20001,
        };
        // Runs on across projects and organisations: the 60 demo views take 0 to 59 and the second
        // organisation's three take 60 to 62. Rotation, date and tags all derive from it, so
        // reordering the projects changes them.
        var seed = 0;
        foreach (var (id, organisation, client, name, workspace) in DemoContent.Projects)
        {
            Run("INSERT INTO projects (id, organisation_id, client_id, name, workspace_id) VALUES (@id, @org, @client, @name, @ws)",
                ("@id", id), ("@org", organisation), ("@client", client), ("@name", name), ("@ws", workspace));
            var count = organisation == DemoContent.DemoOrganisationId
                ? DemoContent.ViewsPerProject
                : DemoContent.SecondOrganisationViews;
            for (var n = 0; n < count; n++)
            {
                // The modulo keeps the index in range should a project get more views than there
                // are places; names would then repeat within the project.
                var place = DemoContent.Places[n % DemoContent.Places.Length];
                InsertView(Run, nextViewId[organisation]++, id, workspace, $"{name} {place}", seed++);
            }
        }

        // The resource ids below are literals that must match what the loops above produced. View
        // 10007, for example, is the second view of project 1002, "Marina Walk Lobby". No foreign
        // key covers qr_codes.resource_id, so a wrong id would be stored without an error.
        var demo = DemoContent.DemoOrganisationId;
        var second = DemoContent.SecondOrganisationId;
        (long Organisation, string Type, long Resource, string Access)[] codes =
        [
            (demo, "project", 1001, "public"),
            (demo, "project", 1003, "private"),
            (demo, "view", 10002, "public"),
            (demo, "view", 10007, "private"),
            (demo, "view", 10012, "disabled"),
            (demo, "project", 1005, "disabled"),
            (second, "project", 2001, "private"),
            (second, "view", 20001, "public"),
        ];
        foreach (var (organisation, type, resource, access) in codes)
        {
            // The slug is the primary key, so drawing the same one twice would fail the insert and
            // undo the whole seeding.
            Run("INSERT INTO qr_codes (slug, organisation_id, resource_type, resource_id, access_level) VALUES (@slug, @org, @type, @res, @access)",
                ("@slug", slugs.Create()), ("@org", organisation), ("@type", type), ("@res", resource), ("@access", access));
        }
        transaction.Commit();
        return true;
    }

    /// <summary>Removes every row so that the next seeding starts afresh.</summary>
    public void Clear()
    {
        using var connection = database.Open();
        using var transaction = Database.BeginWrite(connection);
        // Sharing the lock name with SeedIfEmpty keeps a clearing and a seeding from overlapping.
        database.Dialect.Serialise(transaction, "seed");
        // Rows that refer to others go first, for example view_tags before views and users before
        // organisations; another order could break a foreign key. The schema_version table is left
        // out, so the migrator still sees the schema as current.
        foreach (var table in new[] { "sign_in_failures", "sign_in_known_addresses", "qr_codes", "view_tags", "views", "projects", "clients", "workspaces", "sessions", "users", "organisations" })
        {
            using var command = Database.Command(connection, "DELETE FROM " + table);
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>Gives both seeded accounts this password.</summary>
    public void SetSeededPassword(string password)
    {
        // Hashing happens before the connection opens, so the connection is not held during that
        // work. Accounts are matched by the seeded e-mail addresses, and if neither exists the
        // update changes nothing.
        var hash = PasswordHasher.Hash(password);
        using var connection = database.Open();
        using var command = Database.Command(connection,
            "UPDATE users SET password_hash = @hash WHERE email IN (@demo, @second)",
            ("@hash", hash), ("@demo", DemoContent.DemoEmail), ("@second", DemoContent.SecondEmail));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Takes the caller's Run as a delegate, so its inserts join the same transaction. The delegate
    /// type has no params, which is why the parameters are passed as explicit arrays.
    /// </summary>
    private static void InsertView(Action<string, (string, object?)[]> run, long viewId, long projectId, long workspace, string name, int seed)
    {
        var width = viewId == DemoContent.LargePanoramaViewId ? 8192 : 4096;
        // The view row must exist before its tags, which refer to it. The date moves one day and
        // 37 minutes per seed, so seed 1 gives 4 March, 09:37.
        run("""
            INSERT INTO views (id, project_id, name, start_rotation, file_link, last_changed, workspace_id, panorama_width)
            VALUES (@id, @project, @name, @rotation, @link, @changed, @ws, @width)
            """,
            [("@id", viewId), ("@project", projectId), ("@name", name),
             ("@rotation", DemoContent.StartRotations[seed % DemoContent.StartRotations.Length]),
             ("@link", Guid.NewGuid().ToString("D")),
             ("@changed", DateText.Write(DemoContent.BaseDate.AddDays(seed).AddMinutes(seed * 37))),
             ("@ws", workspace), ("@width", width)]);
        // Gives 0 to 10 tags in a scattered pattern: seed 0 gives 0, seed 1 gives 7, and seed 2
        // gives 14 % 11 = 3. The maximum stays below the 12 entries of TagPool, so no view gets
        // the same tag twice.
        var tagCount = seed * 7 % 11;
        for (var position = 0; position < tagCount; position++)
        {
            // Tags are consecutive pool entries starting at the seed and wrapping round. Seed 10
            // has 70 % 11 = 4 tags: draft, client review, exterior, interior.
            run("INSERT INTO view_tags (view_id, position, tag) VALUES (@id, @pos, @tag)",
                [("@id", viewId), ("@pos", position), ("@tag", DemoContent.TagPool[(seed + position) % DemoContent.TagPool.Length])]);
        }
    }
}
