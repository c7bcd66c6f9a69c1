namespace Olvex.Runtime;

/// <summary>Waits a number of seconds of scene time; resumes on the first frame after that.</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    private readonly float seconds;
    private double until;

    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public void Begin(Scene scene) => until = scene.Time.Time + seconds;

    public bool KeepWaiting(Scene scene) => scene.Time.Time < until;
}
