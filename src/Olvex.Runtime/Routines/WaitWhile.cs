namespace Olvex.Runtime;

/// <summary>Waits while the condition holds, tested once a frame.</summary>
public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition) => this.condition = condition;

    public bool KeepWaiting(Scene scene) => condition();
}
