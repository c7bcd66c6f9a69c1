/*
 * Checks the two-step picture download of the content manager, and the rotation of the environment
 * sphere. A download first asks the service for the picture's address, then fetches and decodes
 * the picture from there, and reports through a callback with a texture or null. Images scripts
 * both answers and AppWithOwner supplies an app with a token and a component to run the routine
 * on. The tests then read the callback's results and the recorded requests.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests;

public class ImageAndEnvironmentTests
{
    private const string Link = "3f2504e0-4f89-11d3-9a0c-0305e82c3301";

    /// <summary>
    /// Has no behaviour of its own; it exists so that a routine has an owner whose object can be
    /// hidden.
    /// </summary>
    private sealed class Owner : Component
    {
    }

    /// <summary>
    /// Scripts both steps: the first route answers with the given address as text, the second with
    /// a raw 2 by 1 picture. A test can change the address without touching the picture.
    /// </summary>
    private static ScriptedService Images(string address) => new ScriptedService()
        .On($"/v2/image/12/views/{Link}", Answers.Text(200, address))
        .On("/pictures/1.raw", ScriptedHttpTransport.Bytes(200, RawImageDecoder.Encode(2, 1)));

    /// <summary>
    /// Puts the token straight into the credential store, so no sign-in is needed. The caller owns
    /// the returned app and must dispose it.
    /// </summary>
    private static (TestApp App, Owner Owner) AppWithOwner(ScriptedService service)
    {
        var app = TestApp.Create(o => o.Handler = service.Handle);
        app.Credentials.Set(Olvex.View.Managers.ContentManager.TokenKey, "tok");
        var owner = app.Scene.CreateObject("Owner").AddComponent<Owner>();
        return (app, owner);
    }

    [Fact]
    public void The_address_request_carries_the_bearer_and_the_picture_request_nothing()
    {
        var (app, owner) = AppWithOwner(Images("https://images.test/pictures/1.raw"));
        using (app)
        {
            var results = new List<Texture2D?>();
            owner.StartRoutine(app.Content.DownloadImageRoutine(12, "views", Link, results.Add));
            app.RunUntil(() => results.Count > 0, "the callback");
            // Runs on after the first callback so that a second one would be caught by
            // Assert.Single.
            app.Settle(3);
            var texture = Assert.Single(results);
            Assert.NotNull(texture);
            Assert.Equal(2, texture!.Width);
            // Leaves out whatever else the app requests, so index 0 is the address request and
            // index 1 the picture.
            var requests = app.Http.Requests.Where(r => r.Url.Contains("/v2/image/") || r.Url.Contains("/pictures/")).ToArray();
            Assert.Equal($"https://127.0.0.1:5001/v2/image/12/views/{Link}", requests[0].Url);
            Assert.Equal("Bearer tok", Answers.Header(requests[0], "Authorization"));
            Assert.Equal("https://images.test/pictures/1.raw", requests[1].Url);
            // The picture lies on another host than the service, so the bearer token must not go
            // along with this request.
            Assert.Empty(requests[1].Headers);
        }
    }

    [Fact]
    public void The_address_is_used_exactly_as_it_came()
    {
        // The trailing newline shows that the address is neither trimmed nor normalised before it
        // is requested.
        var (app, owner) = AppWithOwner(Images("https://images.test/pictures/1.raw\n"));
        using (app)
        {
            var results = new List<Texture2D?>();
            owner.StartRoutine(app.Content.DownloadImageRoutine(12, "views", Link, results.Add));
            app.RunUntil(() => results.Count > 0, "the callback");
            Assert.Contains(app.Http.Requests, r => r.Url == "https://images.test/pictures/1.raw\n");
        }
    }

    [Fact]
    public void A_failed_address_request_calls_back_once_with_none_and_asks_for_no_picture()
    {
        var (app, owner) = AppWithOwner(new ScriptedService().On($"/v2/image/12/views/{Link}", Answers.Empty(401)));
        using (app)
        {
            var results = new List<Texture2D?>();
            owner.StartRoutine(app.Content.DownloadImageRoutine(12, "views", Link, results.Add));
            app.RunUntil(() => results.Count > 0, "the callback");
            // Leaves time for a second callback or a picture request to turn up before both are
            // ruled out.
            app.Settle(5);
            Assert.Equal(new Texture2D?[] { null }, results);
            Assert.DoesNotContain(app.Http.Requests, r => r.Url.Contains("/pictures/"));
        }
    }

    [Fact]
    public void A_picture_that_does_not_decode_gives_none()
    {
        // Adds a second answer for the picture's path and relies on it replacing the one from
        // Images; with the raw picture the result would not be null.
        var service = Images("https://images.test/pictures/1.raw").On("/pictures/1.raw", Answers.Text(200, "<html>"));
        var (app, owner) = AppWithOwner(service);
        using (app)
        {
            var results = new List<Texture2D?>();
            owner.StartRoutine(app.Content.DownloadImageRoutine(12, "views", Link, results.Add));
            app.RunUntil(() => results.Count > 0, "the callback");
            Assert.Equal(new Texture2D?[] { null }, results);
        }
    }

    [Fact]
    public void Hiding_the_owner_stops_the_run_without_a_callback_and_cancels_the_request()
    {
        var (app, owner) = AppWithOwner(Images("https://images.test/pictures/1.raw"));
        using (app)
        {
            // Holds the answers back, so the request is surely still in flight when the owner is
            // hidden.
            app.Http.Hold = true;
            var results = new List<Texture2D?>();
            owner.StartRoutine(app.Content.DownloadImageRoutine(12, "views", Link, results.Add));
            app.RunUntil(() => app.Http.Requests.Count == 1, "the request to be in flight");
            owner.SceneObject.SetActive(false);
            // Released only once the cancellation has reached the sender: a release first could
            // let a sender that was just about to wait find the answer ready and never see it.
            app.RunUntil(() => app.Http.Cancelled == 1, "the request to be cancelled");
            app.Http.ReleaseAll();
            app.Settle(10);
            Assert.Empty(results);
            // Still the address request alone: the stopped routine never went on to the picture.
            Assert.Single(app.Http.Requests);
        }
    }

    [Fact]
    public void DownloadAndSetTexture_puts_the_picture_on_the_material_and_hides_loading()
    {
        var (app, _) = AppWithOwner(Images("https://images.test/pictures/1.raw"));
        using (app)
        {
            var material = new Material();
            // Loading is shown first, otherwise the check that it ends up hidden would pass by
            // itself.
            app.Interfaces.loading!.SetActive(true);
            app.Content.DownloadAndSetTexture(material, 12, "views", Link);
            app.RunUntil(() => material.MainTexture is not null, "the texture");
            Assert.False(app.LoadingShown);

            int before = app.Http.Requests.Count;
            // Without a material there is nothing to fill, so the call must return without sending
            // a request.
            app.Content.DownloadAndSetTexture(null, 12, "views", Link);
            app.Settle(3);
            Assert.Equal(before, app.Http.Requests.Count);
        }
    }

    [Fact]
    public void Start_rotations_turn_from_the_recorded_rotation()
    {
        using var app = TestApp.Create();
        var sphere = app.Content.GetEnvironment!.Transform;
        var recorded = app.Content.environmentRotation;
        // The turn by 90 is reset before the turn by 45, so the end result must be 45 degrees from
        // the recorded rotation, not 135.
        app.Content.UpdateEnvironmentStartRotation(90);
        app.Content.ResetEnvironmentRotation();
        app.Content.UpdateEnvironmentStartRotation(45);
        // 45 degrees is pi/4 about the vertical axis. Concatenate applies its first argument
        // first, so the turn comes before the recorded rotation; the order matters once that
        // rotation is not a plain turn about Y.
        var expected = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), recorded);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product above 0.9999 allows a difference of under two degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, sphere.Rotation)) > 0.9999f);
        app.Content.ResetEnvironmentRotation();
        Assert.Equal(recorded, sphere.Rotation);
    }
}
