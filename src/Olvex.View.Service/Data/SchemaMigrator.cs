using Microsoft.Data.Sqlite;

namespace Olvex.View.Service.Data;

/// <summary>Creates the schema or brings it up to the latest version.</summary>
internal static class SchemaMigrator
{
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
    ];

    public static void Migrate(Database database)
    {
        using var connection = database.Open();
        using (var wal = Database.Command(connection, "PRAGMA journal_mode=WAL"))
        {
            wal.ExecuteNonQuery();
        }
        using (var create = Database.Command(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
        {
            create.ExecuteNonQuery();
        }
        var current = CurrentVersion(connection);
        for (var version = current; version < Migrations.Length; version++)
        {
            using var transaction = connection.BeginTransaction();
            foreach (var statement in Migrations[version])
            {
                using var command = Database.Command(connection, statement);
                command.Transaction = transaction;
                command.ExecuteNonQuery();
            }
            using (var clear = Database.Command(connection, "DELETE FROM schema_version"))
            {
                clear.Transaction = transaction;
                clear.ExecuteNonQuery();
            }
            using (var record = Database.Command(connection, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", version + 1)))
            {
                record.Transaction = transaction;
                record.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    private static int CurrentVersion(SqliteConnection connection)
    {
        using var command = Database.Command(connection, "SELECT MAX(version) FROM schema_version");
        return command.ExecuteScalar() is long version ? (int)version : 0;
    }
}
