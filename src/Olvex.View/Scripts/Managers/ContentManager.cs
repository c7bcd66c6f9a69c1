using System.Collections;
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
    /// <summary>The thumbnails on their way at once.</summary>
    public ThumbnailDownloads thumbnailDownloads = new();

    public MeshRenderer? environment;
    public Quaternion environmentRotation = Quaternion.Identity;
    public ProjectSelection? projectSelection;

    public MeshRenderer? GetEnvironment => environment;

    /// <summary>Raised when a sign-in stores a new session token (a link waiting for a sign-in listens).</summary>
    public event Action? SignedIn;

    /// <summary>The open view's panorama: on its way, shown or failed.</summary>
    public PanoramaStatus Panorama { get; } = new();

    private int panoramaRun;
    private Texture2D? ownedPanorama;
    // The stored token came from an earlier run and this run could not reach the service to try it.
    private bool keepUntriedToken;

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

    /// <summary>
    /// Whether the stored token outlives the run: the user asked to be remembered, or an offline
    /// start could not try a session remembered by an earlier run.
    /// </summary>
    public bool KeepsTokenPastQuit => rememberSignInDetails || keepUntriedToken;

    protected override void OnApplicationQuit()
    {
        if (!KeepsTokenPastQuit) NativeLinker.KeychainDelete(TokenKey);
    }

    /// <summary>
    /// Removes the session token and returns to the sign-in interface; then, best effort and
    /// without waiting, asks the service to end the session too.
    /// </summary>
    public void SignOut()
    {
        string token = ServiceCall.StoredToken(Scene);
        ForgetSession();
        if (!string.IsNullOrWhiteSpace(token)) StartRoutine(EndSessionRoutine(token));
    }

    /// <summary>Removes the session token (the service refused it) and returns to the sign-in interface.</summary>
    public void ForgetSession()
    {
        keepUntriedToken = false;
        NativeLinker.KeychainDelete(TokenKey);
        InterfaceManager.Instance?.ChangeInterfaceState(InterfaceState.SignIn);
    }

    /// <summary>Stores the token of a successful sign-in and tells whoever waits for one.</summary>
    public void StoreSessionToken(string token)
    {
        keepUntriedToken = false;
        NativeLinker.KeychainAdd(TokenKey, token);
        SignedIn?.Invoke();
    }

    /// <summary>The silent sign-in could not reach the service: the stored token stays for the next start.</summary>
    public void KeepUntriedToken() => keepUntriedToken = true;

    private IEnumerator EndSessionRoutine(string token)
    {
        using var signOut = ServiceCall.AuthorizedPost(Scene, "sign-out", BaseUrl + ServiceEndpoints.SignOut, token);
        yield return signOut.Send();
        // Nothing changes for the user either way; a service without the route answers 404.
        if (!signOut.Succeeded) signOut.LogFailure(Log, LogLevel.Information);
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
    public IEnumerator DownloadImageRoutine(long workspaceId, string directory, string fileName, DecodeBound bound, Action<Texture2D?> callback) =>
        DownloadImageRoutine(workspaceId, directory, fileName, bound, (texture, _) => callback(texture), null);

    /// <summary>
    /// The image exchange, telling the caller how it failed and handing it the picture request's
    /// progress while the picture comes.
    /// </summary>
    private IEnumerator DownloadImageRoutine(long workspaceId, string directory, string fileName, DecodeBound bound,
        Action<Texture2D?, ServiceFailure> callback, Action<HttpTransferProgress>? receiving)
    {
        var url = BaseUrl + ServiceEndpoints.Image(workspaceId, directory, fileName);
        using var fullUriRequest = ServiceCall.Authorized(Scene, "image address", url);
        yield return fullUriRequest.Send();
        if (!fullUriRequest.Succeeded)
        {
            fullUriRequest.LogFailure(Log, LogLevel.Warning);
            callback(null, fullUriRequest.Failure);
            yield break;
        }
        bool thumbnail = directory == ThumbnailDirectory;
        using var request = ServiceCall.Picture(Scene, thumbnail ? "thumbnail" : "panorama", fullUriRequest.Text,
            thumbnail ? maxThumbnailBytes : maxPanoramaBytes, bound);
        receiving?.Invoke(request.Progress);
        yield return request.Send();
        if (!request.Succeeded) request.LogFailure(Log, LogLevel.Warning);
        callback(request.TakeTexture(), request.Failure);
    }

    /// <summary>
    /// Puts the selected view's panorama on the environment sphere: the viewer calls this when it
    /// opens, and reads <see cref="Panorama"/> for the progress and for a failure.
    /// </summary>
    public void OpenSelectedView()
    {
        var material = environment?.Material;
        if (material is null) return;
        Panorama.Begin();
        StartPanoramaDownload(material, selectedWorkspaceId, "views", selectedViewName, trackPanorama: true);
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
        StartPanoramaDownload(target, workspaceId, directory, fileName, trackPanorama: false);
    }

    private void StartPanoramaDownload(Material target, long workspaceId, string directory, string fileName, bool trackPanorama)
    {
        int run = ++panoramaRun;
        bool Current() => run == panoramaRun;
        StartRoutine(DownloadImageRoutine(workspaceId, directory, fileName, default, (texture, failure) =>
        {
            if (Current())
            {
                if (texture is not null) texture.KeepPixelsAfterUpload = false;
                ReplaceTexture(target, texture);
                if (trackPanorama)
                {
                    if (texture is not null) Panorama.Shown();
                    else Panorama.Failed(failure == ServiceFailure.Unreadable ? PanoramaStatus.CouldNotBeRead : UI.SignInController.NetworkError);
                }
            }
            else
            {
                texture?.Dispose();
            }
            InterfaceManager.Instance?.loading?.SetActive(false);
        }, progress =>
        {
            if (trackPanorama && Current()) Panorama.Receiving(progress);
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
        Panorama.Closed();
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
