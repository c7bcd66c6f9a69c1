namespace Olvex.View.Layout;

/// <summary>The most characters each of the app's text boxes takes.</summary>
public static class TextLimits
{
    /// <summary>The longest address a mail system carries (a 254-character path).</summary>
    public const int Email = 254;
    /// <summary>Room for any pass phrase a person types or a password manager pastes.</summary>
    public const int Password = 512;
    /// <summary>Longer than any project name, view name or tag worth searching for.</summary>
    public const int Search = 200;
}
