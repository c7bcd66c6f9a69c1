namespace Olvex.Runtime.UI;

/// <summary>A component whose object hit tests can stop on while it says so.</summary>
public interface IHitTarget
{
    bool IsHitTarget { get; }
}
