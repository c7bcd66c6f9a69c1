namespace Olvex.View.Service.Data;

internal sealed class UserStore(Database database)
{
    public UserAccount? FindByEmail(string email)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection,
            "SELECT id, organisation_id, email, display_name, password_hash FROM users WHERE email = @email",
            ("@email", Normalise(email)));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new UserAccount(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetString(4))
            : null;
    }

    /// <summary>Adds a user; false when the e-mail address is taken or the organisation is unknown.</summary>
    public bool Add(long organisationId, string email, string displayName, string passwordHash)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var organisation = Database.Command(connection, "SELECT COUNT(*) FROM organisations WHERE id = @org", ("@org", organisationId)))
        {
            organisation.Transaction = transaction;
            if ((long)organisation.ExecuteScalar()! == 0)
            {
                return false;
            }
        }
        using (var existing = Database.Command(connection, "SELECT COUNT(*) FROM users WHERE email = @email", ("@email", Normalise(email))))
        {
            existing.Transaction = transaction;
            if ((long)existing.ExecuteScalar()! > 0)
            {
                return false;
            }
        }
        using (var insert = Database.Command(connection,
            """
            INSERT INTO users (id, organisation_id, email, display_name, password_hash)
            SELECT COALESCE(MAX(id), 0) + 1, @org, @email, @name, @hash FROM users
            """,
            ("@org", organisationId), ("@email", Normalise(email)), ("@name", displayName), ("@hash", passwordHash)))
        {
            insert.Transaction = transaction;
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
        return true;
    }

    public static string Normalise(string email) => email.Trim().ToLowerInvariant();
}
