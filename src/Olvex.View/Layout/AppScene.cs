/*
 * Assembles the app's scene in code and returns its root objects. Build picks a theme for the
 * device, registers the entry templates, then creates managers, background, overlay, the three
 * interface canvases, environment and cameras. Only after these exist does it connect them, by
 * setting references and settings on the manager components. The helpers each build one part and
 * share the scene and theme passed to them.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Managers;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Builds the app's one scene: the managers, the background, the three interfaces in state
/// order, the overlay widgets, the environment sphere and the cameras, with their references wired.
/// Hand the result to <see cref="Scene.Load"/>.
/// </summary>
public static class AppScene
{
    /// <param name="icons">The icons, when the host drew them ahead (they need nothing of the scene); drawn here otherwise.</param>
    public static IReadOnlyList<SceneObject> Build(Scene scene, AppSettings settings, Icons? icons = null)
    {
        bool isTablet = DeviceLayoutChoice.IsTablet(scene.Services.Get<IScreen>(), scene.Services.Get<IDeviceInfo>());
        // A missing device service gives null, which is not equal to false, so it does not count
        // as desktop.
        bool desktop = scene.Services.TryGet<IDeviceInfo>()?.IsMobile == false;
        // Tablet is tested first, so a desktop device that passes for a tablet gets the tablet
        // theme, while the desktop flag stays true for the viewer's layout.
        var theme = isTablet ? Theme.Tablet(icons)
            : desktop ? Theme.Desktop(scene.Services.Get<IScreen>().UiScale, icons)
            : Theme.Phone(icons);

        EntryTemplates.Register(scene, theme);
        // Must follow the entry templates, because it registers a "pip" only if they brought none.
        RegisterFallbackPip(scene, theme);

        var managers = scene.NewObject("Managers");
        var interfaceManager = scene.CreateObject("InterfaceManager", managers).AddComponent<InterfaceManager>();
        var contentManager = scene.CreateObject("ContentManager", managers).AddComponent<ContentManager>();
        var deviceManager = scene.CreateObject("DeviceManager", managers).AddComponent<DeviceManager>();
        var modeManager = scene.CreateObject("ModeManager", managers).AddComponent<ModeManager>();
        scene.CreateObject("DeepLinkManager", managers).AddComponent<DeepLinkManager>();
        // Kept in a variable because its references are filled in below, as the project selection,
        // viewer controls and pop-up come into being.
        var desktopKeys = scene.CreateObject("DesktopKeys", managers).AddComponent<DesktopKeys>();

        var (background, particles) = BuildBackground(scene, theme);
        // Built before the sign-in screen, which needs the overlay's loading widget.
        var overlay = OverlayLayout.Build(scene, theme);

        var signIn = NewCanvas(scene, "SignIn", theme, 0);
        SignInScreenLayout.Build(scene, signIn.SceneObject, theme, settings, overlay.Loading, ShapeFit(signIn).arrangements);
        var selection = NewCanvas(scene, "Selection", theme, 0);
        SelectionScreenLayout.Build(scene, selection.SceneObject, theme, isTablet, ShapeFit(selection).arrangements);
        // Includes inactive objects, so the component is found even if its part of the screen
        // starts hidden.
        var projectSelection = selection.SceneObject.GetComponentInChildren<ProjectSelection>(includeInactive: true);
        desktopKeys.projectSelection = projectSelection;
        if (isTablet)
        {
            // Only the tablet layout marks the open project. Its colour lies 35% of the way from
            // the raised surface to the accent.
            selection.SceneObject.AddComponent(new OpenProjectHighlight
            {
                projectList = projectSelection?.projectScrollRect,
                normal = theme.RaisedSurface,
                open = Color.Lerp(theme.RaisedSurface, theme.Accent, 0.35f),
            });
        }
        var viewer = NewCanvas(scene, "Viewer", theme, 0);
        desktopKeys.viewerControls = ViewerScreenLayout.Build(scene, viewer.SceneObject, theme, theme.Icons, desktop);

        var environment = scene.NewObject("Environment");
        // One sphere, three users: the content manager gets this renderer, the mode manager the
        // parent's transform, and the interface manager the parent object.
        var sphere = scene.CreateObject("Sphere", environment).AddComponent<MeshRenderer>();
        var cameras = BuildCameras(scene);

        // The order is that of the interface states, so keep it in step with them when adding or
        // moving a screen.
        interfaceManager.interfaces = new[] { signIn, selection, viewer };
        interfaceManager.statusMessage = overlay.StatusMessage;
        interfaceManager.loading = overlay.Loading;
        interfaceManager.popUp = overlay.PopUp;
        desktopKeys.popUp = overlay.PopUp;
        interfaceManager.backgroundParticles = particles;
        interfaceManager.environment = environment;
        // The starting screen comes from the settings, not from the order of building above.
        interfaceManager.interfaceState = settings.StartState;

        contentManager.uriToUse = settings.UriToUse;
        contentManager.releaseUrl = settings.ReleaseUrl;
        contentManager.developmentUrl = settings.DevelopmentUrl;
        contentManager.localUrl = settings.LocalUrl;
        contentManager.rememberSignInDetails = settings.RememberSignInDetails;
        contentManager.maxThumbnailBytes = settings.MaxThumbnailBytes;
        contentManager.maxPanoramaBytes = settings.MaxPanoramaBytes;
        contentManager.thumbnailMemory = new ThumbnailMemory(settings.MaxThumbnailMemoryBytes);
        // Set on the scene's own HTTP service, so this limit is not confined to the content
        // manager, unlike the thumbnail and panorama limits.
        scene.Http.MaxTextBytes = settings.MaxTextBytes;
        contentManager.environment = sphere;
        contentManager.projectSelection = projectSelection;

        deviceManager.storeLookupHost = settings.StoreLookupHost;
        deviceManager.storeId = settings.StoreId;

        modeManager.environment = environment.Transform;
        // Found by type alone, so another ButtonStyleUpdate added to the viewer could be picked
        // instead.
        modeManager.gyroButton = viewer.SceneObject.GetComponentInChildren<ButtonStyleUpdate>(includeInactive: true);

        // Lists the roots only; objects created under a parent come along with it. A new root
        // object has to be added here to be part of the result.
        return new[] { managers, background, signIn.SceneObject, selection.SceneObject, viewer.SceneObject, overlay.Root, environment, cameras };
    }

    /// <summary>
    /// Gives each canvas the same scaling and a CanvasShapeFit, which ShapeFit later relies on.
    /// </summary>
    private static Canvas NewCanvas(Scene scene, string name, Theme theme, int sortOrder)
    {
        var root = scene.NewObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = theme.ReferenceResolution;
        // Halfway between matching the width and matching the height of the reference resolution.
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        CanvasShapeFit.AddTo(canvas, theme);
        return canvas;
    }

    /// <summary>
    /// The null-forgiving mark holds only for canvases from NewCanvas, which adds the component.
    /// </summary>
    private static CanvasShapeFit ShapeFit(Canvas canvas) => canvas.SceneObject.GetComponent<CanvasShapeFit>()!;

    /// <summary>The backdrop of sign-in and selection: the background colour with drifting dots.</summary>
    private static (SceneObject Root, ParticleEffect Particles) BuildBackground(Scene scene, Theme theme)
    {
        // Sort order -10 puts it behind the three interface canvases, which use 0.
        var canvas = NewCanvas(scene, "Background", theme, -10);
        var root = canvas.SceneObject;
        var fill = LayoutKit.AddImage(root, theme.Background);
        // The fill covers the canvas, so it must not catch pointer input.
        fill.RaycastTarget = false;
        var particles = root.AddComponent<ParticleEffect>();
        particles.Color = theme.Accent.WithAlpha(0.35f);
        particles.Count = 48;
        // At 8 steps a second, a speed of 18 moves a dot 18 / 8 = 2.25 units a step.
        particles.Speed = 18f;
        // The dots step eight times a second: about two units a step still reads as a drift, and
        // each step redraws only the small areas the dots leave and enter.
        particles.StepsPerSecond = 8f;
        return (root, particles);
    }

    /// <summary>
    /// Puts a standard and a stereo camera under one root. Both have their own pitch and yaw
    /// control, but gyro movement belongs to the first and head tracking to the second.
    /// </summary>
    private static SceneObject BuildCameras(Scene scene)
    {
        var cameras = scene.NewObject("Cameras");
        var standard = scene.CreateObject("StandardCamera", cameras);
        standard.AddComponent<Camera>();
        standard.AddComponent<PitchYawController>();
        standard.AddComponent<GyroMovement>();
        var xr = scene.CreateObject("XrCamera", cameras);
        xr.AddComponent<Camera>().Stereo = true;
        xr.AddComponent<PitchYawController>();
        // Needs the standard camera, so that one has to be created first.
        xr.AddComponent<CameraPoseHandover>().standardCamera = standard;
        xr.AddComponent<HeadTracking>();
        // The stereo camera starts switched off, leaving the standard one as the only active
        // camera at the start.
        xr.SetActive(false);
        return cameras;
    }

    /// <summary>A small accent dot, used when the entry templates bring no "pip" of their own.</summary>
    private static void RegisterFallbackPip(Scene scene, Theme theme)
    {
        // Leaves a "pip" that is already registered untouched.
        if (scene.Templates.Contains("pip")) return;
        scene.Templates.Register("pip", s =>
        {
            // Uses the scene handed to the template, not the one from the enclosing method.
            var pip = s.NewObject("pip");
            pip.Rect.SizeDelta = new Vector2(24, 24);
            LayoutKit.AddImage(pip, theme.Accent, 12, theme.Icons.Pip).RaycastTarget = false;
            return pip;
        });
    }
}
