namespace QZ.Engine.UI;

/// Listener list of a control. Listeners added or removed while the event runs take effect
/// from the next raise.
public sealed class UIEvent
{
    private readonly List<Action> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (Action listener in listeners.ToArray())
        {
            listener();
        }
    }
}
