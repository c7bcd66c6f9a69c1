using System.Numerics;

namespace Olvex.Runtime.Rendering;

/// <summary>
/// Looks around with the pointer, the wheel and the keys: yaw about world up, then pitch about the
/// local x axis (positive pitch looks down). Dragging grabs the picture: drag right and the view
/// turns left; a flick keeps turning and slows down until the next press. The wheel, + and - zoom
/// smoothly towards a target field of view; a double-click turns to the clicked point and zooms in.
/// Presses that start on an interactive UI element (or under a modal) are left to the UI. Writes
/// its object's rotation each frame.
/// </summary>
public sealed class PitchYawController : Component
{
    public const float MinFieldOfView = 30f;
    public const float MaxFieldOfView = 100f;
    private const float DegToRad = MathF.PI / 180f;

    /// <summary>How quickly the zoom and a double-click's turn close in on their target (per second).</summary>
    public const float EaseRate = 14f;
    /// <summary>How quickly a flick's turn dies away (per second).</summary>
    public const float Friction = 3.5f;
    /// <summary>A flick slower than this (degrees per second) does not carry on.</summary>
    public const float LeastFlickSpeed = 10f;
    /// <summary>A drag that rests this long before its release is no flick.</summary>
    public const float FlickRestLimit = 0.08f;
    public const float DoubleClickSeconds = 0.4f;
    public const float DoubleClickDistance = 8f;
    /// <summary>A press that moves less than this before its release is a click, not a drag.</summary>
    public const float ClickSlop = 6f;

    private float pitch;
    private bool dragging;
    private Vector2 lastPointer;
    private Vector2 pressPoint;
    private bool pressMoved;
    private float targetFieldOfView = float.NaN;
    private Vector2 velocity;
    private float restTime;
    private bool coasting;
    private Vector2? lookTarget;
    private float sinceClick = float.PositiveInfinity;
    private Vector2 lastClick;

    public float Yaw { get; set; }

    /// <summary>Degrees, clamped to +-90.</summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, -90f, 90f); }

    /// <summary>The field of view of the camera on this object, clamped to 30..100 degrees; setting it stops a zoom under way.</summary>
    public float FieldOfView
    {
        get => GetComponent<Camera>()?.FieldOfView ?? 70f;
        set
        {
            SetCameraFieldOfView(value);
            targetFieldOfView = float.NaN;
        }
    }

    /// <summary>Where the zoom is heading: the field of view it eases to.</summary>
    public float TargetFieldOfView => float.IsNaN(targetFieldOfView) ? FieldOfView : targetFieldOfView;

    /// <summary>Turning on after a flick, in degrees per second (yaw, pitch).</summary>
    public Vector2 Velocity => coasting ? velocity : Vector2.Zero;

    /// <summary>Zooms in by one step, eased.</summary>
    public void ZoomIn() => ZoomBy(-ZoomStep);

    /// <summary>Zooms out by one step, eased.</summary>
    public void ZoomOut() => ZoomBy(ZoomStep);

    /// <summary>Moves the zoom's target by <paramref name="degrees"/> of field of view, within the limits.</summary>
    public void ZoomBy(float degrees) =>
        targetFieldOfView = Math.Clamp(TargetFieldOfView + degrees, MinFieldOfView, MaxFieldOfView);

    /// <summary>Degrees of field of view per wheel notch, button press or + / - key.</summary>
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
        StopMotion();
        Transform.Rotation = RotationFor(0, 0);
    }

    protected internal override void OnDisable() => StopMotion();

    protected internal override void Update()
    {
        var input = Scene.Input;
        var ui = Scene.Ui;
        float dt = Scene.Time.UnscaledDeltaTime;
        sinceClick += dt;
        if (input.Wheel != 0 && !ui.PointerOverUi) ZoomBy(-input.Wheel * ZoomStep);

        bool released = false;
        if (input.PointerPressed)
        {
            // Any press stops a flick or a double-click's turn.
            StopMotion();
            dragging = !ui.PointerCaptured && !ui.ModalActive;
            lastPointer = pressPoint = input.PointerPosition;
            pressMoved = false;
        }
        else if (dragging && input.PointerHeld)
        {
            var delta = input.PointerPosition - lastPointer;
            lastPointer = input.PointerPosition;
            if (Vector2.Distance(input.PointerPosition, pressPoint) > ClickSlop) pressMoved = true;
            // Degrees per pixel so that the picture stays under the pointer.
            var turn = -delta * DegreesPerPixel(ui);
            Yaw += turn.X;
            Pitch += turn.Y;
            if (delta == Vector2.Zero)
            {
                restTime += dt;
            }
            else
            {
                restTime = 0;
                if (dt > 0) velocity = Vector2.Lerp(velocity, turn / dt, 0.6f);
            }
        }
        else if (dragging && input.PointerReleased)
        {
            released = true;
            if (!pressMoved) Clicked(input.PointerPosition, ui);
            else coasting = restTime < FlickRestLimit && velocity.Length() >= LeastFlickSpeed;
        }
        if (!input.PointerHeld && !input.PointerPressed) dragging = false;

        // Keys that walk the focused control are not also turning the view.
        if (ui.FocusedField is null && ui.KeyboardFocus is null)
        {
            float step = KeySpeed * dt;
            if (input.GetKey(Key.Left)) Yaw -= step;
            if (input.GetKey(Key.Right)) Yaw += step;
            if (input.GetKey(Key.Up)) Pitch -= step;
            if (input.GetKey(Key.Down)) Pitch += step;
            if (input.GetKeyDown(Key.Equals) || input.GetKeyDown(Key.KeypadPlus)) ZoomIn();
            if (input.GetKeyDown(Key.Minus) || input.GetKeyDown(Key.KeypadMinus)) ZoomOut();
        }
        // A flick carries on from the frame after its release.
        Ease(dt, coast: !released);
        Yaw = NormalizeDegrees(Yaw);
        Transform.Rotation = RotationFor(Yaw, Pitch);
    }

    private void Clicked(Vector2 point, UI.UiSystem ui)
    {
        bool second = sinceClick <= DoubleClickSeconds && Vector2.Distance(point, lastClick) <= DoubleClickDistance;
        sinceClick = second ? float.PositiveInfinity : 0;
        lastClick = point;
        if (!second) return;
        // The clicked point moves to the middle of the view while the zoom closes in.
        var fromCentre = point - new Vector2(ui.WindowWidth / 2f, ui.WindowHeight / 2f);
        var turn = fromCentre * DegreesPerPixel(ui);
        lookTarget = new Vector2(Yaw + turn.X, Math.Clamp(Pitch + turn.Y, -90f, 90f));
        ZoomBy(-2 * ZoomStep);
    }

    private void Ease(float dt, bool coast)
    {
        float share = 1f - MathF.Exp(-EaseRate * dt);
        if (!float.IsNaN(targetFieldOfView))
        {
            float fov = FieldOfView;
            float next = Math.Abs(targetFieldOfView - fov) < 0.01f ? targetFieldOfView : fov + (targetFieldOfView - fov) * share;
            SetCameraFieldOfView(next);
            if (next == targetFieldOfView) targetFieldOfView = float.NaN;
        }
        if (lookTarget is { } target)
        {
            var rest = new Vector2(NormalizeDegrees(target.X - Yaw), target.Y - Pitch);
            if (rest.Length() < 0.01f) lookTarget = null;
            var step = lookTarget is null ? rest : rest * share;
            Yaw += step.X;
            Pitch += step.Y;
        }
        if (coasting && coast)
        {
            Yaw += velocity.X * dt;
            Pitch += velocity.Y * dt;
            velocity *= MathF.Exp(-Friction * dt);
            if (velocity.Length() < 1f) coasting = false;
        }
    }

    private float DegreesPerPixel(UI.UiSystem ui) => FieldOfView / Math.Max(1, ui.WindowHeight);

    private void StopMotion()
    {
        dragging = false;
        coasting = false;
        velocity = Vector2.Zero;
        lookTarget = null;
        restTime = 0;
    }

    private void SetCameraFieldOfView(float value)
    {
        var camera = GetComponent<Camera>();
        if (camera is not null) camera.FieldOfView = Math.Clamp(value, MinFieldOfView, MaxFieldOfView);
    }

    private static float NormalizeDegrees(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
