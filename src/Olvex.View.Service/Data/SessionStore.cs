using Olvex.View.Service.Security;

namespace Olvex.View.Service.Data;

/// <summary>Session tokens, kept only as their hashes.</summary>
internal sealed class SessionStore(Database database, TimeProvider clock)
{
    private const int MaxDeviceTextLength = 200;

    public string Create(long userId, string deviceId, string deviceName, TimeSpan lifetime)
    {
        var token = SessionToken.Create();
        var now = clock.GetUtcNow();
        using var connection = database.Open();
        using (var purge = Database.Command(connection, "DELETE FROM sessions WHERE expires_at < @now", ("@now", now.ToUnixTimeSeconds())))
        {
            purge.ExecuteNonQuery();
        }
        using var insert = Database.Command(connection,
            """
            INSERT INTO sessions (token_hash, user_id, device_id, device_name, created_at, expires_at)
            VALUES (@hash, @user, @deviceId, @deviceName, @created, @expires)
            """,
            ("@hash", SessionToken.HashOf(token)), ("@user", userId),
            ("@deviceId", Clip(deviceId)), ("@deviceName", Clip(deviceName)),
            ("@created", now.ToUnixTimeSeconds()), ("@expires", (now + lifetime).ToUnixTimeSeconds()));
        insert.ExecuteNonQuery();
        return token;
    }

    public SignedInUser? Find(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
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

    private static string Clip(string text) => text.Length <= MaxDeviceTextLength ? text : text[..MaxDeviceTextLength];
}
