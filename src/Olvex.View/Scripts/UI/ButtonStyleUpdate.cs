/*
 * Recolours a button's background and its label or image for an active or inactive state, and
 * shows a pip at one edge while active. Start finds the components, creates the pip and applies
 * the first look; UpdateStyle makes each later change. A call before Start only records the state,
 * which Start then applies in place of initialActiveState.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.View.Common;

namespace Olvex.View.UI;

/// <summary>Gives a button an active and an inactive look, with a pip marker shown while active.</summary>
public sealed class ButtonStyleUpdate : Component
{
    public bool initialActiveState;
    public bool activeState;

    // Pip settings
    public bool usePip = true;
    public ButtonPip pipLocation = ButtonPip.Front;
    public float pipOffset = 20.0f;

    // Content settings
    public bool useGraphics;
    public Image? buttonImage;

    // Active settings
    public Color activeBackgroundColour = Color.FromBytes(0, 0, 0, 255);
    public Color activeContentColour = Color.FromBytes(255, 255, 255, 255);

    // Inactive settings
    public Color inactiveBackgroundColour = Color.FromBytes(0, 0, 0, 255);
    public Color inactiveContentColour = Color.FromBytes(255, 255, 255, 255);

    public Label? buttonText;
    public Image? button;
    public RectTransform? pip;

    private SceneObject? pipObject;
    private bool started;
    private bool styledBeforeStart;

    protected override void Start()
    {
        // A call made before start-up (the viewer styling its gyro button) decides the first look.
        if (!styledBeforeStart) activeState = initialActiveState;
        button = GetComponent<Image>();
        if (!useGraphics) buttonText = SceneObject.GetComponentInChildren<Label>();
        pipObject = Scene.Instantiate("pip", SceneObject);
        pipObject.Transform.LocalScale = Vector3.One;
        pipObject.Rect.Scale = Vector2.One;
        pip = pipObject.Rect;
        // Hidden until UpdateStyle decides; with usePip false it stays hidden, because UpdateStyle
        // returns before touching it.
        pipObject.SetActive(false);
        // Must be set before the next call, which would otherwise only record the state and colour
        // nothing.
        started = true;
        UpdateStyle(activeState);
    }

    /// <summary>
    /// Flips activeState as it stands; before Start that ignores initialActiveState.
    /// </summary>
    public void UpdateStyle() => UpdateStyle(!activeState);

    public void UpdateStyle(bool active)
    {
        activeState = active;
        if (!started)
        {
            styledBeforeStart = true;
            return;
        }
        // The cast gives both branches the common type Graphic, so one assignment colours either.
        var content = useGraphics ? (Graphic?)buttonImage : buttonText;
        if (content is not null) content.Color = active ? activeContentColour : inactiveContentColour;
        if (button is not null) button.Color = active ? activeBackgroundColour : inactiveBackgroundColour;
        if (!usePip || pip is null || pipObject is null) return;
        if (active) PlacePip(pip, pipObject);
        else pipObject.SetActive(false);
    }

    private void PlacePip(RectTransform marker, SceneObject markerObject)
    {
        // The anchor picks the middle of an edge and the offset pushes outwards: Front with
        // pipOffset 20 anchors at (0, 0.5) and moves by (-20, 0), putting the pip's centre 20
        // units left of the button.
        var (anchor, offset) = pipLocation switch
        {
            ButtonPip.Top => (new Vector2(0.5f, 1f), new Vector2(0, pipOffset)),
            ButtonPip.Bottom => (new Vector2(0.5f, 0f), new Vector2(0, -pipOffset)),
            ButtonPip.Front => (new Vector2(0f, 0.5f), new Vector2(-pipOffset, 0)),
            ButtonPip.Back => (new Vector2(1f, 0.5f), new Vector2(pipOffset, 0)),
            _ => (Vector2.Zero, Vector2.Zero),
        };
        marker.Pivot = new Vector2(0.5f, 0.5f);
        marker.AnchorMin = anchor;
        marker.AnchorMax = anchor;
        marker.AnchoredPosition = offset;
        markerObject.SetActive(true);
    }
}
