/*
 * Runs DeviceManager's update check in a test app against a scripted store answer and judges the
 * outcome by what was logged. Check builds the app, starts the routine and returns only when it is
 * done, so the tests assert on a finished check. The returned app is the caller's to dispose.
 */
using Microsoft.Extensions.Logging;
using Olvex.View.Managers;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests;

public class UpdateCheckTests
{
    private static TestApp Check(string running, Olvex.Runtime.Http.HttpResponseData answer)
    {
        var app = TestApp.Create(o =>
        {
            // Path and query must both match; a lookup with another id gets an empty 404 instead
            // of the answer under test.
            o.Handler = r => Answers.PathOf(r) == "/lookup?id=1234567890" ? answer : Answers.Empty(404);
            o.Settings.StoreLookupHost = "store.test";
        });
        // Must be set before the routine starts, as this is the version the store's is compared
        // with.
        app.Device.AppVersion = running;
        var routine = DeviceManager.Instance!.StartRoutine(DeviceManager.Instance.CheckForUpdate());
        app.RunUntil(() => routine.IsDone, "the check");
        return app;
    }

    /// <summary>
    /// The version is pasted into the JSON unescaped, so it must not hold quotes or backslashes.
    /// </summary>
    private static Olvex.Runtime.Http.HttpResponseData Store(string version) =>
        Answers.Json(200, "{\"resultCount\":1,\"results\":[{\"version\":\"" + version + "\",\"trackName\":\"Olvex View\"}]}");

    /// <summary>
    /// Parts compare as numbers, so 1.10 beats 1.9. A missing part ranks below zero: 1.2.0 is newer
    /// than 1.2, but not the other way round.
    /// </summary>
    [Theory]
    [InlineData("1.3.0", "1.2.9", true)]
    [InlineData("1.2.0", "1.2.0", false)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("2.0.0.1", "2.0.0", true)]
    [InlineData("1.10", "1.9", true)]
    public void A_newer_store_version_is_logged(string store, string running, bool newer)
    {
        using var app = Check(running, Store(store));
        Assert.Equal(newer, app.Log.Contains(LogLevel.Information, "new update available"));
        Assert.DoesNotContain(app.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(app.Http.Requests, r => r.Url == "https://store.test/lookup?id=1234567890" && r.Headers.Count == 0);
    }

    /// <summary>
    /// In order: no results, a result without a version, an array at the top, text that is not
    /// JSON, then versions with one part, five parts and a negative part.
    /// </summary>
    [Theory]
    [InlineData("{\"results\":[]}")]
    [InlineData("{\"results\":[{}]}")]
    [InlineData("[]")]
    [InlineData("garbage")]
    [InlineData("{\"results\":[{\"version\":\"1\"}]}")]
    [InlineData("{\"results\":[{\"version\":\"1.2.3.4.5\"}]}")]
    [InlineData("{\"results\":[{\"version\":\"1.-2\"}]}")]
    public void A_bad_answer_ends_the_check_with_an_error(string body)
    {
        using var app = Check("1.0.0", Answers.Json(200, body));
        Assert.Contains(app.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.False(app.Log.Contains(LogLevel.Information, "new update available"));
    }

    [Fact]
    public void A_failed_lookup_logs_the_error_text()
    {
        using var app = Check("1.0.0", Answers.Empty(503));
        Assert.True(app.Log.Contains(LogLevel.Error, "503"));
    }
}
