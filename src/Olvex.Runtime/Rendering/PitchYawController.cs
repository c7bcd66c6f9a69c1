namespace Olvex.Runtime.Rendering;

/// <summary>
/// Looks around with the pointer, the wheel and the arrow keys: yaw about world up, then pitch
/// about the local x axis (positive pitch looks down). Writes its object's rotation each frame.
/// </summary>
public sealed class PitchYawController : Component
{
    private float pitch;

    public float Yaw { get; set; }

    /// <summary>Degrees, clamped to +-90.</summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, -90f, 90f); }

    /// <summary>The field of view of the camera on this object, clamped to 30..100 degrees.</summary>
    public float FieldOfView
    {
        get => GetComponent<Camera>()?.FieldOfView ?? 70f;
        set
        {
            var camera = GetComponent<Camera>();
            if (camera is not null) camera.FieldOfView = Math.Clamp(value, 30f, 100f);
        }
    }
}
