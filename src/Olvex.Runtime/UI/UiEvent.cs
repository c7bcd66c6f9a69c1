using Microsoft.Extensions.Logging;

namespace Olvex.Runtime.UI;

/// <summary>A list of parameterless listeners run in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    private readonly Component? owner;

    public UiEvent()
    {
    }

    /// <summary>An event whose failing listeners are logged to the owner's scene log.</summary>
    public UiEvent(Component owner) => this.owner = owner;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                ListenerLog.Failed(owner, ex);
            }
        }
    }
}
