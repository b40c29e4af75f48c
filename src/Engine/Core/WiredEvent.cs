namespace Engine;

/// <summary>
/// An event whose reactions are wired by content (a button's click, a clip's end):
/// the builder adds reactions, code invokes the event and may add or remove its own
/// listeners. Reactions run first, in the order wired, then listeners in the order added.
/// </summary>
public sealed class WiredEvent
{
    private readonly Signal _reactions = new();
    private readonly Signal _listeners = new();

    /// <summary>Wires a reaction from content; reactions stay when listeners are cleared.</summary>
    public void Wire(Action reaction) => _reactions.Subscribe(reaction);

    public void AddListener(Action listener) => _listeners.Subscribe(listener);
    public void RemoveListener(Action listener) => _listeners.Unsubscribe(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public int ReactionCount => _reactions.Count;
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        _reactions.Invoke();
        _listeners.Invoke();
    }
}
