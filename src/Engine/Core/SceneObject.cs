namespace Engine;

/// <summary>
/// A thing in a scene: a name, a layer, an active flag, a placement, a parent and
/// children, and components. Content builders make objects inactive, add components,
/// set their authored fields, then activate them; activation runs the components'
/// creation and enable hooks, parents before children, components in the order added.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    private readonly List<SceneObject> _children = new(0);
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Makes an object in the scene being built (or the active scene), active unless told otherwise.</summary>
    public SceneObject(string name = "Object", bool active = true, SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        if (parent != null)
        {
            Scene = parent.Scene;
            _parent = parent;
            parent._children.Add(this);
            _layer = parent._layer;
        }
        else
        {
            Scene = Scenes.CreationTarget;
            Scene.AddRoot(this);
        }
        RefreshActive();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;

    /// <summary>
    /// Makes room for <paramref name="extra"/> more children than there are now, so that attaching
    /// that many later (effects left on a struck object) grows nothing.
    /// </summary>
    public void ReserveChildren(int extra) => _children.EnsureCapacity(_children.Count + Math.Max(0, extra));
    public IReadOnlyList<Component> Components => _components;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Sets the layer of this object and everything below it.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in _children) c.SetLayerRecursively(layer);
    }

    internal static event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; private set; }
    /// <summary>False once the object is destroyed or about to be at the end of the frame.</summary>
    public bool IsAlive => !IsDestroyed && !DestroyPending;

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Re-evaluates active-in-hierarchy and runs enable/disable hooks below this object.</summary>
    internal void RefreshActive()
    {
        bool should = !IsDestroyed && _activeSelf && (_parent != null ? _parent._activeInHierarchy : Scene.IsLoaded);
        if (should == _activeInHierarchy) return;
        if (should && JoinAhead.Begin(this))
        {
            try { SwitchOn(); }
            finally { JoinAhead.End(); }
            return;
        }
        if (should) SwitchOn();
        else SwitchOff();
    }

    private void SwitchOn()
    {
        _activeInHierarchy = true;
        // Parent first: create and enable own components, then the children's.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!_activeInHierarchy) return; // a hook deactivated us again
            c.ObjectActivated();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    private void SwitchOff()
    {
        _activeInHierarchy = false;
        for (int i = 0; i < _components.Count; i++) _components[i].ObjectDeactivated();
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    // ---- components -------------------------------------------------------------

    /// <summary>Adds a component; on an active object its creation (and enable) hooks run at once.</summary>
    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.Object != null) throw new InvalidOperationException("a component belongs to one object");
        component.Attach(this);
        _components.Add(component);
        if ((component.HookKinds & Hooks.Trigger) != 0)
        {
            TriggerHearers++;
            TriggerHearerAdded?.Invoke();
        }
        if (_activeInHierarchy) component.ObjectActivated();
        return component;
    }

    /// <summary>Adds a component and sets its authored fields before its creation hook runs.</summary>
    public T Add<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        setup(c);
        return Add(c);
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c) && (c.HookKinds & Hooks.Trigger) != 0) TriggerHearers--;
    }

    /// <summary>Components of this object that hear triggers (override a trigger hook).</summary>
    internal int TriggerHearers;
    /// <summary>Raised when a component that hears triggers joins any object (the physics looks again at who can hear).</summary>
    internal static event Action? TriggerHearerAdded;

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    public void GetAll<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>The first T on this object or below it, depth first (inactive objects only when asked).</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = Get<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and below it, depth first (inactive objects only when asked).</summary>
    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetAll(results);
        for (int i = 0; i < _children.Count; i++) _children[i].GetAllInChildren(results, includeInactive);
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetAllInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first T on this object or its ancestors, nearest first.</summary>
    public T? GetInAncestors<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var t = o.Get<T>();
            if (t != null) return t;
        }
        return null;
    }

    // ---- hierarchy ----------------------------------------------------------------

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the scene root), keeping its world placement unless told otherwise.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object can't be its own ancestor");
        var worldPos = Transform.Position;
        var worldRot = Transform.WorldRotation;
        var worldScale = Transform.LossyScale;

        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }
        Transform.MarkDirty();
        if (keepWorldPlacement)
        {
            Transform.WorldRotation = worldRot;
            Transform.Position = worldPos;
            var ps = parent?.Transform.LossyScale ?? Vec3.One;
            Transform.LocalScale = new Vec3(
                ps.X != 0 ? worldScale.X / ps.X : worldScale.X,
                ps.Y != 0 ? worldScale.Y / ps.Y : worldScale.Y,
                ps.Z != 0 ? worldScale.Z / ps.Z : worldScale.Z);
        }
        RefreshActive();
    }

    /// <summary>Detaches from the parent, keeping the world placement.</summary>
    public void Detach() => SetParent(null);

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (_parent != null) SetParent(null);
        if (Scene == Scenes.Persistent) return;
        Scene.RemoveRoot(this);
        SetSceneRecursive(Scenes.Persistent);
        Scenes.Persistent.AddRoot(this);
        RefreshActive();
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by name, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    // ---- destruction ----------------------------------------------------------------

    /// <summary>Destroys this object and its children at the end of the frame (at once outside a frame).</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyPending) return;
        if (Runtime.InFrame)
        {
            DestroyPending = true;
            Runtime.QueueDestroy(this);
        }
        else DestroyNow();
    }

    /// <summary>Destroys at once: disable hooks, then destruction hooks, children first to last.</summary>
    public void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_activeInHierarchy)
        {
            _activeSelf = false;
            RefreshActive();
        }
        TearDown();
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = null;
    }

    private void TearDown()
    {
        IsDestroyed = true;
        DestroyPending = false;
        for (int i = 0; i < _children.Count; i++) _children[i].TearDown();
        for (int i = 0; i < _components.Count; i++) _components[i].ObjectDestroyed();
    }

    public override string ToString() => Name;
}
