namespace Engine;

/// <summary>
/// The presentation side's place in the frame: at the end of every frame (after the after-frame
/// hooks, before drawing) the interface is laid out and its buttons see the pointer, sounds move
/// on, and expired development lines go. A fresh engine resets the light, the mixer and the lines.
/// </summary>
internal sealed class PresentationModule : IEngineModule
{
    private static PresentationModule? _instance;

    /// <summary>Joins the frame once; every presentation static calls this before it holds state.</summary>
    public static void Ensure()
    {
        if (_instance != null) return;
        _instance = new PresentationModule();
        Runtime.AddModule(_instance);
    }

    public void EndOfFrame()
    {
        UILayout.EndOfFrame();
        Audio.EndOfFrame();
        DevelopmentLines.EndOfFrame();
    }

    public void Reset()
    {
        Lighting.Reset();
        RenderRegion.ResetAll();
        Audio.Reset();
        DevelopmentLines.Clear();
        UILayout.Reset();
    }
}

/// <summary>A list of live components with swap-removal; each member remembers its slot.</summary>
internal sealed class LiveList<T> where T : class
{
    private readonly List<T> _items;
    private readonly Func<T, int> _getIndex;
    private readonly Action<T, int> _setIndex;

    public LiveList(int capacity, Func<T, int> getIndex, Action<T, int> setIndex)
    {
        _items = new List<T>(capacity);
        _getIndex = getIndex;
        _setIndex = setIndex;
    }

    public IReadOnlyList<T> Items => _items;
    public int Count => _items.Count;

    /// <summary>Members in existence, live or not (counted by <see cref="Made"/> and <see cref="Released"/>).</summary>
    public int Existing { get; private set; }

    /// <summary>
    /// Counts a member made, live or not: the list keeps room for every member in existence, so
    /// one switched on in play (a decal, a broken piece, a shot's flash) never grows it.
    /// </summary>
    public void Made()
    {
        Existing++;
        _items.EnsureCapacity(Existing);
    }

    /// <summary>Counts a member let go.</summary>
    public void Released() => Existing--;

    public void Add(T item)
    {
        if (_getIndex(item) >= 0) return;
        _setIndex(item, _items.Count);
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = _getIndex(item);
        if (i < 0 || i >= _items.Count || _items[i] != item) return;
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[i] = moved;
        _setIndex(moved, i);
        _items.RemoveAt(last);
        _setIndex(item, -1);
    }
}
