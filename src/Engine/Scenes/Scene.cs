namespace Engine;

/// <summary>A set of root objects loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool loaded)
    {
        Name = name;
        IsLoaded = loaded;
    }

    public string Name { get; }
    public bool IsLoaded { get; private set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>The roots as the list itself: walking it with foreach boxes no enumerator.</summary>
    internal List<SceneObject> RootList => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    private int _rootRoom;

    /// <summary>
    /// Keeps room among the roots for <paramref name="extra"/> more objects that leave their parents
    /// in play (a prop's broken pieces, a shared pool's decals), on top of every earlier reservation,
    /// so that moving them to the top allocates nothing.
    /// </summary>
    public void ReserveRoots(int extra)
    {
        if (extra <= 0) return;
        _rootRoom += extra;
        _roots.EnsureCapacity(_roots.Count + _rootRoom);
    }

    /// <summary>Marks the scene loaded and activates its roots in the order they were made, with every root's colliders in the physics world first.</summary>
    internal void Activate()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        var snapshot = _roots.ToArray();
        // The colliders of every root are in the physics world before the first creation hook runs.
        bool together = JoinAhead.Begin(_roots);
        try
        {
            foreach (var r in snapshot) if (!r.IsDestroyed) r.RefreshActive();
        }
        finally
        {
            if (together) JoinAhead.End();
        }
    }

    /// <summary>Destroys every root at once.</summary>
    internal void Unload()
    {
        var snapshot = _roots.ToArray();
        foreach (var r in snapshot) r.DestroyNow();
        _roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => Name;
}

/// <summary>A running asynchronous scene load: progress 0..1 (0.9 while activation is held back), done once the scene is active.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }
    /// <summary>0..0.9 while building, 0.9 while activation is held back, 1 once active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, the built scene waits at 0.9 progress.</summary>
    public bool AllowActivation { get; set; } = true;
    internal Scene? Staged;
    internal IEnumerator<float>? Builder;
    internal bool Built;
}
