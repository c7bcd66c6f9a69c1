namespace Olvex.View.Desktop.Rendering;

/// <summary>One laid-out line: its text and the top-left of its line box, in window pixels.</summary>
public readonly record struct TextLine(string Text, float X, float Y);
