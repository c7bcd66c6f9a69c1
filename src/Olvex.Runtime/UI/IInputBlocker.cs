namespace Olvex.Runtime.UI;

/// <summary>A component that, while shown, keeps input from everything drawn beneath its object.</summary>
public interface IInputBlocker
{
    bool BlocksInput { get; }
}
