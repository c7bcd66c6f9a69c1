using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Olvex.View.Service.Data;

/// <summary>Opens connections to the service's database: the SQLite file in the data folder or a PostgreSQL server.</summary>
internal sealed class Database : IDisposable
{
    private readonly string? sqliteConnectionString;
    private readonly NpgsqlDataSource? postgres;

    private Database(SqlDialect dialect, string description, string? sqliteConnectionString, NpgsqlDataSource? postgres)
    {
        Dialect = dialect;
        Description = description;
        this.sqliteConnectionString = sqliteConnectionString;
        this.postgres = postgres;
    }

    public SqlDialect Dialect { get; }

    /// <summary>Where the data lives, for people to read: the file, or the server and database (never the password).</summary>
    public string Description { get; }

    /// <summary>The SQLite file, or null on PostgreSQL.</summary>
    public string? FilePath { get; private init; }

    public static Database Sqlite(string path) => new(SqlDialect.Sqlite, path,
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString(), null)
    {
        FilePath = path,
    };

    /// <summary>A PostgreSQL database; throws <see cref="ArgumentException"/> for a malformed connection string.</summary>
    public static Database Postgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var description = $"PostgreSQL database '{builder.Database}' on {builder.Host}:{builder.Port}";
        return new Database(SqlDialect.Postgres, description, null, NpgsqlDataSource.Create(builder));
    }

    /// <summary>Empty text: the SQLite file in the data folder; anything else: a PostgreSQL connection string.</summary>
    public static Database FromSetting(string? connectionString, string dataDirectory, string sqliteFileName) =>
        string.IsNullOrWhiteSpace(connectionString)
            ? Sqlite(Path.Combine(dataDirectory, sqliteFileName))
            : Postgres(connectionString);

    public DbConnection Open()
    {
        if (postgres is not null)
        {
            return postgres.OpenConnection();
        }
        var connection = new SqliteConnection(sqliteConnectionString);
        connection.Open();
        return connection;
    }

    /// <summary>A transaction that writes: on SQLite it holds the write lock from its first statement.</summary>
    public static DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction();

    public static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static DbCommand Command(DbTransaction transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Command(transaction.Connection!, sql, parameters);
        command.Transaction = transaction;
        return command;
    }

    public static void Execute(DbTransaction transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(transaction, sql, parameters);
        command.ExecuteNonQuery();
    }

    /// <summary>The number a COUNT query returns, whichever integer type the engine gives it.</summary>
    public static long Count(DbTransaction transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(transaction, sql, parameters);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose() => postgres?.Dispose();
}
