using Olvex.Runtime;

namespace Olvex.View.Desktop.Automation;

/// <summary>Input injected over several frames, written into the frame's own input snapshot.</summary>
public interface IInputScript
{
    /// <summary>True while the script drives the pointer (the window's mouse must not overwrite it).</summary>
    bool UsesPointer { get; }

    /// <summary>Before the frame: writes this frame's input. Returns an error to stop, else null.</summary>
    string? Apply(Scene scene);

    /// <summary>After the frame: true when the script has written its last frame.</summary>
    bool Finished { get; }
}
