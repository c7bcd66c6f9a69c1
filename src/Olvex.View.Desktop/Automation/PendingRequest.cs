using Olvex.Runtime;

namespace Olvex.View.Desktop.Automation;

/// <summary>A request that takes frames to answer.</summary>
public abstract class PendingRequest
{
    protected PendingRequest(AutomationRequest request) => Request = request;

    public AutomationRequest Request { get; }

    /// <summary>True when it injects input and must hold the input slot.</summary>
    public virtual bool NeedsInput => false;

    /// <summary>True while it drives the pointer.</summary>
    public virtual bool UsesPointer => false;

    /// <summary>Before a frame, only while it holds the input slot.</summary>
    public virtual void BeforeFrame(Scene scene) { }

    /// <summary>After a frame was drawn; true once it has answered.</summary>
    public abstract bool AfterFrame(Scene scene, AutomationFrame frame);
}
