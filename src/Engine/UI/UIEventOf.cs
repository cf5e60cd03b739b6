namespace QZ.Engine.UI;

/// Listener list of a control whose event carries a value (toggle state, slider value, text).
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> listener in listeners.ToArray())
        {
            listener(value);
        }
    }
}
