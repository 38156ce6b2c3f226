namespace Engine;

/// <summary>The listeners of a button, called in the order they were added.</summary>
/// <param name="owner">The button; a listener that throws is logged against it and the others still run.</param>
public sealed class ButtonClickedEvent(Component owner)
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            Callbacks.Run(listener, "Click listener", owner);
        }
    }
}
