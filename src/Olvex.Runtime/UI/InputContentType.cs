namespace Olvex.Runtime.UI;

public enum InputContentType
{
    Standard,
    Email,
    /// <summary>Shown as '•' per character; never copied to the clipboard.</summary>
    Password,
}
