namespace Olvex.View.Desktop.Window;

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
public sealed class WindowOpenException(string message) : Exception(message);
