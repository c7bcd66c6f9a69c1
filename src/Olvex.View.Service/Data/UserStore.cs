/*
 * Finds and adds user accounts by normalised e-mail address. FindByEmail and Add both normalise
 * their input through the same method, and the query compares the stored text as it is, so the two
 * must keep using the same form.
 */
using Olvex.View.Service.Security;

namespace Olvex.View.Service.Data;

internal sealed class UserStore(Database database)
{
    /// <summary>The longest e-mail address an account can have.</summary>
    public const int MaxEmailLength = 320;

    public UserAccount? FindByEmail(string email) => FindByKey(Normalise(email));

    /// <summary>The account stored under an already normalised key.</summary>
    public UserAccount? FindByKey(string accountKey)
    {
        // No normalising happens here: a key in another form finds nothing and gives null.
        using var connection = database.Open();
        using var command = Database.Command(connection,
            "SELECT id, organisation_id, email, display_name, password_hash FROM users WHERE email = @email",
            ("@email", accountKey));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new UserAccount(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetString(4))
            : null;
    }

    /// <summary>Adds a user; false when the e-mail address is taken or the organisation is unknown.</summary>
    public bool Add(long organisationId, string email, string displayName, string passwordHash)
    {
        using var connection = database.Open();
        using var transaction = Database.BeginWrite(connection);
        // Keeps two calls from both passing the checks below and then inserting the same address
        // or the same new id.
        database.Dialect.Serialise(transaction, "users");
        var key = Normalise(email);
        // The organisation is checked first; if it is missing, the second query does not run.
        if (Database.Count(transaction, "SELECT COUNT(*) FROM organisations WHERE id = @org", ("@org", organisationId)) == 0
            || Database.Count(transaction, "SELECT COUNT(*) FROM users WHERE email = @email", ("@email", key)) > 0)
        {
            return false;
        }
        // MAX without GROUP BY yields exactly one row even when the table is empty, so one user is
        // always inserted. An empty table gives id 1, and after the two seeded users the next id
        // is 3.
        Database.Execute(transaction,
            """
            INSERT INTO users (id, organisation_id, email, display_name, password_hash)
            SELECT COALESCE(MAX(id), 0) + 1, @org, @email, @name, @hash FROM users
            """,
            ("@org", organisationId), ("@email", key), ("@name", displayName), ("@hash", passwordHash));
        transaction.Commit();
        return true;
    }

    public static string Normalise(string email) => AccountKey.Normalise(email);
}
