/*
 * Checks the sign-in endpoints over HTTP: the answers to good, wrong and unreadable requests, and
 * the session row that a sign-in leaves behind. Bodies are built with AppBody, and where HTTP
 * cannot show the result the tests open the database directly. The two sealed classes at the end
 * bind the tests to a shared fixture per database, so rows written here stay visible to other
 * tests.
 */
using System.Net;
using Olvex.View.Service.Data;
using Olvex.View.Service.Security;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

public abstract class SignInTests(ServiceFixture fixture)
{
    [Fact]
    public async Task Sign_in_answers_a_plain_token_that_opens_user_info_and_token_sign_in()
    {
        using var response = await fixture.SignInAsync(fixture.Service.DemoEmail, fixture.Service.DemoPassword);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        var token = await response.Content.ReadAsStringAsync();
        // The body is the bare token, without JSON quotes: 43 characters of the URL-safe alphabet.
        // AppBody.Encode leaves all of these characters unchanged.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);

        using var info = await fixture.GetAsync("/v1/userinfo", token);
        Assert.Equal(HttpStatusCode.OK, info.StatusCode);
        Assert.Equal("text/plain", info.Content.Headers.ContentType?.MediaType);
        Assert.Equal("Dana Demo", await info.Content.ReadAsStringAsync());

        using var again = await fixture.Client.PostAsync("/v1/tokensignin", AppBody.Form(AppBody.Encode(token)));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    [Theory]
    [InlineData("zoë.o'brien+tag@olvex.example", "pässwörd mit Leerzeichen & 記号")]
    [InlineData("space test@olvex.example", " leading space")]
    public async Task Encoded_bodies_with_at_signs_spaces_and_non_ascii_text_sign_in(string email, string password)
    {
        using var database = fixture.OpenDatabase();
        // Add must return true, which shows the account was created here. The addresses are fixed,
        // so a second run against the same database would fail at this point.
        Assert.True(new UserStore(database).Add(DemoContent.DemoOrganisationId, email, "Unicode User", PasswordHasher.Hash(password)));

        using var response = await fixture.SignInAsync(email, password);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The added x makes the password wrong in both rows, so the earlier 200 is known to depend
        // on the password and not just on the address.
        using var trimmed = await fixture.SignInAsync(email, password.Trim() + "x");
        Assert.Equal(HttpStatusCode.Unauthorized, trimmed.StatusCode);
    }

    /// <summary>
    /// Both rows expect the same status and sentence, so an answer does not tell a wrong password
    /// from an unknown account.
    /// </summary>
    [Theory]
    [InlineData("demo@olvex.example", "wrong password")]
    [InlineData("nobody@olvex.example", "whatever")]
    public async Task Refused_sign_in_answers_401_with_a_sentence(string email, string password)
    {
        using var response = await fixture.SignInAsync(email, password);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("The e-mail address or password is incorrect.", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row fails at a different step: no body, no JSON, an object cut off after its first
    /// name, a broken percent escape, an array instead of an object, an object without a password,
    /// and bytes that are not UTF-8.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("%7b%22Email%22")]
    [InlineData("%zz")]
    [InlineData("%5b%5d")]
    [InlineData("%7b%22Email%22%3a%22demo%40olvex.example%22%7d")]
    [InlineData("%ff%fe")]
    public async Task Unreadable_sign_in_body_answers_400(string body)
    {
        using var response = await fixture.Client.PostAsync("/v2/signin", AppBody.Form(body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("The sign-in request could not be read.", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Even an empty body or a NUL character counts as an unknown token here and gets 401, unlike
    /// the 400 for a sign-in body.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-a-token")]
    [InlineData("%00")]
    public async Task Token_sign_in_with_an_unknown_token_answers_401(string body)
    {
        using var response = await fixture.Client.PostAsync("/v1/tokensignin", AppBody.Form(body));
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal("Your session has expired. Please sign in again.", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(true, 720)]
    [InlineData(false, 12)]
    public async Task Sessions_are_stored_hashed_with_the_device_and_the_lifetime_of_remember_me(bool remember, int hours)
    {
        // A fresh id lets the query below find this one session among those that other tests left.
        var deviceId = "device-" + Guid.NewGuid().ToString("N");
        var json = AppBody.SignInJson(fixture.Service.DemoEmail, fixture.Service.DemoPassword, remember, deviceId, "Kitchen tablet");
        using var response = await fixture.Client.PostAsync("/v2/signin", AppBody.Form(AppBody.Encode(json)));
        var token = await response.Content.ReadAsStringAsync();

        using var database = fixture.OpenDatabase();
        using var connection = database.Open();
        // Subtracting the two times in SQL gives the lifetime without the test knowing when the
        // service created the session.
        using var command = Database.Command(connection,
            "SELECT token_hash, device_name, expires_at - created_at FROM sessions WHERE device_id = @d", ("@d", deviceId));
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        // The expected hash is computed from the token the client received; the next assertion
        // rules out a HashOf that merely returns its input.
        Assert.Equal(SessionToken.HashOf(token), reader.GetString(0));
        Assert.NotEqual(token, reader.GetString(0));
        Assert.Equal("Kitchen tablet", reader.GetString(1));
        // The columns count seconds: 720 hours give 2,592,000 and 12 hours give 43,200.
        Assert.Equal(hours * 3600L, reader.GetInt64(2));
    }
}

/// <summary>
/// The collection supplies the fixture, and xUnit does not run classes of one collection in
/// parallel, so they can share its service.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class SignInOnSqliteTests(ServiceFixture fixture) : SignInTests(fixture);

/// <summary>
/// PostgresServiceFixture is passed on as a ServiceFixture, so the tests themselves do not know
/// which database they use.
/// </summary>
[Collection(PostgresServiceCollection.Name)]
public sealed class SignInOnPostgresTests(PostgresServiceFixture fixture) : SignInTests(fixture);
