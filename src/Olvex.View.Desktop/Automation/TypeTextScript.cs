/*
 * Replaces a field's content through scene input, one step for each Apply call: two calls click,
 * the third presses Ctrl+A, the fourth Backspace, the fifth sends the text. Keys pressed in one
 * call are released in the next, so each is held across a frame.
 */
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Desktop.Automation;

/// <summary>Clicks a text field, selects all of it, deletes it and types the new text.</summary>
public sealed class TypeTextScript : IInputScript
{
    private readonly PointerClickScript click;
    private readonly InputField field;
    private readonly string text;
    private int step;

    public TypeTextScript(System.Numerics.Vector2 point, InputField field, string text)
    {
        click = new PointerClickScript(point);
        this.field = field;
        this.text = text;
    }

    /// <summary>
    /// The pointer is needed just for the two click calls; the keyboard steps leave it alone.
    /// </summary>
    public bool UsesPointer => step < 2;
    public bool Finished => step >= 5;

    public string? Apply(Scene scene)
    {
        var input = scene.Input;
        switch (step)
        {
            case 0 or 1:
                click.Apply(scene);
                break;
            case 2:
                // Without focus the keystrokes would not reach this field, so the script reports
                // the problem before pressing any key.
                if (!field.IsFocused) return "the field did not take the focus";
                input.PressKey(Key.LeftControl);
                input.PressKey(Key.A);
                break;
            case 3:
                input.ReleaseKey(Key.A);
                input.ReleaseKey(Key.LeftControl);
                input.PressKey(Key.Backspace);
                break;
            default:
                input.ReleaseKey(Key.Backspace);
                input.TypedText = text;
                break;
        }
        step++;
        return null;
    }
}
