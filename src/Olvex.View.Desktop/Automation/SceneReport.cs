using System.Numerics;
using System.Text.Json;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Layout;
using Olvex.View.Managers;

namespace Olvex.View.Desktop.Automation;

/// <summary>The "tree" and "state" answers.</summary>
public static class SceneReport
{
    public const string StandardCameraPath = "Cameras/StandardCamera";
    public const string XrCameraPath = "Cameras/XrCamera";
    public const string EnvironmentPath = "Environment";

    /// <summary>
    /// Every object of every canvas (each once, parents before their children), then the overlay
    /// targets on screen, in window pixels, y down. Answered between the loop's frames on its
    /// thread, so each object's path is built once from its parent's.
    /// </summary>
    public static void WriteTree(Utf8JsonWriter writer, Scene scene, AutomationFrame frame)
    {
        if (scene.Ui.IsDirty) scene.Ui.ResolveLayout();
        writer.WriteStartArray("nodes");
        var seen = new HashSet<SceneObject>();
        foreach (var canvas in scene.Ui.Canvases)
        {
            var root = canvas.SceneObject;
            WriteSubtree(writer, root, root.Path, seen);
        }
        foreach (var target in OverlayTargets.All(scene, frame))
            WriteNode(writer, target.Path, active: true, target.Text, target.Rect, [target.Kind]);
        writer.WriteEndArray();
    }

    private static void WriteSubtree(Utf8JsonWriter writer, SceneObject obj, string path, HashSet<SceneObject> seen)
    {
        if (!obj.IsDestroyed && seen.Add(obj))
        {
            WriteNode(writer, path, obj.ActiveInHierarchy, TextOf(obj), obj.Rect.ScreenRect, obj.Components);
        }
        foreach (var child in obj.Children) WriteSubtree(writer, child, path + "/" + child.Name, seen);
    }

    /// <summary>The text an element shows: a label's text, a field's shown text (masked for passwords).</summary>
    public static string? TextOf(SceneObject obj)
    {
        if (obj.GetComponent<InputField>() is { } field) return field.DisplayText;
        if (obj.GetComponent<Label>() is { } label) return label.Text;
        return null;
    }

    public static void WriteState(Utf8JsonWriter writer, Scene scene, AutomationFrame frame)
    {
        var interfaces = InterfaceManager.Instance;
        if (interfaces is null) writer.WriteNull("interfaceState");
        else writer.WriteString("interfaceState", interfaces.interfaceState.ToString());
        writer.WriteBoolean("xrMode", ModeManager.Instance?.XrMode ?? false);
        writer.WriteBoolean("gyroEnabled", scene.Services.TryGet<IGyroscope>()?.Enabled ?? false);
        var camera = CameraInUse(scene);
        if (camera is null)
        {
            writer.WriteNull("cameraYaw");
            writer.WriteNull("cameraPitch");
            writer.WriteNull("fieldOfView");
        }
        else
        {
            var (yaw, pitch) = LookOf(scene, camera);
            writer.WriteNumber("cameraYaw", yaw);
            writer.WriteNumber("cameraPitch", pitch);
            writer.WriteNumber("fieldOfView", camera.FieldOfView);
        }
        writer.WriteStartArray("window");
        writer.WriteNumberValue(frame.WindowWidth);
        writer.WriteNumberValue(frame.WindowHeight);
        writer.WriteEndArray();
        writer.WriteNumber("frame", frame.Frame);
        writer.WriteNumber("fps", frame.Fps);
        writer.WriteNumber("panoramaWidth", frame.PanoramaWidth);
        writer.WriteString("panorama", frame.PanoramaDetail);
    }

    /// <summary>The XR camera while it is shown, else the standard camera.</summary>
    private static Camera? CameraInUse(Scene scene)
    {
        var xr = scene.Find(XrCameraPath);
        var camera = xr is { ActiveInHierarchy: true } ? xr : scene.Find(StandardCameraPath);
        return camera?.GetComponent<Camera>();
    }

    /// <summary>
    /// Where the camera looks in the frame of the environment that holds the panorama (which gyro
    /// mode tilts): its look controller's angles while that alone turns it (plain mode), else the
    /// angles of its pose (gyro mode, head tracking). The view's start rotation is not taken off.
    /// </summary>
    private static (float Yaw, float Pitch) LookOf(Scene scene, Camera camera)
    {
        var look = camera.GetComponent<PitchYawController>();
        bool controllerAlone = look is { Enabled: true } && camera.GetComponent<HeadTracking>() is not { IsTracking: true };
        if (controllerAlone) return (look!.Yaw, look.Pitch);
        var environment = scene.Find(EnvironmentPath)?.Transform.Rotation ?? Quaternion.Identity;
        return Euler.YawPitchOf(Quaternion.Concatenate(camera.Transform.Rotation, Quaternion.Inverse(environment)));
    }

    private static void WriteNode(Utf8JsonWriter writer, string path, bool active, string? text, System.Drawing.RectangleF r, IReadOnlyList<Component> components)
    {
        WriteNodeStart(writer, path, active, text, r);
        foreach (var component in components) writer.WriteStringValue(component.GetType().Name);
        WriteNodeEnd(writer);
    }

    private static void WriteNode(Utf8JsonWriter writer, string path, bool active, string? text, System.Drawing.RectangleF r, IEnumerable<string> components)
    {
        WriteNodeStart(writer, path, active, text, r);
        foreach (var component in components) writer.WriteStringValue(component);
        WriteNodeEnd(writer);
    }

    private static void WriteNodeStart(Utf8JsonWriter writer, string path, bool active, string? text, System.Drawing.RectangleF r)
    {
        writer.WriteStartObject();
        writer.WriteString("path", path);
        writer.WriteBoolean("active", active);
        if (text is null) writer.WriteNull("text");
        else writer.WriteString("text", text);
        writer.WriteStartArray("rect");
        writer.WriteNumberValue(r.X);
        writer.WriteNumberValue(r.Y);
        writer.WriteNumberValue(r.Width);
        writer.WriteNumberValue(r.Height);
        writer.WriteEndArray();
        writer.WriteStartArray("components");
    }

    private static void WriteNodeEnd(Utf8JsonWriter writer)
    {
        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}
