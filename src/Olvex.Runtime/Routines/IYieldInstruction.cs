namespace Olvex.Runtime;

/// <summary>Something a routine can yield to wait on; tested once a frame, from the next frame on.</summary>
public interface IYieldInstruction
{
    /// <summary>Called once, in the frame the routine yields this.</summary>
    void Begin(Scene scene) { }

    bool KeepWaiting(Scene scene);
}
