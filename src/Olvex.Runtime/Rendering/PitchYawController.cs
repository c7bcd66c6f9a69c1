using System.Numerics;

namespace Olvex.Runtime.Rendering;

/// <summary>
/// Looks around with the pointer, the wheel and the arrow keys: yaw about world up, then pitch
/// about the local x axis (positive pitch looks down). Dragging grabs the picture: drag right and
/// the view turns left. Presses that start on an interactive UI element (or under a modal) are
/// left to the UI. Writes its object's rotation each frame.
/// </summary>
public sealed class PitchYawController : Component
{
    public const float MinFieldOfView = 30f;
    public const float MaxFieldOfView = 100f;
    private const float DegToRad = MathF.PI / 180f;

    private float pitch;
    private bool dragging;
    private Vector2 lastPointer;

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
            if (camera is not null) camera.FieldOfView = Math.Clamp(value, MinFieldOfView, MaxFieldOfView);
        }
    }

    /// <summary>Degrees of field of view per wheel notch.</summary>
    public float ZoomStep { get; set; } = 5f;

    /// <summary>Degrees per second while an arrow key is held.</summary>
    public float KeySpeed { get; set; } = 90f;

    /// <summary>The rotation for a yaw and pitch in degrees.</summary>
    public static Quaternion RotationFor(float yaw, float pitch)
    {
        var yawTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * DegToRad);
        var pitchTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * DegToRad);
        // Pitch about the local x axis first, then yaw about world up.
        return Quaternion.Normalize(Quaternion.Concatenate(pitchTurn, yawTurn));
    }

    /// <summary>Straight ahead at the horizon with the default field of view; a drag in progress is dropped.</summary>
    public void ResetView()
    {
        Yaw = 0;
        Pitch = 0;
        FieldOfView = Camera.DefaultFieldOfView;
        dragging = false;
        Transform.Rotation = RotationFor(0, 0);
    }

    protected internal override void OnDisable() => dragging = false;

    protected internal override void Update()
    {
        var input = Scene.Input;
        var ui = Scene.Ui;
        if (input.Wheel != 0 && !ui.PointerOverUi) FieldOfView -= input.Wheel * ZoomStep;

        if (input.PointerPressed)
        {
            dragging = !ui.PointerCaptured && !ui.ModalActive;
            lastPointer = input.PointerPosition;
        }
        else if (dragging && input.PointerHeld)
        {
            var delta = input.PointerPosition - lastPointer;
            lastPointer = input.PointerPosition;
            // Degrees per pixel so that the picture stays under the pointer.
            float perPixel = FieldOfView / Math.Max(1, ui.WindowHeight);
            Yaw -= delta.X * perPixel;
            Pitch -= delta.Y * perPixel;
        }
        if (!input.PointerHeld && !input.PointerPressed) dragging = false;

        if (ui.FocusedField is null)
        {
            float step = KeySpeed * Scene.Time.UnscaledDeltaTime;
            if (input.GetKey(Key.Left)) Yaw -= step;
            if (input.GetKey(Key.Right)) Yaw += step;
            if (input.GetKey(Key.Up)) Pitch -= step;
            if (input.GetKey(Key.Down)) Pitch += step;
        }
        Yaw = NormalizeDegrees(Yaw);
        Transform.Rotation = RotationFor(Yaw, Pitch);
    }

    private static float NormalizeDegrees(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
