/*
 * Opens the source from the settings and the destination from the argument, creates the schema
 * there, then copies table by table. The destination side is one transaction, so a failure at any
 * table leaves none of the copied rows behind. Progress lines are printed after the whole copy has
 * been committed, from the counts that Copy returns.
 */
using System.Data.Common;
using Olvex.View.Service.Data;

namespace Olvex.View.Service.Cli;

/// <summary>
/// Copies everything the service keeps (users, sessions, content, QR codes, sign-in counters) from
/// the database the settings name into another, empty one: SQLite to PostgreSQL or back.
/// </summary>
internal static class MigrateCommand
{
    /// <summary>Parents before children, so that every reference finds its row.</summary>
    private static readonly string[] Tables =
    [
        "organisations", "users", "sessions", "workspaces", "clients", "projects", "views", "view_tags", "qr_codes",
        "sign_in_failures", "sign_in_known_addresses",
    ];

    /// <param name="target">A PostgreSQL connection string (it holds '='), or the path of a new SQLite file.</param>
    public static int Run(ReferenceServiceOptions options, string target)
    {
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        Hosting.DataFolder.Secure(dataDirectory);
        using var source = ReferenceService.OpenDatabase(options);
        // An SQLite path that contains '=' would be taken for a connection string.
        using var destination = target.Contains('=', StringComparison.Ordinal)
            ? Database.Postgres(target)
            : Database.Sqlite(Path.GetFullPath(target));
        // The tables must exist before Copy can count or insert rows.
        SchemaMigrator.Migrate(destination);
        // Only SQLite has a file to restrict; FilePath is null on PostgreSQL.
        if (destination.FilePath is { } file)
        {
            OwnerOnlyWriter.Restrict(file);
        }
        Console.WriteLine($"Copying from {source.Description} to {destination.Description}");
        foreach (var (table, rows) in Copy(source, destination))
        {
            Console.WriteLine($"  {table}: {rows}");
        }
        Console.WriteLine("Done. Start the service with the new database setting; keep the data folder's certificate and signing key, or set them.");
        return 0;
    }

    public static IReadOnlyList<(string Table, long Rows)> Copy(Database source, Database destination)
    {
        using var from = source.Open();
        using var to = destination.Open();
        using var transaction = Database.BeginWrite(to);
        destination.Dialect.Serialise(transaction, "seed");
        // Checked inside the write transaction that does the inserts. The exception leaves before
        // the commit, so the destination's rows stay as they were.
        if (Database.Count(transaction, "SELECT COUNT(*) FROM organisations") > 0)
        {
            throw new InvalidOperationException($"{destination.Description} already holds data; migrate-to copies into an empty database only.");
        }
        var counts = new List<(string, long)>();
        foreach (var table in Tables)
        {
            counts.Add((table, CopyTable(from, transaction, table)));
        }
        transaction.Commit();
        return counts;
    }

    /// <summary>
    /// The table name becomes part of the SQL text, since a parameter cannot stand for it; it comes
    /// from the fixed Tables list.
    /// </summary>
    private static long CopyTable(DbConnection from, DbTransaction to, string table)
    {
        using var select = Database.Command(from, "SELECT * FROM " + table);
        using var reader = select.ExecuteReader();
        var columns = Enumerable.Range(0, reader.FieldCount).Select(reader.GetName).ToArray();
        var insert = $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select((_, i) => "@p" + i))})";
        long rows = 0;
        var values = new object[columns.Length];
        while (reader.Read())
        {
            // The array is reused for each row; ToArray copies its values into parameters before
            // the next read. NULL arrives as DBNull and is passed on as such.
            reader.GetValues(values);
            using var command = Database.Command(to, insert, values.Select((v, i) => ("@p" + i, (object?)v)).ToArray());
            command.ExecuteNonQuery();
            rows++;
        }
        return rows;
    }
}
