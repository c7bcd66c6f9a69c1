using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Olvex.View.Service;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>
/// The reference service on a free loopback port with a fresh data folder, and the test's own
/// client of it (trusting only its certificate), signed in as the demo account.
/// </summary>
public sealed class EndToEndService : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("olvex-e2e-service").FullName;
    private ReferenceService? service;
    private HttpClient? http;
    private string? token;

    public ReferenceService Service => service ?? throw new InvalidOperationException("The service has not started.");
    public string HostAndPort { get; private set; } = "";
    /// <summary>The one certificate to trust; the same file while the service is stopped and after a restart.</summary>
    public string CertificatePemPath { get; private set; } = "";
    public bool IsRunning => service is not null;

    public async Task InitializeAsync()
    {
        await StartAsync("https://127.0.0.1:0");
        http = TrustingClient(Service.CertificatePemPath);
        http.BaseAddress = Service.BaseAddress;
        token = await SignInAsync();
    }

    /// <summary>Stops the service under whatever app talks to it: connections are refused until <see cref="RestartAsync"/>.</summary>
    public async Task StopAsync()
    {
        if (service is null) return;
        var stopping = service;
        service = null;
        await stopping.DisposeAsync();
    }

    /// <summary>Starts the service again on the same address with the same data, so sessions live on.</summary>
    public Task RestartAsync() => service is null ? StartAsync("https://" + HostAndPort) : Task.CompletedTask;

    private async Task StartAsync(string urls)
    {
        service = await ReferenceService.StartAsync(new ReferenceServiceOptions
        {
            DataDirectory = Path.Combine(folder, "data"),
            Urls = urls,
            ConsoleLogging = false,
        });
        HostAndPort = $"{service.BaseAddress.Host}:{service.BaseAddress.Port}";
        CertificatePemPath = service.CertificatePemPath;
    }

    /// <summary>GET with the demo account's bearer token; the body as JSON.</summary>
    public async Task<JsonElement> GetJsonAsync(string path)
    {
        using var answer = await SendAsync(path, authorised: true);
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public async Task<string> GetTextAsync(string path)
    {
        using var answer = await SendAsync(path, authorised: true);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>The two-step image exchange: the signed address, then the picture without a token.</summary>
    internal async Task<RenderingPicture> GetPictureAsync(long workspaceId, string directory, string fileLink)
    {
        var address = await GetTextAsync($"/v2/image/{workspaceId}/{directory}/{fileLink}");
        using var answer = await SendAsync(address.Trim(), authorised: false);
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        using var bitmap = SkiaSharp.SKBitmap.Decode(bytes) ?? throw new InvalidDataException($"{directory}/{fileLink} is not a picture.");
        using var rgba = bitmap.Copy(SkiaSharp.SKColorType.Rgba8888);
        return new RenderingPicture(rgba.Width, rgba.Height, rgba.Bytes);
    }

    private async Task<HttpResponseMessage> SendAsync(string pathOrAddress, bool authorised)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, pathOrAddress);
        if (authorised) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await http!.SendAsync(request);
        if (!answer.IsSuccessStatusCode)
        {
            var status = answer.StatusCode;
            answer.Dispose();
            throw new HttpRequestException($"GET {request.RequestUri?.AbsolutePath} answered {(int)status}.");
        }
        return answer;
    }

    /// <summary>What the service answers to a sign-in with these details: status and text.</summary>
    public async Task<(int Status, string Text)> PostSignInAsync(string email, string password)
    {
        var body = JsonSerializer.Serialize(new
        {
            Email = email,
            Password = password,
            RememberMe = false,
            DeviceId = "end-to-end-tests",
            DeviceName = "end-to-end tests",
        });
        using var content = new StringContent(Uri.EscapeDataString(body), Encoding.UTF8, "application/x-www-form-urlencoded");
        using var answer = await http!.PostAsync("/v2/signin", content);
        return ((int)answer.StatusCode, (await answer.Content.ReadAsStringAsync()).Trim());
    }

    private async Task<string> SignInAsync()
    {
        var (status, text) = await PostSignInAsync(Service.DemoEmail, Service.DemoPassword);
        if (status != 200) throw new HttpRequestException($"The demo account's sign-in answered {status}.");
        return text;
    }

    private static HttpClient TrustingClient(string pemPath)
    {
        var root = X509Certificate2.CreateFromPem(File.ReadAllText(pemPath));
        var handler = new SocketsHttpHandler();
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        handler.SslOptions.CertificateChainPolicy.CustomTrustStore.Add(root);
        return new HttpClient(handler);
    }

    public async Task DisposeAsync()
    {
        http?.Dispose();
        if (service is not null) await service.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Kestrel may hold a file for a moment after stopping.
        }
    }
}
