namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter of an animator controller, with its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        Id = Animator.ParameterId(name);
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    /// <summary>The stable id of the name (<see cref="Animator.ParameterId"/>).</summary>
    public int Id { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Starting value: the float, the int, or 1 for a bool that starts true.</summary>
    public float DefaultValue { get; }
    internal int Index { get; }
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set (and is consumed when the transition is taken).</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float or int is above the threshold.</summary>
    Greater,
    /// <summary>A float or int is below the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A transition from a state (or from any state) to <see cref="Destination"/>: taken when all its
/// conditions hold and, with an exit time, when the source state's normalised time reaches
/// <see cref="ExitTime"/> (every loop of a looping state, at that point of the loop). The layer
/// then cross-fades over <see cref="Duration"/> seconds (0 cuts) and the destination starts at
/// normalised time <see cref="Offset"/>.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new(2);
    internal int[] ConditionParams = Array.Empty<int>();
    internal AnimatorCondition[] ConditionArray = Array.Empty<AnimatorCondition>();

    internal AnimatorTransition(AnimatorState destination, float duration)
    {
        Destination = destination;
        Duration = duration;
    }

    public AnimatorState Destination { get; }
    public float Duration { get; set; }
    public float Offset { get; set; }
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>For any-state transitions: may it restart the state the layer is already in? (Off: a held bool would restart it every frame.)</summary>
    public bool CanTransitionToSelf { get; set; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    internal List<AnimatorCondition> ConditionList => _conditions;

    /// <summary>A trigger is set, or a bool is true.</summary>
    public AnimatorTransition When(string parameter) => Add(parameter, ConditionMode.If, 0f);
    /// <summary>A bool is false.</summary>
    public AnimatorTransition WhenNot(string parameter) => Add(parameter, ConditionMode.IfNot, 0f);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(parameter, ConditionMode.Greater, threshold);
    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(parameter, ConditionMode.Less, threshold);
    public AnimatorTransition WhenEquals(string parameter, int value) => Add(parameter, ConditionMode.Equals, value);
    public AnimatorTransition WhenNotEqual(string parameter, int value) => Add(parameter, ConditionMode.NotEqual, value);

    /// <summary>Waits for the source state's normalised time <paramref name="exitTime"/> (1 = the end of the clip).</summary>
    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition StartingAt(float offset)
    {
        Offset = offset;
        return this;
    }

    private AnimatorTransition Add(string parameter, ConditionMode mode, float threshold)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Destination.Layer.Controller.ThrowIfCompiled();
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}

/// <summary>Binds a clip's tracks to a controller's bone list.</summary>
internal sealed class ClipBinding
{
    public readonly PoseClip Clip;
    public readonly int[] TrackBones;

    public ClipBinding(PoseClip clip, int[] trackBones)
    {
        Clip = clip;
        TrackBones = trackBones;
    }
}

/// <summary>
/// A one-dimensional blend of clips by a float parameter: each clip sits at a threshold; a value
/// between two thresholds blends those two clips, beyond the ends the end clip plays alone. The
/// clips play in step (same normalised time); the tree's length is blended from theirs. Clip
/// events come from the clip with the larger weight only, so an event written in every clip
/// still fires once.
/// </summary>
public sealed class BlendTree1D
{
    private readonly List<(float Threshold, PoseClip Clip)> _children = new();
    internal ClipBinding[] Bindings = Array.Empty<ClipBinding>();
    internal float[] Thresholds = Array.Empty<float>();
    internal int ParameterIndex = -1;

    public BlendTree1D(string parameter, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Parameter = parameter;
        Loop = loop;
    }

    public string Parameter { get; }
    public bool Loop { get; }
    public IReadOnlyList<(float Threshold, PoseClip Clip)> Children => _children;

    /// <summary>Adds a clip at a threshold (children stay sorted by threshold).</summary>
    public BlendTree1D Add(float threshold, PoseClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Bindings.Length > 0) throw new InvalidOperationException("the blend tree is already in use");
        int i = _children.Count;
        while (i > 0 && _children[i - 1].Threshold > threshold) i--;
        _children.Insert(i, (threshold, clip));
        return this;
    }

    /// <summary>The two children around <paramref name="value"/> and the weight of the second.</summary>
    internal void Weights(float value, out int a, out int b, out float t)
    {
        var th = Thresholds;
        int n = th.Length;
        a = b = 0;
        t = 0f;
        if (n <= 1 || !(value > th[0])) return;
        if (value >= th[n - 1])
        {
            a = b = n - 1;
            return;
        }
        int i = 0;
        while (th[i + 1] < value) i++;
        a = i;
        b = i + 1;
        float span = th[b] - th[a];
        t = span > 0f ? (value - th[a]) / span : 1f;
    }
}

/// <summary>A state of a layer: a clip or a 1D blend tree, a speed, and its outgoing transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new(2);
    internal ClipBinding? ClipBinding;
    internal int SpeedParameterIndex = -1;
    internal AnimatorTransition[] TransitionArray = Array.Empty<AnimatorTransition>();

    internal AnimatorState(AnimatorLayer layer, string name, PoseClip? clip, BlendTree1D? tree, int index)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        Tree = tree;
        Index = index;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public PoseClip? Clip { get; }
    public BlendTree1D? Tree { get; }
    /// <summary>Playback speed; below 0 counts as 0 (clips do not play backwards).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies <see cref="Speed"/>, if any.</summary>
    public string? SpeedParameter { get; set; }
    public bool Loop => Clip?.Loop ?? Tree?.Loop ?? false;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    internal List<AnimatorTransition> TransitionList => _transitions;
    internal int Index { get; }

    public AnimatorTransition AddTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = Layer.MakeTransition(destination, duration);
        _transitions.Add(t);
        return t;
    }
}

/// <summary>
/// A layer of a controller: its own states and transitions, playing at the same time as the
/// others. Layer 0 is the base (always full weight); each later layer overrides the result of
/// the layers below on its bones with its weight (0..1). <see cref="Bones"/>, when set, limits the
/// layer to those bones (an upper-body aiming layer, say); otherwise the layer touches the bones
/// its clips key.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new(2);
    internal bool[] BoneMask = Array.Empty<bool>();
    internal AnimatorState[] StateArray = Array.Empty<AnimatorState>();
    internal AnimatorTransition[] AnyStateArray = Array.Empty<AnimatorTransition>();

    internal AnimatorLayer(AnimatorController controller, string name, float defaultWeight, int index)
    {
        Controller = controller;
        Name = name;
        DefaultWeight = defaultWeight;
        Index = index;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    public float DefaultWeight { get; set; }
    public string[]? Bones { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    /// <summary>The state the layer starts in (the first one added unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, PoseClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Add(name, clip, null);
    }

    public AnimatorState AddState(string name, BlendTree1D tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        return Add(name, null, tree);
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition checked from whatever state the layer is in, before that state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = MakeTransition(destination, duration);
        _anyState.Add(t);
        return t;
    }

    internal AnimatorTransition MakeTransition(AnimatorState destination, float duration)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Controller.ThrowIfCompiled();
        if (destination.Layer != this) throw new ArgumentException($"state '{destination.Name}' belongs to another layer", nameof(destination));
        return new AnimatorTransition(destination, duration);
    }

    private AnimatorState Add(string name, PoseClip? clip, BlendTree1D? tree)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Controller.ThrowIfCompiled();
        if (FindState(name) != null) throw new ArgumentException($"layer '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(this, name, clip, tree, _states.Count);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    internal void Compile(AnimatorController c)
    {
        StateArray = _states.ToArray();
        AnyStateArray = _anyState.ToArray();
        BoneMask = new bool[c.BoneNames.Count];
        if (Bones == null) Array.Fill(BoneMask, true);
        else
            foreach (var b in Bones)
            {
                int i = c.BoneIndex(b);
                if (i >= 0) BoneMask[i] = true;
                else Log.Warning($"animator controller '{c.Name}', layer '{Name}': bone '{b}' is in the mask but no clip keys it");
            }
        foreach (var s in _states)
        {
            s.TransitionArray = s.TransitionList.ToArray();
            if (s.Clip != null) s.ClipBinding = c.Bind(s.Clip);
            if (s.Tree != null)
            {
                var tree = s.Tree;
                var bindings = new ClipBinding[tree.Children.Count];
                var thresholds = new float[tree.Children.Count];
                for (int i = 0; i < bindings.Length; i++)
                {
                    bindings[i] = c.Bind(tree.Children[i].Clip);
                    thresholds[i] = tree.Children[i].Threshold;
                }
                tree.Thresholds = thresholds;
                tree.Bindings = bindings;
                tree.ParameterIndex = c.ResolveParameter(tree.Parameter, AnimatorParameterType.Float, $"blend tree of state '{s.Name}'");
                if (bindings.Length == 0) Log.Warning($"animator controller '{c.Name}': the blend tree of state '{s.Name}' has no clips");
            }
            s.SpeedParameterIndex = s.SpeedParameter == null ? -1
                : c.ResolveParameter(s.SpeedParameter, AnimatorParameterType.Float, $"speed of state '{s.Name}'");
            foreach (var t in s.TransitionArray) c.CompileTransition(t, s.Name);
        }
        foreach (var t in AnyStateArray) c.CompileTransition(t, "any state");
    }
}

/// <summary>
/// The authored animation logic of a character: parameters, layers, states and transitions.
/// One controller can drive many animators (each keeps its own parameter values and playback);
/// it is compiled when the first animator uses it and cannot change after that.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();
    private readonly List<string> _boneNames = new();
    private readonly Dictionary<string, int> _boneIndex = new();
    private readonly Dictionary<PoseClip, ClipBinding> _bindings = new();
    internal readonly Dictionary<int, int> ParameterById = new();
    internal AnimatorParameter[] ParameterArray = Array.Empty<AnimatorParameter>();
    internal AnimatorLayer[] LayerArray = Array.Empty<AnimatorLayer>();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        _layers.Add(new AnimatorLayer(this, "Base", 1f, 0));
    }

    public string Name { get; }
    public bool IsCompiled { get; private set; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];
    /// <summary>Every bone some clip of this controller keys, in the order first met (after compiling).</summary>
    public IReadOnlyList<string> BoneNames => _boneNames;

    public AnimatorParameter AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value);
    public AnimatorParameter AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);
    public AnimatorParameter AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Adds an override layer (its weight starts at <paramref name="weight"/>).</summary>
    public AnimatorLayer AddLayer(string name, float weight = 0f, string[]? bones = null)
    {
        ThrowIfCompiled();
        var l = new AnimatorLayer(this, name, MathUtil.Clamp01(weight), _layers.Count) { Bones = bones };
        _layers.Add(l);
        return l;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in _parameters) if (p.Name == name) return p;
        return null;
    }

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfCompiled();
        if (FindParameter(name) != null) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        int id = Animator.ParameterId(name);
        foreach (var p in _parameters)
            if (p.Id == id) throw new ArgumentException($"parameters '{p.Name}' and '{name}' have the same id; rename one", nameof(name));
        var param = new AnimatorParameter(name, type, value, _parameters.Count);
        _parameters.Add(param);
        return param;
    }

    internal void ThrowIfCompiled()
    {
        if (IsCompiled) throw new InvalidOperationException($"controller '{Name}' is already used by an animator; build it before use");
    }

    internal int BoneIndex(string bone) => _boneIndex.TryGetValue(bone, out int i) ? i : -1;

    /// <summary>Freezes the controller and its clips and resolves names to indices.</summary>
    internal void Compile()
    {
        if (IsCompiled) return;
        IsCompiled = true;
        ParameterArray = _parameters.ToArray();
        foreach (var p in _parameters) ParameterById[p.Id] = p.Index;
        // Bones first (masks need them), then everything else.
        foreach (var l in _layers)
            foreach (var s in l.States)
            {
                if (s.Clip != null) Bind(s.Clip);
                if (s.Tree != null) foreach (var c in s.Tree.Children) Bind(c.Clip);
            }
        foreach (var l in _layers) l.Compile(this);
        LayerArray = _layers.ToArray();
    }

    internal ClipBinding Bind(PoseClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b)) return b;
        clip.Freeze();
        var map = new int[clip.Tracks.Count];
        for (int i = 0; i < map.Length; i++)
        {
            var bone = clip.Tracks[i].Bone;
            if (!_boneIndex.TryGetValue(bone, out int index))
            {
                index = _boneNames.Count;
                _boneNames.Add(bone);
                _boneIndex[bone] = index;
            }
            map[i] = index;
        }
        b = new ClipBinding(clip, map);
        _bindings[clip] = b;
        return b;
    }

    internal int ResolveParameter(string name, AnimatorParameterType type, string user)
    {
        var p = FindParameter(name);
        if (p == null)
        {
            Log.Error($"animator controller '{Name}': {user} uses the unknown parameter '{name}'");
            return -1;
        }
        bool fits = type == AnimatorParameterType.Float ? p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int : p.Type == type;
        if (!fits)
        {
            Log.Error($"animator controller '{Name}': {user} needs a {type} parameter but '{name}' is a {p.Type}");
            return -1;
        }
        return p.Index;
    }

    internal void CompileTransition(AnimatorTransition t, string from)
    {
        var conditions = t.Conditions;
        var indices = new int[conditions.Count];
        for (int i = 0; i < indices.Length; i++)
        {
            var c = conditions[i];
            var p = FindParameter(c.Parameter);
            string user = $"the transition from {from} to '{t.Destination.Name}'";
            if (p == null)
            {
                Log.Error($"animator controller '{Name}': {user} uses the unknown parameter '{c.Parameter}'; it is never taken");
                indices[i] = -1;
                continue;
            }
            bool fits = c.Mode switch
            {
                ConditionMode.If => p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                ConditionMode.IfNot => p.Type == AnimatorParameterType.Bool,
                ConditionMode.Greater or ConditionMode.Less => p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                _ => p.Type == AnimatorParameterType.Int,
            };
            if (!fits)
            {
                Log.Error($"animator controller '{Name}': {user} tests '{c.Parameter}' ({p.Type}) with {c.Mode}; it is never taken");
                indices[i] = -1;
                continue;
            }
            indices[i] = p.Index;
        }
        t.ConditionParams = indices;
        t.ConditionArray = t.ConditionList.ToArray();
    }
}
