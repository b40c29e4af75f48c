namespace Engine;

/// <summary>
/// Scene loading. Scenes are registered by name with a builder (code that makes their
/// objects from content). A load replaces every loaded scene except the objects kept
/// across loads. <see cref="Load"/> during a frame takes effect at the end of that frame;
/// <see cref="LoadAsync"/> builds over several frames and activates when allowed.
/// </summary>
public static class Scenes
{
    /// <summary>A builder that may yield its progress (0..1) to spread the work over frames.</summary>
    public delegate IEnumerable<float> SteppedBuilder(Scene scene);

    private static readonly Dictionary<string, SteppedBuilder> Builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> Loaded = new();
    private static string? _pendingLoad;
    private static SceneLoad? _async;
    private static Scene? _building;
    private static Scene? _fallback;

    /// <summary>Where objects kept across loads live; always loaded.</summary>
    public static Scene Persistent { get; private set; } = new("(kept across loads)", true);
    public static Scene? Active => Loaded.Count > 0 ? Loaded[^1] : null;
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;
    /// <summary>Scenes loaded and activated so far (counts up; a frame that changes it was a loading frame).</summary>
    public static int LoadCount { get; private set; }
    /// <summary>An asynchronous load is being built or waits to be activated.</summary>
    public static bool IsBuilding => _async != null;
    /// <summary>Raised after a scene has been loaded and activated.</summary>
    public static readonly Signal<Scene> OnSceneLoaded = new();

    /// <summary>The scene new root objects go into: the one being built, else the active one.</summary>
    internal static Scene CreationTarget
    {
        get
        {
            if (_building != null) return _building;
            if (Active != null) return Active;
            // Objects made before any scene is loaded (tests, tools) go into an untitled scene.
            _fallback ??= NewLoaded("Untitled");
            return _fallback;
        }
    }

    private static Scene NewLoaded(string name)
    {
        var s = new Scene(name, true);
        Loaded.Add(s);
        return s;
    }

    public static void Register(string name, Action<Scene> build) =>
        Register(name, s => { build(s); return Array.Empty<float>(); });

    public static void Register(string name, SteppedBuilder build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => Builders.Keys;

    /// <summary>Replaces the loaded scenes with <paramref name="name"/>: at the end of the frame when called during one, otherwise at once.</summary>
    public static void Load(string name)
    {
        if (!Builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        if (Runtime.InFrame) _pendingLoad = name;
        else LoadNow(name);
    }

    /// <summary>Starts building <paramref name="name"/> over the coming frames.</summary>
    public static SceneLoad LoadAsync(string name)
    {
        if (!Builders.TryGetValue(name, out var builder)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        var op = new SceneLoad(name) { Staged = new Scene(name, false) };
        op.Builder = BuildSteps(op, builder).GetEnumerator();
        _async = op;
        return op;
    }

    private static IEnumerable<float> BuildSteps(SceneLoad op, SteppedBuilder builder)
    {
        foreach (var p in builder(op.Staged!)) yield return p;
    }

    private static void LoadNow(string name)
    {
        UnloadAll();
        var scene = new Scene(name, true);
        Loaded.Add(scene);
        var previous = _building;
        _building = scene;
        try
        {
            foreach (var _ in Builders[name](scene)) { }
        }
        finally { _building = previous; }
        LoadCount++;
        OnSceneLoaded.Invoke(scene);
    }

    private static void UnloadAll()
    {
        var snapshot = Loaded.ToArray();
        Loaded.Clear();
        _fallback = null;
        foreach (var s in snapshot) s.Unload();
    }

    /// <summary>End-of-frame work: a pending synchronous load, one building step of the async load, its activation.</summary>
    internal static void EndOfFrame()
    {
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            LoadNow(name);
        }
        var op = _async;
        if (op == null) return;
        if (!op.Built)
        {
            var previous = _building;
            _building = op.Staged;
            try
            {
                if (op.Builder!.MoveNext()) op.Progress = 0.9f * MathUtil.Clamp01(op.Builder.Current);
                else { op.Built = true; op.Progress = 0.9f; }
            }
            finally { _building = previous; }
            return;
        }
        if (!op.AllowActivation) return;
        _async = null;
        UnloadAll();
        Loaded.Add(op.Staged!);
        op.Staged!.Activate();
        op.Progress = 1f;
        op.IsDone = true;
        LoadCount++;
        OnSceneLoaded.Invoke(op.Staged);
    }

    /// <summary>Every T in the loaded scenes (and kept objects), inactive ones only when asked.</summary>
    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in Persistent.RootList) r.GetAllInChildren(results, includeInactive);
        foreach (var s in Loaded)
            foreach (var r in s.RootList) r.GetAllInChildren(results, includeInactive);
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    public static T? Find<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in Loaded)
            foreach (var r in s.RootList)
            {
                var t = r.GetInChildren<T>(includeInactive);
                if (t != null) return t;
            }
        foreach (var r in Persistent.RootList)
        {
            var t = r.GetInChildren<T>(includeInactive);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>A root or descendant object by name in the loaded scenes.</summary>
    public static SceneObject? FindObject(string name)
    {
        foreach (var s in Loaded)
            foreach (var r in s.RootList)
            {
                if (r.Name == name) return r;
                var d = r.FindDescendant(name);
                if (d != null) return d;
            }
        return null;
    }

    /// <summary>Forgets every scene and registration (tests, new runs).</summary>
    internal static void Reset(bool keepRegistrations)
    {
        foreach (var s in Loaded.ToArray()) s.Unload();
        Loaded.Clear();
        Persistent.Unload();
        Persistent = new Scene("(kept across loads)", true);
        _pendingLoad = null;
        _async = null;
        _building = null;
        _fallback = null;
        if (!keepRegistrations) Builders.Clear();
        OnSceneLoaded.Clear();
    }
}
