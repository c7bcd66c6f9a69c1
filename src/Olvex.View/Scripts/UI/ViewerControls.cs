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
        var content = ContentManager.Instance!;
        content.DownloadAndSetTexture(content.environment?.Material, content.selectedWorkspaceId, "views", content.selectedViewName);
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
        if (isAndroid && Scene.Input.BackPressed) ExitView();
        FadeOnIdleAndTaps();
    }

    protected override void OnDisable()
    {
        // However the viewer is left (back control, back key, a link), VR ends with it.
        LeaveXr();
        ModeManager.Instance!.ToggleGyro(false);
        if (HasGyroscope) gyroButtonStyle!.UpdateStyle(false);
        ContentManager.Instance!.ResetEnvironmentRotation();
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
        if (sdk.IsNewProfileAvailable) sdk.ReloadProfile();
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

    private void Fade(float to, float duration)
    {
        foreach (var element in viewerElements)
        {
            FadeGraphic(element, to, duration);
            foreach (var child in element.SceneObject.Children)
            {
                var graphic = child.GetComponent<Graphic>();
                if (graphic is not null) FadeGraphic(graphic, to, duration);
            }
        }
    }

    private void FadeGraphic(Graphic graphic, float to, float duration) =>
        Scene.Tweens.To(graphic.Alpha, to, duration, alpha => graphic.Alpha = alpha, graphic);
}
