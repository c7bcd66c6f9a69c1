/*
 * Creates, looks up and ends sign-in sessions. Create hands the raw token to the caller and stores
 * only its hash, so Find and End hash the token they are given and search for that. Times are Unix
 * seconds from the injected clock, and a session counts as live only while expires_at is greater
 * than now. Expired rows stay in the table, ignored by Find and End, until the next Create removes
 * them.
 */
using Olvex.View.Service.Security;

namespace Olvex.View.Service.Data;

/// <summary>Session tokens, kept only as their hashes; at most a bounded number of live ones per account.</summary>
internal sealed class SessionStore(Database database, TimeProvider clock, ReferenceServiceOptions options)
{
    /// <summary>
    /// Matches the VARCHAR(200) device columns; PostgreSQL rejects longer text instead of cutting
    /// it.
    /// </summary>
    private const int MaxDeviceTextLength = 200;

    /// <summary>
    /// Adds a session and trims the account to its limit in one transaction. With
    /// MaxSessionsPerAccount at 5, the four newest others stay beside the new one; at 0 or 1 only
    /// the new one stays, because Math.Max stops the limit going negative.
    /// </summary>
    public string Create(long userId, string deviceId, string deviceName, TimeSpan lifetime)
    {
        var token = SessionToken.Create();
        var hash = SessionToken.HashOf(token);
        var now = clock.GetUtcNow();
        using var connection = database.Open();
        using var transaction = Database.BeginWrite(connection);
        // The lock name contains the user id, so on PostgreSQL sign-ins to one account wait for
        // each other and the limit holds, while other accounts are not held up.
        database.Dialect.Serialise(transaction, "sessions of " + userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Clears expired sessions of all users, not just this one, so that the trimming below
        // counts live sessions only.
        Database.Execute(transaction, "DELETE FROM sessions WHERE expires_at <= @now", ("@now", now.ToUnixTimeSeconds()));
        Database.Execute(transaction,
            """
            INSERT INTO sessions (token_hash, user_id, device_id, device_name, created_at, expires_at)
            VALUES (@hash, @user, @deviceId, @deviceName, @created, @expires)
            """,
            ("@hash", hash), ("@user", userId),
            ("@deviceId", Clip(deviceId)), ("@deviceName", Clip(deviceName)),
            ("@created", now.ToUnixTimeSeconds()), ("@expires", (now + lifetime).ToUnixTimeSeconds()));
        // The new session stays; of the others, the newest are kept and the oldest end.
        Database.Execute(transaction,
            """
            DELETE FROM sessions WHERE user_id = @user AND token_hash <> @hash AND token_hash NOT IN (
                SELECT token_hash FROM sessions WHERE user_id = @user AND token_hash <> @hash
                ORDER BY created_at DESC, expires_at DESC, token_hash LIMIT @keep)
            """,
            ("@user", userId), ("@hash", hash), ("@keep", (long)Math.Max(0, options.MaxSessionsPerAccount - 1)));
        transaction.Commit();
        // Returned only after the commit; the token cannot be read back later, since the table
        // holds just its hash.
        return token;
    }

    public SignedInUser? Find(string token)
    {
        // Empty or overlong text is turned away before any hashing or database work.
        if (!IsPlausible(token))
        {
            return null;
        }
        using var connection = database.Open();
        using var command = Database.Command(connection,
            """
            SELECT u.id, u.organisation_id, u.display_name
            FROM sessions s JOIN users u ON u.id = s.user_id
            WHERE s.token_hash = @hash AND s.expires_at > @now
            """,
            ("@hash", SessionToken.HashOf(token)), ("@now", clock.GetUtcNow().ToUnixTimeSeconds()));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new SignedInUser(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2)) : null;
    }

    /// <summary>Ends the session of this token; false when there was no live one.</summary>
    public bool End(string token)
    {
        if (!IsPlausible(token))
        {
            return false;
        }
        using var connection = database.Open();
        // The expiry condition makes an expired session count as absent: the result is false and
        // its row is left for Create to remove.
        using var command = Database.Command(connection,
            "DELETE FROM sessions WHERE token_hash = @hash AND expires_at > @now",
            ("@hash", SessionToken.HashOf(token)), ("@now", clock.GetUtcNow().ToUnixTimeSeconds()));
        return command.ExecuteNonQuery() > 0;
    }

    private static bool IsPlausible(string? token) => !string.IsNullOrEmpty(token) && token.Length <= 256;

    /// <summary>
    /// Counts UTF-16 units: 200 are kept as they are, and from 201 on the rest is cut off.
    /// </summary>
    private static string Clip(string text) => text.Length <= MaxDeviceTextLength ? text : text[..MaxDeviceTextLength];
}
