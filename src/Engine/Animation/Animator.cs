namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on a character: named float, int, bool and trigger
/// parameters, layers with weights, states of pose clips or 1D blend trees, transitions with
/// cross-fades, and clip events.
/// <para>
/// Bones are the scene objects under <see cref="Root"/> (this object when unset) whose names the
/// clips use; they are found the first time the animator plays and their local placement then is
/// their rest pose. Every frame each bone the controller knows gets its rest pose, then the base
/// layer's pose, then each override layer's pose blended in by the layer's weight, and the result
/// is written to the bones' local position and rotation. Bones the controller knows belong to it:
/// other code should move their parents or children instead.
/// </para>
/// <para>
/// When: the animator advances and writes the pose in its after-frame hook, after every frame
/// update and routine. Parameters set anywhere in a frame (frame hooks, routines, signal handlers)
/// therefore show in that frame's pose, and physics steps, late game code and the camera rig
/// (which runs after every after-frame hook) see the pose that is drawn. It also writes the
/// starting pose once in its first-frame hook, so the first physics step already sees it.
/// Time is scaled game time (real time with <see cref="UseRealTime"/>), times <see cref="Speed"/>.
/// </para>
/// <para>
/// Triggers stay set until a transition that tests them is taken; then they are cleared, after
/// every layer has had its look in that frame (so one trigger can move two layers at once). A
/// layer takes at most one transition a frame. Transitions may interrupt a cross-fade; the new
/// fade then starts from the pose shown at that moment. Clip events come from the state being
/// played (not from a state fading out) on layers of non-zero weight, and fire exactly once each
/// time playback passes their time, also when one long frame passes several loops (up to 16).
/// They are delivered after the pose is written: first to handlers added with
/// <see cref="AddEventHandler"/> under the event's handler name, then to every
/// <see cref="IClipEventReceiver"/> component on this object.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private const int MaxLoopsPerStep = 16;

    private sealed class LayerPlayback
    {
        public required AnimatorLayer Layer;
        public float Weight;
        public AnimatorState? State;
        public double Time;
        public bool JustEntered = true;
        public bool Fading;
        public AnimatorState? From;     // null while fading from a snapshot
        public double FromTime;
        public float FadeElapsed;
        public float FadeDuration;
        public Vec3[] LastPos = Array.Empty<Vec3>();
        public Quat[] LastRot = Array.Empty<Quat>();
        public Vec3[] SnapPos = Array.Empty<Vec3>();
        public Quat[] SnapRot = Array.Empty<Quat>();
    }

    private readonly record struct PendingEvent(string Handler, string Text, PoseClip Clip);

    private AnimatorController? _controller;
    private AnimatorController? _built;
    private float[] _values = Array.Empty<float>();
    private float[] _velocities = Array.Empty<float>();
    private bool[] _consume = Array.Empty<bool>();
    private LayerPlayback[] _layers = Array.Empty<LayerPlayback>();
    private bool _bound;
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Vec3[] _restPos = Array.Empty<Vec3>(), _pos = Array.Empty<Vec3>(), _aPos = Array.Empty<Vec3>(), _bPos = Array.Empty<Vec3>(), _cPos = Array.Empty<Vec3>();
    private Quat[] _restRot = Array.Empty<Quat>(), _rot = Array.Empty<Quat>(), _aRot = Array.Empty<Quat>(), _bRot = Array.Empty<Quat>(), _cRot = Array.Empty<Quat>();
    private readonly List<PendingEvent> _pending = new(8);
    private readonly List<IClipEventReceiver> _receivers = new(2);
    private readonly Dictionary<string, Action<string>> _handlers = new();
    private readonly HashSet<int> _warnedParameters = new();
    private readonly HashSet<int> _warnedLayers = new();
    private readonly HashSet<string> _warnedHandlers = new();
    private bool _warnedNoController;

    /// <summary>The animation logic played; setting it starts playback afresh (parameters at their defaults).</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _built = null;
        }
    }

    /// <summary>Where bones are looked for (this object when null).</summary>
    public SceneObject? Root { get; set; }
    /// <summary>Playback speed of every layer; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Play on real time (interface animations that run during pauses).</summary>
    public bool UseRealTime { get; set; }

    /// <summary>The stable id of a parameter name: use it in place of the name on hot paths.</summary>
    public static int ParameterId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return (int)h;
        }
    }

    // ---- hooks -----------------------------------------------------------------------

    protected override void OnFirstFrame() => Step(0f);
    protected override void OnAfterFrame() => Step(UseRealTime ? Time.RealDelta : Time.Delta);

    /// <summary>Looks the bones up again (after bones were replaced); their placement now becomes the rest pose.</summary>
    public void Rebind() => _bound = false;

    // ---- parameters ------------------------------------------------------------------

    public void SetFloat(string name, float value) => SetFloat(ParameterId(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    private void SetFloat(int id, float value, string? name)
    {
        int i = Find(id, AnimatorParameterType.Float, name);
        if (i < 0) return;
        _values[i] = value;
        _velocities[i] = 0f;
    }

    /// <summary>
    /// Moves a float towards <paramref name="value"/> smoothly (a critically damped spring that
    /// takes about <paramref name="dampTime"/> seconds), one step of <paramref name="deltaTime"/> per call.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloatDamped(ParameterId(name), value, dampTime, deltaTime, name);
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloatDamped(id, value, dampTime, deltaTime, null);

    private void SetFloatDamped(int id, float value, float dampTime, float deltaTime, string? name)
    {
        int i = Find(id, AnimatorParameterType.Float, name);
        if (i < 0) return;
        if (!(dampTime > 0f))
        {
            _values[i] = value;
            _velocities[i] = 0f;
            return;
        }
        if (!(deltaTime > 0f)) return;
        _values[i] = SmoothDamp(_values[i], value, ref _velocities[i], dampTime, deltaTime);
    }

    public float GetFloat(string name) => GetFloat(ParameterId(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    private float GetFloat(int id, string? name)
    {
        int i = FindAny(id, name);
        return i < 0 ? 0f : _values[i];
    }

    public void SetInt(string name, int value) => SetInt(ParameterId(name), value, name);
    public void SetInt(int id, int value) => SetInt(id, value, null);
    private void SetInt(int id, int value, string? name)
    {
        int i = Find(id, AnimatorParameterType.Int, name);
        if (i >= 0) _values[i] = value;
    }

    public int GetInt(string name) => GetInt(ParameterId(name), name);
    public int GetInt(int id) => GetInt(id, null);
    private int GetInt(int id, string? name)
    {
        int i = FindAny(id, name);
        return i < 0 ? 0 : (int)_values[i];
    }

    public void SetBool(string name, bool value) => SetBool(ParameterId(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    private void SetBool(int id, bool value, string? name)
    {
        int i = Find(id, AnimatorParameterType.Bool, name);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => GetBool(ParameterId(name), name);
    public bool GetBool(int id) => GetBool(id, null);
    private bool GetBool(int id, string? name)
    {
        int i = FindAny(id, name);
        return i >= 0 && _values[i] != 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => SetTrigger(ParameterId(name), true, name);
    public void SetTrigger(int id) => SetTrigger(id, true, null);
    public void ResetTrigger(string name) => SetTrigger(ParameterId(name), false, name);
    public void ResetTrigger(int id) => SetTrigger(id, false, null);
    private void SetTrigger(int id, bool value, string? name)
    {
        int i = Find(id, AnimatorParameterType.Trigger, name);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    public bool HasParameter(string name) => EnsureBuilt() && _built!.ParameterById.ContainsKey(ParameterId(name));

    private int Find(int id, AnimatorParameterType type, string? name)
    {
        int i = FindAny(id, name);
        if (i < 0) return -1;
        var p = _built!.ParameterArray[i];
        if (p.Type == type) return i;
        if (_warnedParameters.Add(id))
            Log.Warning($"animator on '{Object.Name}': parameter '{p.Name}' is a {p.Type}, not a {type}; ignored");
        return -1;
    }

    private int FindAny(int id, string? name)
    {
        if (!EnsureBuilt()) return -1;
        if (_built!.ParameterById.TryGetValue(id, out int i)) return i;
        if (_warnedParameters.Add(id))
            Log.Warning($"animator on '{Object.Name}': controller '{_built.Name}' has no parameter '{name ?? "#" + id}'; ignored");
        return -1;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if ((target - current > 0f) == (result > target))
        {
            // Never overshoot the target.
            result = target;
            velocity = 0f;
        }
        return result;
    }

    // ---- layers and states ------------------------------------------------------------

    public int LayerCount => EnsureBuilt() ? _layers.Length : 0;

    public int GetLayerIndex(string name)
    {
        if (!EnsureBuilt()) return -1;
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Layer.Name == name) return i;
        return -1;
    }

    /// <summary>Sets an override layer's weight (clamped to 0..1). The base layer always plays at full weight.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        var l = Layer(layer);
        if (l == null || layer == 0) return;
        l.Weight = float.IsNaN(weight) ? 0f : MathUtil.Clamp01(weight);
    }

    public float GetLayerWeight(int layer)
    {
        var l = Layer(layer);
        return l == null ? 0f : layer == 0 ? 1f : l.Weight;
    }

    public string? GetCurrentStateName(int layer = 0) => Layer(layer)?.State?.Name;
    public bool IsInState(string state, int layer = 0) => Layer(layer)?.State?.Name == state;
    public bool IsInTransition(int layer = 0) => Layer(layer)?.Fading ?? false;
    /// <summary>Playback position of the layer's state in clip lengths (1.5 = half-way through the second loop).</summary>
    public float GetNormalizedTime(int layer = 0) => (float)(Layer(layer)?.Time ?? 0);

    /// <summary>Jumps a layer into a state at once.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f) => Switch(state, layer, 0f, normalizedTime);

    /// <summary>Cross-fades a layer into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration, int layer = 0) => Switch(state, layer, duration, 0f);

    private void Switch(string state, int layer, float duration, float offset)
    {
        var l = Layer(layer);
        if (l == null) return;
        var s = l.Layer.FindState(state);
        if (s == null)
        {
            Log.Warning($"animator on '{Object.Name}': layer '{l.Layer.Name}' has no state '{state}'");
            return;
        }
        Enter(l, s, duration, offset);
    }

    private LayerPlayback? Layer(int layer)
    {
        if (!EnsureBuilt()) return null;
        if ((uint)layer < (uint)_layers.Length) return _layers[layer];
        if (_warnedLayers.Add(layer)) Log.Warning($"animator on '{Object.Name}': no layer {layer}");
        return null;
    }

    // ---- clip events --------------------------------------------------------------------

    /// <summary>Calls <paramref name="callback"/> with the event's text whenever a clip event names <paramref name="handler"/>.</summary>
    public void AddEventHandler(string handler, Action<string> callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(handler);
        ArgumentNullException.ThrowIfNull(callback);
        _handlers[handler] = _handlers.TryGetValue(handler, out var existing) ? existing + callback : callback;
    }

    public void RemoveEventHandler(string handler, Action<string> callback)
    {
        if (!_handlers.TryGetValue(handler, out var existing)) return;
        var rest = existing - callback;
        if (rest == null) _handlers.Remove(handler); else _handlers[handler] = rest;
    }

    // ---- playback -----------------------------------------------------------------------

    private bool EnsureBuilt()
    {
        var c = _controller;
        if (c == null)
        {
            if (!_warnedNoController && Object != null)
            {
                _warnedNoController = true;
                Log.Warning($"animator on '{Object.Name}' has no controller");
            }
            return false;
        }
        if (_built == c) return true;
        c.Compile();
        int n = c.ParameterArray.Length;
        _values = new float[n];
        _velocities = new float[n];
        _consume = new bool[n];
        for (int i = 0; i < n; i++) _values[i] = c.ParameterArray[i].DefaultValue;
        var layers = c.LayerArray;
        _layers = new LayerPlayback[layers.Length];
        for (int i = 0; i < layers.Length; i++)
            _layers[i] = new LayerPlayback { Layer = layers[i], Weight = i == 0 ? 1f : layers[i].DefaultWeight, State = layers[i].DefaultState };
        int bones = c.BoneNames.Count;
        _bones = new Transform?[bones];
        _restPos = new Vec3[bones]; _pos = new Vec3[bones]; _aPos = new Vec3[bones]; _bPos = new Vec3[bones]; _cPos = new Vec3[bones];
        _restRot = new Quat[bones]; _rot = new Quat[bones]; _aRot = new Quat[bones]; _bRot = new Quat[bones]; _cRot = new Quat[bones];
        foreach (var l in _layers)
        {
            l.LastPos = new Vec3[bones]; l.LastRot = new Quat[bones];
            l.SnapPos = new Vec3[bones]; l.SnapRot = new Quat[bones];
        }
        _built = c;
        _bound = false;
        return true;
    }

    private void Bind()
    {
        var root = Root ?? Object;
        var names = _built!.BoneNames;
        List<string>? missing = null;
        for (int i = 0; i < names.Count; i++)
        {
            var o = root.Name == names[i] ? root : root.FindDescendant(names[i]);
            _bones[i] = o?.Transform;
            if (o == null) (missing ??= new List<string>()).Add(names[i]);
            _restPos[i] = o?.Transform.LocalPosition ?? Vec3.Zero;
            _restRot[i] = o?.Transform.LocalRotation ?? Quat.Identity;
        }
        foreach (var l in _layers)
        {
            Array.Copy(_restPos, l.LastPos, _restPos.Length);
            Array.Copy(_restRot, l.LastRot, _restRot.Length);
        }
        if (missing != null) Log.Warning($"animator on '{Object.Name}': no bones named {string.Join(", ", missing)} under '{root.Name}'; their tracks are skipped");
        _bound = true;
    }

    /// <summary>Advances every layer by <paramref name="dt"/> seconds, writes the pose and delivers the clip events.</summary>
    internal void Step(float dt)
    {
        if (!EnsureBuilt()) return;
        if (!_bound) Bind();
        float speed = Speed;
        if (!(dt > 0f) || !float.IsFinite(dt) || !(speed > 0f) || !float.IsFinite(speed)) dt = 0f;
        else dt *= speed;

        for (int i = 0; i < _layers.Length; i++) StepLayer(_layers[i], dt);
        for (int i = 0; i < _consume.Length; i++)
        {
            if (!_consume[i]) continue;
            _consume[i] = false;
            _values[i] = 0f;
        }
        EvaluatePose();
        for (int i = 0; i < _bones.Length; i++) _bones[i]?.SetLocalPlacement(_pos[i], _rot[i]);
        Dispatch();
    }

    private void StepLayer(LayerPlayback l, float dt)
    {
        var s = l.State;
        if (s == null) return;
        double prev = l.Time;
        bool inclusive = l.JustEntered;
        l.JustEntered = false;
        l.Time += dt * StateSpeed(s) / StateLength(s);
        if (l.Layer.Index == 0 || l.Weight > 0f) CollectEvents(s, prev, l.Time, inclusive);

        if (l.Fading)
        {
            if (l.From != null) l.FromTime += dt * StateSpeed(l.From) / StateLength(l.From);
            l.FadeElapsed += dt;
            if (l.FadeElapsed >= l.FadeDuration)
            {
                l.Fading = false;
                l.From = null;
            }
        }

        var t = FindTransition(l, s, prev, inclusive);
        if (t == null) return;
        var conditions = t.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
        {
            int p = t.ConditionParams[i];
            if (_built!.ParameterArray[p].Type == AnimatorParameterType.Trigger) _consume[p] = true;
        }
        Enter(l, t.Destination, t.Duration, t.Offset);
    }

    private void Enter(LayerPlayback l, AnimatorState destination, float duration, float offset)
    {
        if (duration > 0f && float.IsFinite(duration) && l.State != null)
        {
            if (l.Fading)
            {
                // Interrupted mid-fade: fade on from what was shown.
                Array.Copy(l.LastPos, l.SnapPos, l.LastPos.Length);
                Array.Copy(l.LastRot, l.SnapRot, l.LastRot.Length);
                l.From = null;
            }
            else
            {
                l.From = l.State;
                l.FromTime = l.Time;
            }
            l.Fading = true;
            l.FadeElapsed = 0f;
            l.FadeDuration = duration;
        }
        else
        {
            l.Fading = false;
            l.From = null;
        }
        l.State = destination;
        l.Time = float.IsFinite(offset) ? Math.Max(0f, offset) : 0f;
        l.JustEntered = true;
    }

    private AnimatorTransition? FindTransition(LayerPlayback l, AnimatorState s, double prev, bool inclusive)
    {
        var any = l.Layer.AnyStateArray;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.Destination == s && !t.CanTransitionToSelf) continue;
            if (Holds(t, s, prev, l.Time, inclusive)) return t;
        }
        var own = s.TransitionArray;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], s, prev, l.Time, inclusive)) return own[i];
        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorState s, double prev, double now, bool inclusive)
    {
        if (t.HasExitTime && !ExitReached(prev, now, t.ExitTime, s.Loop, inclusive)) return false;
        var conditions = t.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
        {
            int p = t.ConditionParams[i];
            if (p < 0) return false;
            float v = _values[p];
            var c = conditions[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => (int)v == (int)c.Threshold,
                _ => (int)v != (int)c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>A one-shot state has reached its exit time; a looping one passed it (in any loop) during this step.</summary>
    private static bool ExitReached(double prev, double now, float exitTime, bool loop, bool inclusive)
    {
        if (!loop) return now >= exitTime;
        double k = Math.Max(0.0, Math.Ceiling(prev - exitTime));
        double moment = k + exitTime;
        if (moment < prev || (moment == prev && !inclusive)) moment += 1.0;
        return moment <= now;
    }

    private float StateSpeed(AnimatorState s)
    {
        float v = s.Speed;
        if (s.SpeedParameterIndex >= 0) v *= _values[s.SpeedParameterIndex];
        return v > 0f && float.IsFinite(v) ? v : 0f;
    }

    private float StateLength(AnimatorState s)
    {
        if (s.ClipBinding != null) return s.ClipBinding.Clip.Length;
        var tree = s.Tree;
        if (tree == null || tree.Bindings.Length == 0) return 1f;
        tree.Weights(TreeValue(tree), out int a, out int b, out float t);
        return MathUtil.LerpUnclamped(tree.Bindings[a].Clip.Length, tree.Bindings[b].Clip.Length, t);
    }

    private float TreeValue(BlendTree1D tree) => tree.ParameterIndex >= 0 ? _values[tree.ParameterIndex] : 0f;

    private void CollectEvents(AnimatorState s, double prev, double now, bool inclusive)
    {
        var binding = s.ClipBinding;
        if (binding == null)
        {
            var tree = s.Tree;
            if (tree == null || tree.Bindings.Length == 0) return;
            tree.Weights(TreeValue(tree), out int a, out int b, out float t);
            binding = tree.Bindings[t < 0.5f ? a : b];
        }
        var clip = binding.Clip;
        var events = clip.EventArray;
        if (events.Length == 0) return;
        float length = clip.Length;
        if (!s.Loop)
        {
            for (int i = 0; i < events.Length; i++)
            {
                double at = Math.Min(1.0, events[i].Time / length);
                if ((inclusive ? at >= prev : at > prev) && at <= now) Queue(events[i], clip);
            }
            return;
        }
        long first = (long)Math.Floor(prev), last = (long)Math.Floor(now);
        if (last - first > MaxLoopsPerStep) first = last - MaxLoopsPerStep;
        for (long k = first; k <= last; k++)
            for (int i = 0; i < events.Length; i++)
            {
                double at = k + events[i].Time / (double)length;
                if ((inclusive ? at >= prev : at > prev) && at <= now) Queue(events[i], clip);
            }
    }

    private void Queue(in ClipEvent e, PoseClip clip) => _pending.Add(new PendingEvent(e.Handler, e.Text, clip));

    private void Dispatch()
    {
        if (_pending.Count == 0) return;
        Object.GetAll(_receivers);
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            bool handled = false;
            if (_handlers.TryGetValue(e.Handler, out var callback))
            {
                handled = true;
                try { callback(e.Text); }
                catch (Exception ex) { Log.Error($"animator on '{Object.Name}': clip event '{e.Handler}' ({e.Text}): {ex.GetType().Name}: {ex.Message}"); }
            }
            for (int r = 0; r < _receivers.Count; r++)
            {
                handled = true;
                try { _receivers[r].OnClipEvent(e.Handler, e.Text); }
                catch (Exception ex) { Log.Error($"{_receivers[r]}: clip event '{e.Handler}' ({e.Text}): {ex.GetType().Name}: {ex.Message}"); }
            }
            if (!handled && _warnedHandlers.Add(e.Handler))
                Log.Warning($"animator on '{Object.Name}': clip '{e.Clip.Name}' calls '{e.Handler}' but nothing on the object handles it");
        }
        _pending.Clear();
        _receivers.Clear();
    }

    // ---- pose ---------------------------------------------------------------------------

    private void EvaluatePose()
    {
        int n = _pos.Length;
        Array.Copy(_restPos, _pos, n);
        Array.Copy(_restRot, _rot, n);
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            if (l.State == null) continue;
            Array.Copy(_pos, _aPos, n);
            Array.Copy(_rot, _aRot, n);
            SampleState(l.State, l.Time, _aPos, _aRot);
            if (l.Fading)
            {
                float w = MathUtil.Clamp01(l.FadeElapsed / l.FadeDuration);
                if (l.From != null)
                {
                    Array.Copy(_pos, _bPos, n);
                    Array.Copy(_rot, _bRot, n);
                    SampleState(l.From, l.FromTime, _bPos, _bRot);
                    Mix(_bPos, _bRot, _aPos, _aRot, w, _aPos, _aRot, null);
                }
                else
                {
                    Mix(l.SnapPos, l.SnapRot, _aPos, _aRot, w, _aPos, _aRot, null);
                }
            }
            Array.Copy(_aPos, l.LastPos, n);
            Array.Copy(_aRot, l.LastRot, n);
            float weight = li == 0 ? 1f : l.Weight;
            if (weight > 0f) Mix(_pos, _rot, _aPos, _aRot, weight, _pos, _rot, l.Layer.BoneMask);
        }
    }

    /// <summary>into = lerp(from, to, w) per bone (only masked bones when a mask is given).</summary>
    private static void Mix(Vec3[] fromPos, Quat[] fromRot, Vec3[] toPos, Quat[] toRot, float w, Vec3[] intoPos, Quat[] intoRot, bool[]? mask)
    {
        for (int i = 0; i < intoPos.Length; i++)
        {
            if (mask != null && !mask[i]) continue;
            intoPos[i] = w >= 1f || fromPos[i] == toPos[i] ? toPos[i] : Vec3.Lerp(fromPos[i], toPos[i], w);
            intoRot[i] = w >= 1f || fromRot[i] == toRot[i] ? toRot[i] : Quat.Normalize(Quat.Slerp(fromRot[i], toRot[i], w));
        }
    }

    private void SampleState(AnimatorState s, double time, Vec3[] pos, Quat[] rot)
    {
        if (s.ClipBinding != null)
        {
            SampleClip(s.ClipBinding, time, s.Loop, pos, rot);
            return;
        }
        var tree = s.Tree;
        if (tree == null || tree.Bindings.Length == 0) return;
        tree.Weights(TreeValue(tree), out int a, out int b, out float t);
        if (a == b || t <= 0f)
        {
            SampleClip(tree.Bindings[a], time, s.Loop, pos, rot);
            return;
        }
        // The second clip on top of the same pose from below, then the two blended.
        Array.Copy(pos, _cPos, pos.Length);
        Array.Copy(rot, _cRot, rot.Length);
        SampleClip(tree.Bindings[a], time, s.Loop, pos, rot);
        SampleClip(tree.Bindings[b], time, s.Loop, _cPos, _cRot);
        Mix(pos, rot, _cPos, _cRot, t, pos, rot, null);
    }

    private static void SampleClip(ClipBinding binding, double normalizedTime, bool loop, Vec3[] pos, Quat[] rot)
    {
        var clip = binding.Clip;
        float length = clip.Length;
        float time = loop
            ? (float)((normalizedTime - Math.Floor(normalizedTime)) * length)
            : (float)(Math.Clamp(normalizedTime, 0.0, 1.0) * length);
        var tracks = clip.TrackArray;
        var map = binding.TrackBones;
        for (int k = 0; k < tracks.Length; k++)
        {
            var track = tracks[k];
            int b = map[k];
            if (track.HasRotation) rot[b] = track.SampleRotation(time, length, loop);
            if (track.HasPosition) pos[b] = track.SamplePosition(time, length, loop);
        }
    }
}
