using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Olvex.View.Service.Data;

/// <summary>
/// Everything that differs between the two engines. The rest of the service speaks the SQL that
/// SQLite and PostgreSQL share (ON CONFLICT, RETURNING, LIMIT), with named parameters.
/// </summary>
internal sealed class SqlDialect
{
    public static readonly SqlDialect Sqlite = new(false);
    public static readonly SqlDialect Postgres = new(true);

    private SqlDialect(bool postgres) => IsPostgres = postgres;

    public bool IsPostgres { get; }

    public string Name => IsPostgres ? "PostgreSQL" : "SQLite";

    /// <summary>Settings a fresh connection to the database file needs once.</summary>
    public void Prepare(DbConnection connection)
    {
        if (!IsPostgres)
        {
            using var wal = Database.Command(connection, "PRAGMA journal_mode=WAL");
            wal.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Makes the rest of this transaction run alone among those that ask for the same name.
    /// SQLite needs nothing: its write transactions begin immediate and so run one at a time.
    /// PostgreSQL takes a transaction-scoped advisory lock, released at commit or rollback.
    /// </summary>
    public void Serialise(DbTransaction transaction, string lockName)
    {
        if (!IsPostgres)
        {
            return;
        }
        using var command = Database.Command(transaction, "SELECT pg_advisory_xact_lock(@key)", ("@key", LockKey(lockName)));
        command.ExecuteNonQuery();
    }

    private static long LockKey(string name) =>
        BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes("olvex-view-service:" + name)), 0);
}
