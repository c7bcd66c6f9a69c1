namespace Olvex.View.Common;

/// <summary>The edge of a button at which its pip sits.</summary>
public enum ButtonPip
{
    None = 0,
    Top = 1,
    Bottom = 2,
    Front = 3,
    Back = 4,
}
