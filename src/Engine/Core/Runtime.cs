namespace Engine;

/// <summary>Engine parts that take part in the frame (physics, drawing state) register here.</summary>
public interface IEngineModule
{
    /// <summary>Runs one simulation step of <paramref name="dt"/> scaled seconds, after the components' physics hooks.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>Runs after the after-frame hooks, before drawing.</summary>
    void EndOfFrame() { }
    /// <summary>Forgets all state (a fresh engine).</summary>
    void Reset() { }
}

/// <summary>
/// The frame loop. One frame, in this order:
/// <list type="number">
/// <item>the pointer and keys are sampled (through the <see cref="InputTap"/>, when a replay is recorded or played);</item>
/// <item>the clock advances (real delta × time scale);</item>
/// <item>pending first-frame hooks run;</item>
/// <item>the physics steps that are due run: scaled time is consumed in steps of <see cref="Time.PhysicsStep"/>
///   (none when it is zero, at most <see cref="Time.MaxPhysicsStepsPerFrame"/>); each step runs every
///   component's physics hook, then the simulation, whose contact and trigger hooks fire inside it;</item>
/// <item>pending first-frame hooks run again (for components enabled by physics), then every frame hook;</item>
/// <item>routines resume;</item>
/// <item>every after-frame hook;</item>
/// <item>modules' end of frame, objects destroyed during the frame are torn down, scene loads progress;</item>
/// <item>the host draws.</item>
/// </list>
/// Components enabled during a pass join from the next pass.
/// </summary>
public static class Runtime
{
    private static readonly List<Component> Registry = new(256);
    // Only the components whose class overrides a hook are called for it: most components
    // (hit boxes, renderers, colliders) override none of the three per-frame hooks.
    private static readonly List<Component> PhysicsHooks = new(64);
    private static readonly List<Component> FrameHooks = new(128);
    private static readonly List<Component> AfterFrameHooks = new(32);
    private static readonly List<Component> PendingStart = new(64);
    private static readonly List<SceneObject> DestroyQueue = new(32);
    private static readonly List<IEngineModule> Modules = new();
    private static double _physicsBacklog;
    private static bool _registryDirty;

    internal static RoutineRunner Routines { get; private set; } = new();
    public static bool InFrame { get; private set; }
    /// <summary>Where the pointer comes from (the window's mouse, or a script).</summary>
    public static IPointerSource? PointerSource { get; set; }
    /// <summary>Where the keys come from (the window's keyboard, or a script).</summary>
    public static IKeySource? KeySource { get; set; }
    /// <summary>A recorder or replayer between the devices and the frame (null: the devices as they are).</summary>
    public static IInputTap? InputTap { get; set; }
    /// <summary>Physics steps run in the last frame.</summary>
    public static int LastFramePhysicsSteps { get; private set; }

    public static void AddModule(IEngineModule module)
    {
        if (!Modules.Contains(module)) Modules.Add(module);
    }

    public static T? GetModule<T>() where T : class, IEngineModule
    {
        foreach (var m in Modules) if (m is T t) return t;
        return null;
    }

    internal static void Register(Component c)
    {
        if (!c.InRegistry)
        {
            c.InRegistry = true;
            Registry.Add(c);
            var hooks = c.HookKinds;
            if ((hooks & Hooks.PhysicsStep) != 0) PhysicsHooks.Add(c);
            if ((hooks & Hooks.Frame) != 0) FrameHooks.Add(c);
            if ((hooks & Hooks.AfterFrame) != 0) AfterFrameHooks.Add(c);
        }
        if (!c.Started) PendingStart.Add(c);
    }

    internal static void QueueDestroy(SceneObject o) => DestroyQueue.Add(o);

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public static void Tick(float realDelta)
    {
        InFrame = true;
        try
        {
            var pointer = PointerSource;
            var keys = KeySource;
            if (InputTap != null) realDelta = InputTap.Frame(realDelta, ref pointer, ref keys);
            Pointer.Sample(pointer);
            Keyboard.Sample(keys);
            Time.BeginFrame(realDelta);
            FlushStarts();
            RunPhysics();
            FlushStarts();
            RunFrameHooks();
            Routines.Step();
            RunAfterFrameHooks();
            foreach (var m in Modules) m.EndOfFrame();
            FlushDestroys();
            Compact();
        }
        finally
        {
            InFrame = false;
        }
        Scenes.EndOfFrame();
        Time.FrameCount++;
    }

    private static void FlushStarts()
    {
        // Hooks may enable more components; those start in this same flush.
        for (int i = 0; i < PendingStart.Count; i++)
        {
            var c = PendingStart[i];
            if (c.Live && !c.Started) Safe(c, static x => x.RunFirstFrame());
        }
        PendingStart.Clear();
    }

    private static void RunPhysics()
    {
        LastFramePhysicsSteps = 0;
        float step = Time.PhysicsStep;
        if (step <= 0f) { _physicsBacklog = 0; return; }
        _physicsBacklog += Time.Delta;
        int steps = 0;
        const double tolerance = 1e-7;
        while (_physicsBacklog + tolerance >= step && steps < Time.MaxPhysicsStepsPerFrame)
        {
            _physicsBacklog -= step;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                RunHooks(PhysicsHooks, Hooks.PhysicsStep);
                foreach (var m in Modules) m.PhysicsStep(step);
                Time.PhysicsTime += step;
            }
            finally { Time.InPhysicsStep = false; }
        }
        if (steps == Time.MaxPhysicsStepsPerFrame && _physicsBacklog > step) _physicsBacklog = 0; // too far behind: drop it
        if (_physicsBacklog < 0) _physicsBacklog = 0;
        LastFramePhysicsSteps = steps;
    }

    private static void RunFrameHooks() => RunHooks(FrameHooks, Hooks.Frame);

    private static void RunAfterFrameHooks() => RunHooks(AfterFrameHooks, Hooks.AfterFrame);

    /// <summary>
    /// Calls one hook on the components registered for it, in registration order; components that
    /// join during the pass wait for the next one. A failing hook is logged and the pass goes on.
    /// </summary>
    private static void RunHooks(List<Component> list, Hooks hook)
    {
        int count = list.Count;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = list[i];
                    if (!c.Live || !c.Started) continue;
                    switch (hook)
                    {
                        case Hooks.PhysicsStep: c.RunPhysicsStep(); break;
                        case Hooks.Frame: c.RunFrame(); break;
                        default: c.RunAfterFrame(); break;
                    }
                }
            }
            catch (Exception e)
            {
                LogFailure(list[i], e);
                i++;
            }
        }
    }

    /// <summary>A failing hook is logged and the frame goes on; one broken component never stops the game.</summary>
    private static void Safe(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e)
        {
            LogFailure(c, e);
        }
    }

    private static void LogFailure(Component c, Exception e) =>
        Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private static void FlushDestroys()
    {
        for (int i = 0; i < DestroyQueue.Count; i++) DestroyQueue[i].DestroyNow();
        DestroyQueue.Clear();
    }

    /// <summary>A registered component was disabled or destroyed: the registry is compacted at the frame's end.</summary>
    internal static void ComponentLeft() => _registryDirty = true;

    private static void Compact()
    {
        // Components that left (disabled, destroyed) leave the registry once a frame. Only a
        // frame in which one left walks it: a walk over every component of a level touches
        // thousands of objects the frame has no other business with.
        if (!_registryDirty) return;
        _registryDirty = false;
        Registry.RemoveAll(static c =>
        {
            if (c.Live) return false;
            c.InRegistry = false;
            return true;
        });
        PhysicsHooks.RemoveAll(static c => !c.InRegistry);
        FrameHooks.RemoveAll(static c => !c.InRegistry);
        AfterFrameHooks.RemoveAll(static c => !c.InRegistry);
    }

    /// <summary>Components receiving frame hooks now.</summary>
    public static int LiveComponentCount => Registry.Count;

    /// <summary>A fresh engine: no scenes, no components, a reset clock, modules reset. Registered scenes stay unless told.</summary>
    public static void Reset(bool keepSceneRegistrations = false)
    {
        InFrame = false;
        Scenes.Reset(keepSceneRegistrations);
        Registry.Clear();
        PhysicsHooks.Clear();
        FrameHooks.Clear();
        AfterFrameHooks.Clear();
        PendingStart.Clear();
        DestroyQueue.Clear();
        Routines = new RoutineRunner();
        _physicsBacklog = 0;
        Time.Reset();
        Pointer.Reset();
        PointerSource = null;
        Keyboard.Reset();
        KeySource = null;
        InputTap = null;
        Layers.ResetNames();
        foreach (var m in Modules) m.Reset();
    }
}

/// <summary>The per-frame hooks a component class overrides.</summary>
[Flags]
internal enum Hooks : byte
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    AfterFrame = 4,
    /// <summary>Hears triggers (<c>OnTriggerEnter</c> or <c>OnTriggerExit</c>); not a per-frame hook.</summary>
    Trigger = 8,
}

/// <summary>Which per-frame hooks each component class overrides, looked up once per class (when its first component joins an object).</summary>
internal static class HookTable
{
    private static readonly Dictionary<Type, Hooks> ByType = new();

    /// <summary>The hooks <paramref name="type"/> overrides; a level built on a worker asks too, so the table is locked.</summary>
    public static Hooks For(Type type)
    {
        lock (ByType)
        {
            if (ByType.TryGetValue(type, out var hooks)) return hooks;
            hooks = Hooks.None;
            if (Overrides(type, "OnPhysicsStep")) hooks |= Hooks.PhysicsStep;
            if (Overrides(type, "OnFrame")) hooks |= Hooks.Frame;
            if (Overrides(type, "OnAfterFrame")) hooks |= Hooks.AfterFrame;
            if (Overrides(type, "OnTriggerEnter", typeof(Collider)) || Overrides(type, "OnTriggerExit", typeof(Collider))) hooks |= Hooks.Trigger;
            ByType[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string hook, params Type[] parameters)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var m = type.GetMethod(hook, flags, parameters);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
