namespace Engine;

/// <summary>
/// A wired event that carries a value (a hit record, a result): content wires reactions,
/// code invokes it and may add its own listeners. Reactions run first, then listeners.
/// </summary>
public sealed class WiredEvent<T>
{
    private readonly Signal<T> _reactions = new();
    private readonly Signal<T> _listeners = new();

    public void Wire(Action<T> reaction) => _reactions.Subscribe(reaction);

    public void AddListener(Action<T> listener) => _listeners.Subscribe(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Unsubscribe(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public int ReactionCount => _reactions.Count;
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        _reactions.Invoke(value);
        _listeners.Invoke(value);
    }
}
