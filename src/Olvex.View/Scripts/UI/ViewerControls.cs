using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Managers;

namespace Olvex.View.UI;

/// <summary>
/// The viewer's controls: fading when idle, taps that bring them back, the gyro and VR toggles
/// with the camera swap, and leaving the viewer.
/// </summary>
public sealed class ViewerControls : Component
{
    public const float ShowFadeDuration = 0.1f;
    public const float TapLimit = 0.2f;
    public const string StandardCameraPath = "Cameras/StandardCamera";
    public const string XrCameraPath = "Cameras/XrCamera";

    public Button? gyroButton;
    public ButtonStyleUpdate? gyroButtonStyle;
    public Button? vrButton;
    public List<Image> viewerElements = new();

    // Panorama status
    /// <summary>The back control's element: it stays shown while the panorama is missing.</summary>
    public Image? backElement;
    /// <summary>The download's bar, shown from the opening until the panorama is on the sphere.</summary>
    public SceneObject? panoramaProgress;
    /// <summary>The bar's filled part; its right edge follows the bytes received.</summary>
    public SceneObject? panoramaProgressFill;
    /// <summary>Says why the panorama is missing.</summary>
    public Label? panoramaMessage;

    // Cameras
    public SceneObject? standardCamera;
    public SceneObject? xrCamera;

    public bool interfaceActive = true;
    public float currentTime;
    public float holdTime;
    public float inactiveTime = 5f;
    public float fadeDuration = 0.3f;

    private bool isAndroid;

    private bool HasGyroscope => Scene.Services.TryGet<IGyroscope>()?.IsPresent == true;

    protected override void Awake()
    {
        isAndroid = Scene.Services.TryGet<IDeviceInfo>()?.Platform == RuntimePlatform.Android;
    }

    protected override void OnEnable()
    {
        DeviceManager.Instance?.SetOrientationLandscape();
        // Each view starts at its own start rotation, not where the last one was left.
        FindCameras();
        standardCamera?.GetComponent<Olvex.Runtime.Rendering.PitchYawController>()?.ResetView();
        bool gyro = HasGyroscope;
        gyroButton!.SceneObject.SetActive(gyro);
        interfaceActive = true;
        currentTime = 0;
        Fade(1, ShowFadeDuration);
        // The bar and the message follow the panorama in the frame it changes, not one frame later.
        ContentManager.Instance!.Panorama.Changed += ShowPanoramaStatus;
        ContentManager.Instance.OpenSelectedView();
        ShowPanoramaStatus();
        if (gyro)
        {
            ModeManager.Instance!.ToggleGyro(true);
            gyroButtonStyle ??= gyroButton.GetComponent<ButtonStyleUpdate>();
            gyroButtonStyle!.UpdateStyle(true);
        }
    }

    protected override void Start()
    {
        FindCameras();
        if (HasGyroscope) gyroButtonStyle = gyroButton!.GetComponent<ButtonStyleUpdate>();
        vrButton!.SceneObject.SetActive(!DeviceManager.Instance!.IsTablet);
        foreach (var element in viewerElements)
        {
            var button = element.GetComponent<Button>();
            button?.OnClick.AddListener(() => currentTime = 0);
        }
    }

    protected override void Update()
    {
        ServiceVrViewer();
        if (isAndroid && Scene.Input.BackPressed && InterfaceManager.Instance?.popUp?.TakeBackKey() != true) ExitView();
        FadeOnIdleAndTaps();
        ShowPanoramaStatus();
    }

    protected override void OnDisable()
    {
        // However the viewer is left (back control, back key, a link), VR ends with it.
        LeaveXr();
        ModeManager.Instance!.ToggleGyro(false);
        if (HasGyroscope) gyroButtonStyle!.UpdateStyle(false);
        ContentManager.Instance!.Panorama.Changed -= ShowPanoramaStatus;
        ContentManager.Instance.ResetEnvironmentRotation();
        // The panorama is not kept once the viewer closes; a download still running is dropped.
        ContentManager.Instance.ReleasePanorama();
    }

    public void ToggleXr()
    {
        var modes = ModeManager.Instance!;
        modes.ToggleVr();
        bool xr = modes.XrMode;
        standardCamera!.SetActive(!xr);
        xrCamera!.SetActive(xr);
    }

    public void ToggleGyro() => ModeManager.Instance!.ToggleGyro();

    public void ExitView()
    {
        LeaveXr();
        InterfaceManager.Instance!.ChangeInterfaceState(InterfaceState.Selection);
    }

    /// <summary>Ends VR mode the way its close button does, so the standard camera and the plain controls come back.</summary>
    private void LeaveXr()
    {
        if (ModeManager.Instance is { XrMode: true }) ToggleXr();
    }

    private void FindCameras()
    {
        // The cameras are their own root, loaded after the interfaces.
        standardCamera ??= Scene.Find(StandardCameraPath);
        xrCamera ??= Scene.Find(XrCameraPath);
    }

    private void ServiceVrViewer()
    {
        if (!ModeManager.Instance!.XrMode || Scene.Services.TryGet<IXrManager>()?.IsInitializationComplete != true) return;
        var sdk = Scene.Services.Get<IVrViewerSdk>();
        if (sdk.IsGearButtonPressed) sdk.ScanProfile();
        if (sdk.IsCloseButtonPressed) ToggleXr();
        if (sdk.IsNewProfileAvailable)
        {
            sdk.ReloadProfile();
            // Say which profile the gear chose.
            if (sdk.ProfileName is { Length: > 0 } name) InterfaceManager.Instance?.statusMessage?.ChangeMessage("Viewer profile: " + name);
        }
        sdk.UpdateScreenParams();
    }

    private void FadeOnIdleAndTaps()
    {
        var input = Scene.Input;
        float frameTime = Scene.Time.DeltaTime;
        bool wasActive = interfaceActive;
        if (wasActive && currentTime >= inactiveTime)
        {
            interfaceActive = false;
            currentTime = 0;
            Fade(0, fadeDuration);
        }
        if (input.PointerReleased && holdTime <= TapLimit)
        {
            interfaceActive = !wasActive;
            currentTime = 0;
            Fade(wasActive ? 0 : 1, fadeDuration);
        }
        if (input.PointerHeld)
        {
            currentTime = 0;
            holdTime += frameTime;
        }
        else
        {
            currentTime += frameTime;
            holdTime = 0;
        }
    }

    private bool PanoramaMissing => ContentManager.Instance?.Panorama.IsShown != true;

    /// <summary>The bar while the panorama comes, the message when it failed, and the way back while it is missing.</summary>
    private void ShowPanoramaStatus()
    {
        var status = ContentManager.Instance!.Panorama;
        panoramaProgress?.SetActive(status.IsLoading);
        if (status.IsLoading && panoramaProgressFill is not null)
        {
            var fill = panoramaProgressFill.Rect;
            if (status.HasLength)
            {
                fill.AnchorMin = Vector2.Zero;
                fill.AnchorMax = new Vector2(status.Fraction ?? 0, 1);
            }
            else
            {
                // No length announced: a short segment sweeps to say the download is alive.
                float start = (float)(Scene.Time.Time * 0.6 % 1.25) - 0.25f;
                fill.AnchorMin = new Vector2(Math.Clamp(start, 0, 1), 0);
                fill.AnchorMax = new Vector2(Math.Clamp(start + 0.25f, 0, 1), 1);
            }
        }
        if (panoramaMessage is not null)
        {
            panoramaMessage.Text = status.FailureMessage ?? "";
            (panoramaMessage.SceneObject.Parent ?? panoramaMessage.SceneObject).SetActive(status.FailureMessage is not null);
        }
        if (backElement is null) return;
        if (PanoramaMissing && backTarget < 1)
        {
            backTarget = 1;
            FadeElement(backElement, 1, ShowFadeDuration, kill: true);
        }
        else if (!PanoramaMissing && !interfaceActive && backTarget > 0)
        {
            // The panorama came while the controls were faded: the way back follows them now.
            backTarget = 0;
            FadeElement(backElement, 0, fadeDuration, kill: true);
        }
    }

    private float backTarget = 1;

    private void Fade(float to, float duration)
    {
        foreach (var element in viewerElements)
        {
            float target = element == backElement && PanoramaMissing ? 1 : to;
            if (element == backElement) backTarget = target;
            FadeElement(element, target, duration, kill: false);
        }
    }

    private void FadeElement(Image element, float to, float duration, bool kill)
    {
        FadeGraphic(element, to, duration, kill);
        foreach (var child in element.SceneObject.Children)
        {
            var graphic = child.GetComponent<Graphic>();
            if (graphic is not null) FadeGraphic(graphic, to, duration, kill);
        }
    }

    private void FadeGraphic(Graphic graphic, float to, float duration, bool kill)
    {
        if (kill) Scene.Tweens.Kill(graphic);
        Scene.Tweens.To(graphic.Alpha, to, duration, alpha => graphic.Alpha = alpha, graphic);
    }
}
