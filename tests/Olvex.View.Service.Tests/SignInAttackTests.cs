/*
 * Runs wrong and right passwords against a service with low limits and counts the answers: 401
 * means the password was checked, 429 that it was refused for too many attempts. The tests in a
 * class share one service, so each creates its own account and starts with no failures against it.
 * The sealed classes at the end repeat the tests on each database.
 */
using System.Net;
using Olvex.View.Service.Data;
using Olvex.View.Service.Security;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

/// <summary>Guessing against the real service: other spellings of one account, guesses at once, guesses from many addresses.</summary>
public abstract class SignInAttackTests(SignInAttackTests.LimitedFixture fixture)
{
    private const string Password = "correct horse battery";
    /// <summary>
    /// Failures allowed for one account from one address; other addresses keep their own count.
    /// </summary>
    private const int PairLimit = 5;
    /// <summary>
    /// Failures allowed for one account over addresses it has not signed in from. It is more than
    /// twice PairLimit, so reaching it takes at least three addresses.
    /// </summary>
    private const int HourlyBudget = 12;

    public class LimitedFixture : ServiceFixture
    {
        protected override void Configure(ReferenceServiceOptions options)
        {
            base.Configure(options);
            options.SignInFailuresPerAccount = PairLimit;
            options.SignInFailuresPerAccountPerHour = HourlyBudget;
        }
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("leading space")]
    [InlineData("tab")]
    [InlineData("ideographic space")]
    [InlineData("trailing no-break space")]
    [InlineData("zero-width space")]
    [InlineData("byte order mark")]
    [InlineData("line feed")]
    [InlineData("upper case")]
    [InlineData("full-width")]
    public async Task Forty_simultaneous_guesses_in_any_spelling_get_five_checks_and_lock_every_spelling(string spelling)
    {
        var email = NewAccount();
        var spelled = Spell(email, spelling);

        // Signing in first proves that this spelling finds the account. Without it, the 401
        // answers below could just as well mean an unknown address.
        using (var first = await fixture.SignInAsync(spelled, Password))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }
        // WhenAll enumerates the query and so starts all 40 requests before any is awaited. They
        // compete for the same counter, which a sequential loop would not test.
        var guesses = await Task.WhenAll(Enumerable.Range(0, 40).Select(async n =>
        {
            using var response = await fixture.SignInAsync(spelled, "wrong guess " + n);
            return response.StatusCode;
        }));
        // Exactly 5 of the 40 are checked and the other 35 refused; a count that was read and
        // raised in separate steps could let more through.
        Assert.Equal(PairLimit, guesses.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.Equal(40 - PairLimit, guesses.Count(s => s == HttpStatusCode.TooManyRequests));

        // The right password is refused too, in spellings that were not used for guessing, so the
        // lock belongs to the account and not to the typed text.
        foreach (var other in new[] { spelled, email, " " + email.ToUpperInvariant(), "\u3000" + email })
        {
            using var locked = await fixture.SignInAsync(other, Password);
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        }
    }

    [Fact]
    public async Task A_flood_from_one_address_never_locks_the_user_out_elsewhere_and_spread_guesses_stay_within_the_hourly_budget()
    {
        var email = NewAccount();
        // This success makes the fixture's own address one the account has used, which the last
        // assertion depends on.
        using (var home = await fixture.SignInAsync(email, Password))
        {
            Assert.Equal(HttpStatusCode.OK, home.StatusCode);
        }

        using var flood = fixture.ClientFrom("127.0.0.2");
        var flooded = new List<HttpStatusCode>();
        for (var n = 0; n < 30; n++)
        {
            using var response = await ServiceFixture.SignInAsync(flood, email, "flood " + n);
            flooded.Add(response.StatusCode);
        }
        // Of 30 guesses 5 are checked; the remaining 25 must not use up the hourly budget.
        Assert.Equal(PairLimit, flooded.Count(s => s == HttpStatusCode.Unauthorized));
        using (var atHome = await fixture.SignInAsync(email, Password))
        {
            Assert.Equal(HttpStatusCode.OK, atHome.StatusCode);
        }
        using (var elsewhere = fixture.ClientFrom("127.0.0.3"))
        using (var travelling = await ServiceFixture.SignInAsync(elsewhere, email, Password))
        {
            Assert.Equal(HttpStatusCode.OK, travelling.StatusCode);
        }

        // The five checked guesses of the flood already count towards the budget.
        var checkedGuesses = PairLimit;
        for (var host = 4; host < 10; host++)
        {
            using var attacker = fixture.ClientFrom($"127.0.0.{host}");
            for (var n = 0; n < PairLimit; n++)
            {
                using var response = await ServiceFixture.SignInAsync(attacker, email, $"spread {host} {n}");
                checkedGuesses += response.StatusCode == HttpStatusCode.Unauthorized ? 1 : 0;
            }
        }
        Assert.Equal(HourlyBudget, checkedGuesses);

        // With the budget spent, an address new to the account is refused even with the right
        // password.
        using (var stranger = fixture.ClientFrom("127.0.0.10"))
        using (var refused = await ServiceFixture.SignInAsync(stranger, email, Password))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        }
        // The address that signed in at the start still gets in, so the spent budget does not shut
        // out the account's owner.
        using var known = await fixture.SignInAsync(email, Password);
        Assert.Equal(HttpStatusCode.OK, known.StatusCode);
    }

    /// <summary>
    /// Writes the account straight to the store. The GUID keeps addresses unique within the shared
    /// database.
    /// </summary>
    private string NewAccount()
    {
        var email = $"victim-{Guid.NewGuid():N}@olvex.example";
        using var database = fixture.OpenDatabase();
        Assert.True(new UserStore(database).Add(DemoContent.DemoOrganisationId, email, "Victim", PasswordHasher.Hash(Password)));
        return email;
    }

    /// <summary>
    /// Turns the name in a test row into the text to send. The full-width case moves the characters
    /// from '!' to '~' up by 0xFEE0, so 'a' (0x61) becomes U+FF41. An unknown name throws, so a
    /// mistyped row fails instead of testing nothing.
    /// </summary>
    private static string Spell(string email, string spelling) => spelling switch
    {
        "plain" => email,
        "leading space" => " " + email,
        "tab" => "\t" + email + "\t",
        "ideographic space" => "\u3000" + email,
        "trailing no-break space" => email + "\u00a0",
        "zero-width space" => "\u200b" + email,
        "byte order mark" => "\ufeff" + email,
        "line feed" => email + "\n",
        "upper case" => email.ToUpperInvariant(),
        "full-width" => new string(email.Select(c => c is > ' ' and <= '~' ? (char)(c + 0xFEE0) : c).ToArray()),
        _ => throw new ArgumentOutOfRangeException(nameof(spelling)),
    };
}

public sealed class SignInAttackOnSqliteTests(SignInAttackTests.LimitedFixture fixture)
    : SignInAttackTests(fixture), IClassFixture<SignInAttackTests.LimitedFixture>;

public sealed class SignInAttackOnPostgresTests(SignInAttackOnPostgresTests.LimitedOnPostgres fixture)
    : SignInAttackTests(fixture), IClassFixture<SignInAttackOnPostgresTests.LimitedOnPostgres>
{
    public sealed class LimitedOnPostgres : LimitedFixture
    {
        /// <summary>
        /// Must be set before the fixture is initialized, and the constructor is the last place
        /// xUnit leaves for that.
        /// </summary>
        public LimitedOnPostgres() => OnPostgres = true;
    }
}
