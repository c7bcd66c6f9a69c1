namespace Olvex.Runtime.UI;

/// <summary>A list of listeners taking one value, run in the order they were added.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private readonly Component? owner;

    public UiEvent()
    {
    }

    /// <summary>An event whose failing listeners are logged to the owner's scene log.</summary>
    public UiEvent(Component owner) => this.owner = owner;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                ListenerLog.Failed(owner, ex);
            }
        }
    }
}
