/*
 * Holds the schema as an ordered list of migrations and applies those the database lacks. Migrate
 * prepares the connection, opens a write transaction, takes the "schema" lock, and only then reads
 * the current version from schema_version. Each migration's statements run in order, followed by a
 * row that records the new version. One commit at the end covers everything, so a failure part way
 * leaves the database at the version it had before.
 */
using System.Data.Common;

namespace Olvex.View.Service.Data;

/// <summary>
/// Creates the schema or brings it up to the latest version, the same steps on both engines. The
/// whole upgrade runs in one transaction under a lock, so instances that start together upgrade once:
/// the first does the work and the others find the schema current.
/// </summary>
internal static class SchemaMigrator
{
    /// <summary>
    /// Entry i takes the schema from version i to i + 1. A database that has passed an entry does
    /// not run it again, so schema changes belong in a new entry at the end, not in an existing
    /// one. Within an entry, a table comes before those that refer to it. The SQL must be valid on
    /// both engines. Times come in two forms: last_changed holds DateText's text, while the BIGINT
    /// times in sessions are Unix seconds.
    /// </summary>
    private static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE organisations (
                id BIGINT PRIMARY KEY,
                name VARCHAR(200) NOT NULL)
            """,
            """
            CREATE TABLE users (
                id BIGINT PRIMARY KEY,
                organisation_id BIGINT NOT NULL REFERENCES organisations(id),
                email VARCHAR(320) NOT NULL UNIQUE,
                display_name VARCHAR(200) NOT NULL,
                password_hash VARCHAR(200) NOT NULL)
            """,
            """
            CREATE TABLE sessions (
                token_hash CHAR(64) PRIMARY KEY,
                user_id BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                device_id VARCHAR(200) NOT NULL,
                device_name VARCHAR(200) NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX sessions_expiry ON sessions (expires_at)",
            """
            CREATE TABLE workspaces (
                id BIGINT PRIMARY KEY,
                organisation_id BIGINT NOT NULL REFERENCES organisations(id),
                name VARCHAR(200) NOT NULL,
                container CHAR(36) NOT NULL)
            """,
            """
            CREATE TABLE clients (
                id BIGINT PRIMARY KEY,
                organisation_id BIGINT NOT NULL REFERENCES organisations(id),
                name VARCHAR(200) NOT NULL,
                last_changed VARCHAR(40) NOT NULL,
                workspace_id BIGINT NOT NULL)
            """,
            """
            CREATE TABLE projects (
                id BIGINT PRIMARY KEY,
                organisation_id BIGINT NOT NULL REFERENCES organisations(id),
                client_id BIGINT NULL,
                name VARCHAR(200) NOT NULL,
                workspace_id BIGINT NOT NULL)
            """,
            """
            CREATE TABLE views (
                id BIGINT PRIMARY KEY,
                project_id BIGINT NOT NULL REFERENCES projects(id) ON DELETE CASCADE,
                name VARCHAR(200) NOT NULL,
                start_rotation INTEGER NOT NULL,
                file_link CHAR(36) NOT NULL UNIQUE,
                last_changed VARCHAR(40) NOT NULL,
                workspace_id BIGINT NOT NULL,
                panorama_width INTEGER NOT NULL)
            """,
            "CREATE INDEX views_project ON views (project_id)",
            """
            CREATE TABLE view_tags (
                view_id BIGINT NOT NULL REFERENCES views(id) ON DELETE CASCADE,
                position INTEGER NOT NULL,
                tag VARCHAR(100) NOT NULL,
                PRIMARY KEY (view_id, position))
            """,
            """
            CREATE TABLE qr_codes (
                slug VARCHAR(32) PRIMARY KEY,
                organisation_id BIGINT NOT NULL REFERENCES organisations(id),
                resource_type VARCHAR(20) NOT NULL,
                resource_id BIGINT NOT NULL,
                access_level VARCHAR(20) NOT NULL)
            """,
        ],
        [
            """
            CREATE TABLE sign_in_failures (
                id CHAR(32) PRIMARY KEY,
                account_hash CHAR(64) NOT NULL,
                address VARCHAR(64) NOT NULL,
                failed_at BIGINT NOT NULL)
            """,
            "CREATE INDEX sign_in_failures_account ON sign_in_failures (account_hash, failed_at)",
            "CREATE INDEX sign_in_failures_address ON sign_in_failures (address, failed_at)",
            "CREATE INDEX sign_in_failures_time ON sign_in_failures (failed_at)",
            """
            CREATE TABLE sign_in_known_addresses (
                account_hash CHAR(64) NOT NULL,
                address VARCHAR(64) NOT NULL,
                succeeded_at BIGINT NOT NULL,
                PRIMARY KEY (account_hash, address))
            """,
            "CREATE INDEX sessions_user ON sessions (user_id, created_at)",
        ],
    ];

    /// <summary>
    /// Equals the number of entries, so appending a migration raises it without another edit.
    /// </summary>
    public static int LatestVersion => Migrations.Length;

    public static void Migrate(Database database)
    {
        using var connection = database.Open();
        // Must come before the transaction, since SQLite cannot switch to WAL journalling inside
        // one.
        database.Dialect.Prepare(connection);
        using var transaction = Database.BeginWrite(connection);
        // Taken before the version table is created or read. Otherwise two instances could both
        // see the old version and run the same CREATE TABLE statements, and the second would fail.
        database.Dialect.Serialise(transaction, "schema");
        // IF NOT EXISTS lets this run on each start. The table has to exist before CurrentVersion
        // queries it.
        using (var create = Database.Command(transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
        {
            create.ExecuteNonQuery();
        }
        var current = CurrentVersion(transaction);
        // A database from a newer service is refused before any migration runs. Without this check
        // the loop below would simply not run, and the service would go on with a schema it does
        // not know.
        if (current > Migrations.Length)
        {
            throw new InvalidOperationException(
                $"The database has schema version {current}, newer than this service knows ({Migrations.Length}); use a newer olvex-view-service.");
        }
        // The current version is also the index of the next entry to run. A new database starts at
        // 0 and runs both entries; one at version 1 runs only Migrations[1]; one at version 2 runs
        // none.
        for (var version = current; version < Migrations.Length; version++)
        {
            foreach (var statement in Migrations[version])
            {
                using var command = Database.Command(transaction, statement);
                command.ExecuteNonQuery();
            }
            // The index starts at zero, so finishing entry 0 records version 1. Rows are added
            // rather than updated, which is why CurrentVersion takes the maximum.
            using var record = Database.Command(transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", version + 1));
            record.ExecuteNonQuery();
        }
        // Both engines can roll back CREATE TABLE and CREATE INDEX, so the schema and its version
        // rows take effect together here.
        transaction.Commit();
    }

    /// <summary>
    /// Returns the highest recorded version, or 0 when none is recorded.
    /// </summary>
    private static int CurrentVersion(DbTransaction transaction)
    {
        using var command = Database.Command(transaction, "SELECT MAX(version) FROM schema_version");
        // MAX over an empty table still returns one row holding NULL, which arrives as DBNull and
        // becomes 0. Convert accepts whichever integer type the engine's driver returns, where a
        // direct cast would depend on the engine.
        return command.ExecuteScalar() is { } version and not DBNull ? Convert.ToInt32(version, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }
}
