/*
 * Signs in to the service with a session of its own and reads its content as JSON or text,
 * independently of the app under test. SignInAsync is the way to get an instance, since the
 * constructor is private, and the token it obtains goes with each later read. The readers all pass
 * through Text, which blocks until the answer is there and throws on any status but 200.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Olvex.Runtime.Http;

namespace Olvex.View.Tests.Flows;

/// <summary>Reads the service's content endpoints directly, as the expected side of the flow tests.</summary>
public sealed class ServiceContent
{
    private readonly IHttpTransport transport;
    private readonly Uri baseAddress;
    private readonly string token;

    private ServiceContent(IHttpTransport transport, Uri baseAddress, string token)
    {
        this.transport = transport;
        this.baseAddress = baseAddress;
        this.token = token;
    }

    public static async Task<ServiceContent> SignInAsync(IHttpTransport transport, Uri baseAddress, string email, string password)
    {
        var json = JsonSerializer.Serialize(new { Email = email, Password = password, RememberMe = false, DeviceId = "flows", DeviceName = "flow tests" });
        // The body is the whole JSON text percent-escaped, with no key=value pairs, despite the
        // form content type.
        var answer = await transport.SendAsync(new HttpRequestData("POST", new Uri(baseAddress, "/v2/signin").ToString())
        {
            Body = Encoding.UTF8.GetBytes(Uri.EscapeDataString(json)),
            ContentType = "application/x-www-form-urlencoded",
        }, CancellationToken.None);
        if (answer.StatusCode != 200) throw new InvalidOperationException($"The service refused the sign-in: {answer.StatusCode}");
        // The answer's body is the token itself, not JSON around it.
        return new ServiceContent(transport, baseAddress, Encoding.UTF8.GetString(answer.Body));
    }

    public string DisplayName() => Text("/v1/userinfo");

    public JsonElement Workspaces() => Json("/v1/workspaces");

    public JsonElement Clients() => Json("/v2/clients");

    public JsonElement Projects() => Json("/v2/projects");

    public JsonElement Views(long projectId) => Json(string.Format(CultureInfo.InvariantCulture, "/v2/views?id={0}", projectId));

    public JsonElement View(long viewId) => Json(string.Format(CultureInfo.InvariantCulture, "/v1/view?id={0}", viewId));

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so callers can keep it without holding or
    /// disposing the document.
    /// </summary>
    private JsonElement Json(string path) => JsonDocument.Parse(Text(path)).RootElement.Clone();

    private string Text(string path)
    {
        var request = new HttpRequestData("GET", new Uri(baseAddress, path).ToString());
        request.Headers.Add(new("Authorization", "Bearer " + token));
        // Blocks on purpose of the callers: the flow tests are synchronous and use the result in
        // plain expressions.
        var answer = transport.SendAsync(request, CancellationToken.None).GetAwaiter().GetResult();
        if (answer.StatusCode != 200) throw new InvalidOperationException($"{path} answered {answer.StatusCode}");
        return Encoding.UTF8.GetString(answer.Body);
    }
}
