using System.Collections;

namespace Engine;

/// <summary>
/// A piece of behaviour on a scene object. Override the hooks you need:
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, the first time the object is active (authored fields are already set);</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/> when the component or its object turns on or off;</item>
/// <item><see cref="OnFirstFrame"/> once, before the first physics step or frame update it takes part in;</item>
/// <item><see cref="OnPhysicsStep"/>, <see cref="OnFrame"/>, <see cref="OnAfterFrame"/>: see <see cref="Runtime"/> for the order;</item>
/// <item>contact hooks, called inside the physics step that found the contact;</item>
/// <item><see cref="OnDestroyed"/> once, when the object or the component is destroyed.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool Live;          // enabled and in an active object: receives the frame hooks
    internal bool InRegistry;
    // Which per-frame hooks the class overrides, looked up when the component joins its object
    // (while a level is built), so a component first switched on in a fight looks nothing up.
    internal Hooks HookKinds;
    internal List<Routine>? Routines;
    private int _keptRoutines;

    public SceneObject Object { get; private set; } = null!;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public bool IsDestroyed { get; private set; }

    /// <summary>Enabled components of active objects receive hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || Object == null || !Object.ActiveInHierarchy) return;
            if (value) Enable(); else Disable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => Live;

    internal void Attach(SceneObject owner)
    {
        Object = owner;
        HookKinds = HookTable.For(GetType());
    }

    internal void ObjectActivated()
    {
        if (IsDestroyed) return;
        if (!Created)
        {
            Created = true;
            OnCreated();
            if (IsDestroyed || !Object.ActiveInHierarchy) return;
        }
        if (_enabled) Enable();
    }

    internal void ObjectDeactivated()
    {
        if (Live) Disable();
        StopAllRoutines();
    }

    internal void ObjectDestroyed()
    {
        if (IsDestroyed) return;
        if (Live) Disable();
        StopAllRoutines();
        IsDestroyed = true;
        if (Created) OnDestroyed();
        Release();
    }

    /// <summary>
    /// Gives back what the engine made for this component, whether or not its object was ever
    /// switched on: a rigid body or collider prepared while a level loaded (its simulated body
    /// made ahead) and destroyed with the level before it was used would otherwise stay in the
    /// simulation, and with it the whole level it belongs to.
    /// </summary>
    private protected virtual void Release() { }

    private void Enable()
    {
        if (Live) return;
        Live = true;
        Runtime.Register(this);
        OnEnabled();
    }

    private void Disable()
    {
        if (!Live) return;
        Live = false;
        if (InRegistry) Runtime.ComponentLeft();
        OnDisabled();
    }

    /// <summary>Removes this component from its object at once (disable, then destruction hook).</summary>
    public void DestroyComponent()
    {
        if (IsDestroyed) return;
        ObjectDestroyed();
        Object.RemoveComponent(this);
    }

    // ---- hooks ------------------------------------------------------------------------

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    /// <summary>A collision began with another collider; the contact's normal points at this object.</summary>
    protected virtual void OnCollisionStart(in Contact contact) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    internal void RunFirstFrame()
    {
        Started = true;
        OnFirstFrame();
    }

    // The engine calls the hooks through these (the hooks themselves stay protected).
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunFrame() => OnFrame();
    internal void RunAfterFrame() => OnAfterFrame();
    internal void RunCollisionStart(in Contact contact) => OnCollisionStart(contact);
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);

    // ---- routines ---------------------------------------------------------------------

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (IsDestroyed || Object == null || !Object.ActiveInHierarchy)
            throw new InvalidOperationException($"routine started on inactive object '{Object?.Name}'");
        var r = new Routine(this, body);
        (Routines ??= new List<Routine>(2)).Add(r);
        Runtime.Routines.Start(r);
        return r;
    }

    /// <summary>
    /// Starts a kept routine (a new run of <paramref name="body"/>, from its beginning); it runs at
    /// once up to its first wait. Nothing is made: the routine was made with the body.
    /// </summary>
    public Routine StartRoutine(RoutineBody body)
    {
        if (IsDestroyed || Object == null || !Object.ActiveInHierarchy)
            throw new InvalidOperationException($"routine started on inactive object '{Object?.Name}'");
        if (body.Owner != this) throw new InvalidOperationException($"routine body of {body.Owner} started on {this}");
        if (body.IsRunning) throw new InvalidOperationException($"routine body on {this} started while running");
        var r = body.Routine;
        r.Restart();
        Routines!.Add(r);
        Runtime.Routines.Start(r);
        return r;
    }

    // Room in the list for every kept routine at once and one more, so starting them never grows it.
    internal void KeepRoutine()
    {
        _keptRoutines++;
        Routines ??= new List<Routine>(2);
        if (Routines.Capacity < _keptRoutines + 1) Routines.Capacity = _keptRoutines + 1;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
        Routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => Routines?.Remove(r);

    // ---- helpers -----------------------------------------------------------------------

    public T? Get<T>() where T : class => Object.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Object.GetInChildren<T>(includeInactive);
    public T? GetInAncestors<T>() where T : class => Object.GetInAncestors<T>();

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}
