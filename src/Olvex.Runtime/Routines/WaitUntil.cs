namespace Olvex.Runtime;

/// <summary>Waits until the condition holds, tested once a frame.</summary>
public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition;

    public bool KeepWaiting(Scene scene) => !condition();
}
