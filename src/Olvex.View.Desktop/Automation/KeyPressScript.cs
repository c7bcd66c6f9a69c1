using Olvex.Runtime;

namespace Olvex.View.Desktop.Automation;

/// <summary>One key down in one frame, up in the next.</summary>
public sealed class KeyPressScript : IInputScript
{
    private readonly Key key;
    private int step;

    public KeyPressScript(Key key) => this.key = key;

    public bool UsesPointer => false;
    public bool Finished => step >= 2;

    public string? Apply(Scene scene)
    {
        if (step == 0) scene.Input.PressKey(key);
        else scene.Input.ReleaseKey(key);
        step++;
        return null;
    }

    /// <summary>Key names as requests give them: "Enter", "Tab", "Escape", "F12", "a", "Left" or "ArrowLeft", "7".</summary>
    public static Key? Parse(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var text = name.Trim();
        if (text.StartsWith("Arrow", StringComparison.OrdinalIgnoreCase)) text = text[5..];
        if (text.Length == 1 && char.IsAsciiDigit(text[0])) text = "Digit" + text;
        if (text.Equals("Return", StringComparison.OrdinalIgnoreCase)) text = "Enter";
        if (text.Equals("Esc", StringComparison.OrdinalIgnoreCase)) text = "Escape";
        return Enum.TryParse<Key>(text, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(text, out _)
            ? key
            : null;
    }
}
