namespace Olvex.Runtime.UI;

/// <summary>A component that clips the drawing and hit testing of its object's descendants to the object's rectangle.</summary>
public interface IChildClip
{
    bool ClipsChildren { get; }
}
