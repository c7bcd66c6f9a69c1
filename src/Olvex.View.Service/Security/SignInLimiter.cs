using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Olvex.View.Service.Data;

namespace Olvex.View.Service.Security;

/// <summary>
/// Sign-in limits kept in the database, so that every instance sharing it counts the same guesses.
/// Three limits, checked and counted in one transaction:
/// an address may fail <c>FailuresPerAddress</c> times in the window, whatever the accounts;
/// an account may fail <c>FailuresPerAccountAndAddress</c> times in the window from one address (a lock of
/// that pair only, so a flood from one address never locks the user out elsewhere);
/// and from addresses it has not signed in from before, an account may fail <c>FailuresPerAccountPerHour</c>
/// times in an hour, which bounds guesses spread over many addresses. Addresses that signed in to the
/// account within <c>KnownAddressLifetime</c> are spared that hourly budget.
/// </summary>
internal sealed class SignInLimiter(Database database, SignInLimits limits, TimeProvider clock) : ISignInLimiter
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    public SignInAttempt? TryBegin(string accountKey, string address)
    {
        var accountHash = HashOf(accountKey);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var windowStart = now - (long)limits.Window.TotalSeconds;
        using var connection = database.Open();
        using var transaction = Database.BeginWrite(connection);
        // Always the account first, then the address: two attempts never wait on each other in a circle.
        database.Dialect.Serialise(transaction, "sign-in account " + accountHash);
        database.Dialect.Serialise(transaction, "sign-in address " + address);
        var oldest = now - (long)Math.Max(limits.Window.TotalSeconds, Hour.TotalSeconds);
        Database.Execute(transaction, "DELETE FROM sign_in_failures WHERE failed_at < @oldest", ("@oldest", oldest));

        if (Database.Count(transaction, "SELECT COUNT(*) FROM sign_in_failures WHERE address = @address AND failed_at >= @since",
                ("@address", address), ("@since", windowStart)) >= limits.FailuresPerAddress
            || Database.Count(transaction,
                "SELECT COUNT(*) FROM sign_in_failures WHERE account_hash = @account AND address = @address AND failed_at >= @since",
                ("@account", accountHash), ("@address", address), ("@since", windowStart)) >= limits.FailuresPerAccountAndAddress
            || (!IsKnown(transaction, accountHash, address, now)
                && Database.Count(transaction, "SELECT COUNT(*) FROM sign_in_failures WHERE account_hash = @account AND failed_at >= @since",
                    ("@account", accountHash), ("@since", now - (long)Hour.TotalSeconds)) >= limits.FailuresPerAccountPerHour))
        {
            transaction.Commit();
            return null;
        }

        var attempt = new SignInAttempt(Guid.NewGuid().ToString("N"), accountHash, address);
        Database.Execute(transaction,
            "INSERT INTO sign_in_failures (id, account_hash, address, failed_at) VALUES (@id, @account, @address, @now)",
            ("@id", attempt.Id), ("@account", accountHash), ("@address", address), ("@now", now));
        transaction.Commit();
        return attempt;
    }

    public void Succeeded(SignInAttempt attempt)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        using var connection = database.Open();
        using var transaction = Database.BeginWrite(connection);
        database.Dialect.Serialise(transaction, "sign-in account " + attempt.AccountHash);
        database.Dialect.Serialise(transaction, "sign-in address " + attempt.Address);
        Database.Execute(transaction, "DELETE FROM sign_in_failures WHERE account_hash = @account AND address = @address",
            ("@account", attempt.AccountHash), ("@address", attempt.Address));
        Database.Execute(transaction,
            """
            INSERT INTO sign_in_known_addresses (account_hash, address, succeeded_at) VALUES (@account, @address, @now)
            ON CONFLICT (account_hash, address) DO UPDATE SET succeeded_at = excluded.succeeded_at
            """,
            ("@account", attempt.AccountHash), ("@address", attempt.Address), ("@now", now));
        Database.Execute(transaction, "DELETE FROM sign_in_known_addresses WHERE succeeded_at < @oldest",
            ("@oldest", now - (long)limits.KnownAddressLifetime.TotalSeconds));
        transaction.Commit();
    }

    /// <summary>Accounts are counted under a hash of their key: the table holds no e-mail addresses and no text of any length.</summary>
    public static string HashOf(string accountKey) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(accountKey)));

    private bool IsKnown(DbTransaction transaction, string accountHash, string address, long now) =>
        Database.Count(transaction,
            "SELECT COUNT(*) FROM sign_in_known_addresses WHERE account_hash = @account AND address = @address AND succeeded_at >= @since",
            ("@account", accountHash), ("@address", address), ("@since", now - (long)limits.KnownAddressLifetime.TotalSeconds)) > 0;
}
