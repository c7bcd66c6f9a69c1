using System.Text.Json;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Managers;

namespace Olvex.View.Desktop.Automation;

/// <summary>The "tree" and "state" answers.</summary>
public static class SceneReport
{
    public const string StandardCameraPath = "Cameras/StandardCamera";

    /// <summary>Every object of every canvas, in window pixels, y down.</summary>
    public static void WriteTree(Utf8JsonWriter writer, Scene scene)
    {
        scene.Ui.ResolveLayout();
        writer.WriteStartArray("nodes");
        var seen = new HashSet<SceneObject>();
        foreach (var canvas in scene.Ui.Canvases)
        {
            var root = canvas.SceneObject;
            foreach (var obj in new[] { root }.Concat(root.Descendants()))
            {
                if (obj.IsDestroyed || !seen.Add(obj)) continue;
                WriteNode(writer, obj);
            }
        }
        writer.WriteEndArray();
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
        var look = scene.Find(StandardCameraPath)?.GetComponent<PitchYawController>();
        if (look is null)
        {
            writer.WriteNull("cameraYaw");
            writer.WriteNull("cameraPitch");
            writer.WriteNull("fieldOfView");
        }
        else
        {
            writer.WriteNumber("cameraYaw", look.Yaw);
            writer.WriteNumber("cameraPitch", look.Pitch);
            writer.WriteNumber("fieldOfView", look.FieldOfView);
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

    private static void WriteNode(Utf8JsonWriter writer, SceneObject obj)
    {
        writer.WriteStartObject();
        writer.WriteString("path", obj.Path);
        writer.WriteBoolean("active", obj.ActiveInHierarchy);
        var text = TextOf(obj);
        if (text is null) writer.WriteNull("text");
        else writer.WriteString("text", text);
        var r = obj.Rect.ScreenRect;
        writer.WriteStartArray("rect");
        writer.WriteNumberValue(r.X);
        writer.WriteNumberValue(r.Y);
        writer.WriteNumberValue(r.Width);
        writer.WriteNumberValue(r.Height);
        writer.WriteEndArray();
        writer.WriteStartArray("components");
        foreach (var component in obj.Components) writer.WriteStringValue(component.GetType().Name);
        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}
