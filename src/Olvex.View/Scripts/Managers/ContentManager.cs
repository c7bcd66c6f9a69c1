using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.Http;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.View.Common;
using Olvex.View.Models;
using Olvex.View.UI;

namespace Olvex.View.Managers;

/// <summary>
/// The service's base address, the session token's lifetime, the content lists and the user's
/// choices, image downloads and the environment sphere's rotation.
/// </summary>
public sealed class ContentManager : Component
{
    /// <summary>The one key the session token is stored under.</summary>
    public const string TokenKey = "khutp.smyhhe.dfpqf";

    public static ContentManager? Instance { get; private set; }

    // API Endpoints
    public ContentUri uriToUse = ContentUri.Release;
    public string releaseUrl = "api.olvex.example";
    public string developmentUrl = "dev-api.olvex.example";
    public string localUrl = "127.0.0.1:5001";

    public string username = "";
    public List<Client> Clients = new();
    public List<Project> Projects = new();
    public List<Models.View> Views = new();
    public List<Workspace> Workspaces = new();
    public long selectedProjectId;
    public string selectedProjectName = "";
    public string selectedViewName = "";
    public long selectedWorkspaceId;

    public bool rememberSignInDetails;

    // Answer size caps
    public const string ThumbnailDirectory = "thumbnails";
    public long maxThumbnailBytes = 8L * 1024 * 1024;
    public long maxPanoramaBytes = 300L * 1000 * 1000;
    /// <summary>The decoded pixels all live thumbnails may hold together.</summary>
    public ThumbnailMemory thumbnailMemory = new();

    public MeshRenderer? environment;
    public Quaternion environmentRotation = Quaternion.Identity;
    public ProjectSelection? projectSelection;

    public MeshRenderer? GetEnvironment => environment;

    private int panoramaRun;
    private Texture2D? ownedPanorama;

    /// <summary>"https://" and the chosen host; computed on every read.</summary>
    public string BaseUrl
    {
        get
        {
            var platform = Scene.Services.Get<IDeviceInfo>().Platform;
            bool isEditor = platform is RuntimePlatform.MacDesktop or RuntimePlatform.WindowsDesktop or RuntimePlatform.LinuxDesktop;
            string host = !isEditor ? releaseUrl : uriToUse switch
            {
                ContentUri.Localhost => localUrl,
                ContentUri.Development => developmentUrl,
                _ => releaseUrl,
            };
            return "https://" + host;
        }
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(Instance, this)) return;
        Instance = this;
        if (Scene.Services.Get<IDeviceInfo>().IsMobile) uriToUse = ContentUri.Release;
        Scene.Tweens.Init();
        if (environment is not null) environmentRotation = environment.Transform.Rotation;
    }

    protected override void OnApplicationQuit()
    {
        if (!rememberSignInDetails) NativeLinker.KeychainDelete(TokenKey);
    }

    /// <summary>Removes the session token and returns to the sign-in interface.</summary>
    public void SignOut()
    {
        NativeLinker.KeychainDelete(TokenKey);
        InterfaceManager.Instance?.ChangeInterfaceState(InterfaceState.SignIn);
    }

    /// <summary>0 for an empty name, none when no workspace has exactly that name.</summary>
    public long? GetWorkspaceId(string? workspaceName)
    {
        if (string.IsNullOrEmpty(workspaceName)) return 0;
        foreach (var workspace in Workspaces)
            if (string.Equals(workspace.Name, workspaceName, StringComparison.Ordinal)) return workspace.WorkspaceId;
        return null;
    }

    /// <summary>
    /// Asks the service for the image's address, then fetches the picture from it without
    /// credentials. Calls back once with the texture or none, unless its owner stops it first.
    /// </summary>
    public IEnumerator DownloadImageRoutine(long workspaceId, string directory, string fileName, Action<Texture2D?> callback) =>
        DownloadImageRoutine(workspaceId, directory, fileName, default, callback);

    /// <summary>
    /// As above, with the picture decoded at most <paramref name="bound"/> in size (no bound when
    /// it is not valid). The picture's answer is capped by its kind: thumbnail or panorama.
    /// </summary>
    public IEnumerator DownloadImageRoutine(long workspaceId, string directory, string fileName, DecodeBound bound, Action<Texture2D?> callback)
    {
        var url = string.Format(CultureInfo.InvariantCulture, "{0}/v2/image/{1}/{2}/{3}", BaseUrl, workspaceId, directory, fileName);
        using var fullUriRequest = ServiceRequest.AuthorizedGet(Scene, url);
        yield return fullUriRequest.Send();
        if (fullUriRequest.Outcome != HttpOutcome.Success)
        {
            callback(null);
            yield break;
        }
        using var request = Scene.Http.GetTexture(fullUriRequest.Text)
            .SetMaxBodyBytes(directory == ThumbnailDirectory ? maxThumbnailBytes : maxPanoramaBytes)
            .SetDecodeBound(bound);
        yield return request.Send();
        if (request.Outcome != HttpOutcome.Success)
            Log.LogWarning("A picture could not be fetched ({Outcome}): {Error}", ServiceRequest.OutcomeName(request.Outcome), request.Error);
        callback(request.Outcome == HttpOutcome.Success ? request.TakeTexture() : null);
    }

    /// <summary>
    /// Downloads the image onto <paramref name="target"/>'s main texture and hides the loading
    /// indicator. Only the latest download counts: a result that arrives after another view was
    /// opened, or after the viewer closed, is dropped and freed. The texture it replaces is freed
    /// when this manager downloaded it.
    /// </summary>
    public void DownloadAndSetTexture(Material? target, long workspaceId, string directory, string fileName)
    {
        if (target is null) return;
        int run = ++panoramaRun;
        StartRoutine(DownloadImageRoutine(workspaceId, directory, fileName, texture =>
        {
            if (run == panoramaRun)
            {
                if (texture is not null) texture.KeepPixelsAfterUpload = false;
                ReplaceTexture(target, texture);
            }
            else
            {
                texture?.Dispose();
            }
            InterfaceManager.Instance?.loading?.SetActive(false);
        }));
    }

    /// <summary>
    /// Shows a picture already in memory (a view's thumbnail) on the sphere until the panorama
    /// arrives. The caller keeps owning it.
    /// </summary>
    public void ShowPanoramaPlaceholder(Texture2D? picture)
    {
        var material = environment?.Material;
        if (material is null || picture is null || picture.IsDisposed) return;
        ReplaceTexture(material, picture);
        ownedPanorama = null;
    }

    /// <summary>Takes the panorama off the sphere and frees it; a download still on the way is dropped.</summary>
    public void ReleasePanorama()
    {
        panoramaRun++;
        if (environment is not null) ReplaceTexture(environment.Material, null);
        ownedPanorama?.Dispose();
        ownedPanorama = null;
    }

    private void ReplaceTexture(Material target, Texture2D? texture)
    {
        var old = target.MainTexture;
        if (old is not null && old == ownedPanorama && old != texture)
        {
            old.Dispose();
            ownedPanorama = null;
        }
        target.MainTexture = texture;
        if (texture is not null && target == environment?.Material) ownedPanorama = texture;
    }

    /// <summary>Turns the sphere by <paramref name="y"/> degrees about its own up axis.</summary>
    public void UpdateEnvironmentStartRotation(float y) => environment!.Transform.RotateAboutLocalUp(y);

    public void ResetEnvironmentRotation()
    {
        if (environment is null || environment.IsDestroyed || environment.SceneObject.IsGone) return;
        environment.Transform.Rotation = environmentRotation;
    }
}
