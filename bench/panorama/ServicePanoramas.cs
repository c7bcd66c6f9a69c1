using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Olvex.Runtime.Http;
using Olvex.View.Desktop.Platform.Http;
using Olvex.View.Service;

namespace Olvex.Bench.Panorama;

/// <summary>
/// The reference service in this process and the app's HTTP transport: signs in as the demo user
/// and fetches a view's panorama the way the image routine does, address first, then the image.
/// </summary>
internal sealed class ServicePanoramas : IAsyncDisposable
{
    /// <summary>Demo views with a 4096x2048 and an 8192x4096 panorama.</summary>
    public static readonly (long ViewId, string Label)[] Views = [(10001, "4096x2048"), (10056, "8192x4096")];

    private readonly ReferenceService service;
    private readonly HttpClientTransport transport;
    private readonly string dataDirectory;
    private string token = "";

    private ServicePanoramas(ReferenceService service, string dataDirectory)
    {
        this.service = service;
        this.dataDirectory = dataDirectory;
        var address = service.BaseAddress;
        transport = new HttpClientTransport(
            [new TrustedService(address.Host, address.Port, TrustedService.LoadPem(service.CertificatePemPath))], NullLogger.Instance);
    }

    /// <summary>The service with its demo content; <paramref name="thumbnailWidth"/> other than the demo's 512 sends heavier thumbnails.</summary>
    public static async Task<ServicePanoramas> StartAsync(int thumbnailWidth = 512)
    {
        var data = Path.Combine(Path.GetTempPath(), "olvex-bench-panorama-service-" + Guid.NewGuid().ToString("N"));
        var service = await ReferenceService.StartAsync(new ReferenceServiceOptions
        {
            DataDirectory = data, Urls = "https://127.0.0.1:0", ConsoleLogging = false, RequestLogging = false,
            DemoPassword = DemoPassword, ThumbnailWidth = thumbnailWidth,
        });
        var panoramas = new ServicePanoramas(service, data);
        await panoramas.SignInAsync(DemoPassword);
        return panoramas;
    }

    private async Task SignInAsync(string password)
    {
        // Written without reflection, so the benchmark also runs compiled ahead of time like the package.
        var json = new JsonObject
        {
            ["Email"] = service.DemoEmail, ["Password"] = password, ["RememberMe"] = true, ["DeviceId"] = "bench", ["DeviceName"] = "bench",
        }.ToJsonString();
        var request = new HttpRequestData("POST", Url("v2/signin"))
        {
            Body = Encoding.ASCII.GetBytes(Uri.EscapeDataString(json)),
            ContentType = "application/x-www-form-urlencoded",
        };
        token = Encoding.UTF8.GetString((await Send(request)).Body);
    }

    /// <summary>The signed image address of a view's panorama and how long asking for it took.</summary>
    public async Task<(string Address, double Ms)> AddressAsync(long viewId)
    {
        var view = JsonDocument.Parse((await Send(Authorised($"v1/view?id={viewId}"))).Body).RootElement;
        string link = view.GetProperty("fileLink").GetString()!;
        long workspace = view.GetProperty("workspaceId").GetInt64();
        var watch = Stopwatch.StartNew();
        var answer = await Send(Authorised($"v2/image/{workspace}/views/{link}"));
        return (Encoding.UTF8.GetString(answer.Body), watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>Puts <paramref name="jpeg"/> where the service keeps the view's panorama (asked for at least once before), so that it sends those bytes from now on.</summary>
    public async Task ReplacePanoramaAsync(long viewId, byte[] jpeg)
    {
        var view = JsonDocument.Parse((await Send(Authorised($"v1/view?id={viewId}"))).Body).RootElement;
        string name = Guid.Parse(view.GetProperty("fileLink").GetString()!).ToString("D") + ".jpg";
        var path = Directory.EnumerateFiles(dataDirectory, name, SearchOption.AllDirectories)
            .SingleOrDefault(f => Path.GetFileName(Path.GetDirectoryName(f)) == "views")
            ?? throw new InvalidOperationException($"The service keeps no panorama of view {viewId} yet.");
        await File.WriteAllBytesAsync(path, jpeg);
    }

    public string HostAndPort => service.BaseAddress.Authority;
    public string CertificatePemPath => service.CertificatePemPath;
    public string DemoEmail => service.DemoEmail;
    public const string DemoPassword = "bench-password-1";

    /// <summary>The client heading, project and view names under which the app lists a view.</summary>
    public async Task<(string Client, string Project, string View)> ListedAsAsync(long viewId)
    {
        var clients = JsonDocument.Parse((await Send(Authorised("v2/clients"))).Body).RootElement.EnumerateArray()
            .ToDictionary(c => c.GetProperty("clientId").GetInt64(), c => c.GetProperty("name").GetString()!);
        foreach (var project in JsonDocument.Parse((await Send(Authorised("v2/projects"))).Body).RootElement.EnumerateArray())
        {
            long projectId = project.GetProperty("projectId").GetInt64();
            var views = JsonDocument.Parse((await Send(Authorised($"v2/views?id={projectId}"))).Body).RootElement;
            foreach (var view in views.EnumerateArray())
            {
                if (view.GetProperty("viewId").GetInt64() != viewId) continue;
                long client = project.TryGetProperty("clientId", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetInt64() : 0;
                return (clients.GetValueOrDefault(client, "Uncategorised"), project.GetProperty("name").GetString()!, view.GetProperty("name").GetString()!);
            }
        }
        throw new InvalidOperationException($"View {viewId} is in no project.");
    }

    /// <summary>The client heading and name of the demo project with the most views, and how many it has.</summary>
    public async Task<(string Client, string Project, int Views)> BiggestProjectAsync()
    {
        var clients = JsonDocument.Parse((await Send(Authorised("v2/clients"))).Body).RootElement.EnumerateArray()
            .ToDictionary(c => c.GetProperty("clientId").GetInt64(), c => c.GetProperty("name").GetString()!);
        (string, string, int) biggest = ("", "", -1);
        foreach (var project in JsonDocument.Parse((await Send(Authorised("v2/projects"))).Body).RootElement.EnumerateArray())
        {
            long projectId = project.GetProperty("projectId").GetInt64();
            int count = JsonDocument.Parse((await Send(Authorised($"v2/views?id={projectId}"))).Body).RootElement.GetArrayLength();
            if (count <= biggest.Item3) continue;
            long client = project.TryGetProperty("clientId", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetInt64() : 0;
            biggest = (clients.GetValueOrDefault(client, "Uncategorised"), project.GetProperty("name").GetString()!, count);
        }
        return biggest.Item3 > 0 ? biggest : throw new InvalidOperationException("The demo data has no project with views.");
    }

    /// <summary>
    /// Adds a project of <paramref name="views"/> generated views to the demo organisation's first
    /// client and has the service make every thumbnail now, so that no run waits for their painting.
    /// Returns the client heading the app lists it under and the thumbnails' total size in bytes.
    /// </summary>
    public async Task<(string Client, long ThumbnailBytes)> AddProjectAsync(string name, int views)
    {
        long projectId = ContentSeeding.AddDemoProject(dataDirectory, name, views);
        var list = JsonDocument.Parse((await Send(Authorised($"v2/views?id={projectId}"))).Body).RootElement.EnumerateArray()
            .Select(v => (Workspace: v.GetProperty("workspaceId").GetInt64(), Link: v.GetProperty("fileLink").GetString()!)).ToList();
        long bytes = 0;
        await Parallel.ForEachAsync(list, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (view, _) =>
        {
            var address = Encoding.UTF8.GetString((await Send(Authorised($"v2/image/{view.Workspace}/thumbnails/{view.Link}"))).Body);
            Interlocked.Add(ref bytes, (await ImageAsync(address)).Jpeg.Length);
        });
        var (client, project, _) = await ListedAsAsync(JsonDocument.Parse((await Send(Authorised($"v2/views?id={projectId}"))).Body).RootElement[0].GetProperty("viewId").GetInt64());
        return project == name ? (client, bytes) : throw new InvalidOperationException($"The added project is listed as \"{project}\".");
    }

    public async Task<(byte[] Jpeg, double Ms)> ImageAsync(string address)
    {
        var watch = Stopwatch.StartNew();
        var answer = await Send(new HttpRequestData("GET", address));
        return (answer.Body, watch.Elapsed.TotalMilliseconds);
    }

    private HttpRequestData Authorised(string path)
    {
        var request = new HttpRequestData("GET", Url(path));
        request.Headers.Add(new("Authorization", "Bearer " + token));
        return request;
    }

    private string Url(string path) => new Uri(service.BaseAddress, path).ToString();

    private async Task<HttpResponseData> Send(HttpRequestData request)
    {
        var answer = await transport.SendAsync(request, CancellationToken.None);
        if (!answer.Answered || answer.StatusCode != 200)
            throw new InvalidOperationException($"{request.Method} {request.Url.Split('?')[0]} answered {answer.StatusCode}");
        return answer;
    }

    public async ValueTask DisposeAsync()
    {
        transport.Dispose();
        await service.DisposeAsync();
        try { Directory.Delete(dataDirectory, true); } catch (IOException) { }
    }
}
