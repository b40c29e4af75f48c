namespace Engine;

/// <summary>Where particles live once emitted: in the world (they stay behind when the emitter moves) or on the emitter.</summary>
public enum SimulationSpace { World, Local }

/// <summary>How particles are blended: added light (sparks, fire, muzzle flashes) or see-through colour (dust, smoke).</summary>
public enum ParticleBlend { Additive, Alpha }

/// <summary>So many particles at once, at this time of each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    /// <summary>Age as a fraction of the lifetime, 0..1.</summary>
    public readonly float Life01 => Lifetime > 0 ? MathUtil.Clamp01(Age / Lifetime) : 1f;
}

/// <summary>
/// A particle effect: camera-facing soft dots emitted in bursts and at a rate for
/// <see cref="Duration"/> seconds (again and again when looping), each living its lifetime,
/// flying at its speed inside a cone around the object's forward, falling with gravity, and
/// changing size and colour over its life. Child effects (effects on objects below this one)
/// are played, stopped and rewound together with it when asked.
/// </summary>
public sealed class ParticleEffect : Component
{
    private static readonly LiveList<ParticleEffect> Registry = new(64, static e => e._index, static (e, i) => e._index = i);
    private static uint _seedCounter = 0x9E3779B9u;
    // The list of live effects has room for every effect in existence, so a fight that has more
    // of them going at once than ever before (a guard's shot flashes among a blast's smoke) never
    // grows it.
    public ParticleEffect() => Registry.Made();

    private protected override void Release()
    {
        base.Release();
        Registry.Released();
    }

    private int _index = -1;
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private int _nextBurst;
    private float _emitDebt;
    private bool _playing, _emitting;
    private uint _random;

    // ---- authored -------------------------------------------------------------------------

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    /// <summary>Starts playing whenever the component is enabled (a pooled effect plays when spawned).</summary>
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Runs on real time, unaffected by slow motion and pause.</summary>
    public bool UnscaledTime { get; set; }
    public float LifetimeMin { get; set; } = 0.6f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 2f;
    public float SpeedMax { get; set; } = 4f;
    public float SizeMin { get; set; } = 0.15f;
    public float SizeMax { get; set; } = 0.25f;
    /// <summary>Size at the end of a particle's life as a multiple of its start size (linear over life).</summary>
    public float EndSize { get; set; } = 0.2f;
    public Rgba StartColor { get; set; } = new(1f, 0.85f, 0.4f);
    /// <summary>Colour at the end of life (linear over life; fade out with alpha 0).</summary>
    public Rgba EndColor { get; set; } = new(1f, 0.3f, 0.1f, 0f);
    /// <summary>Multiple of the world's gravity (9.81 down).</summary>
    public float Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();
    /// <summary>Half-angle in degrees of the emission cone around forward; 180 emits in every direction.</summary>
    public float ConeAngle { get; set; } = 30f;
    /// <summary>Particles start anywhere inside a sphere of this radius around the object.</summary>
    public float Radius { get; set; }
    public SimulationSpace Space { get; set; } = SimulationSpace.World;
    public ParticleBlend Blend { get; set; } = ParticleBlend.Additive;
    public int MaxParticles { get; set; } = 400;

    // ---- state ----------------------------------------------------------------------------

    /// <summary>Every enabled effect on an active object.</summary>
    public static IReadOnlyList<ParticleEffect> All => Registry.Items;

    /// <summary>Playing: emitting, or still showing particles of a finished cycle.</summary>
    public bool IsPlaying => _playing;
    /// <summary>Within its duration (or looping) and playing.</summary>
    public bool IsEmitting => _playing && _emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;
    public int ParticleCount => _count;
    /// <summary>The live particles (positions in world space, or relative to the object in local space).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    protected override void OnCreated()
    {
        _seedCounter = _seedCounter * 747796405u + 2891336453u;
        _random = _seedCounter | 1u;
        Reserve();
    }

    /// <summary>
    /// Makes room for the most particles one cycle can have alive at once (every burst and a
    /// lifetime of the steady rate), so an effect made with the level never grows during play.
    /// Effects whose settings change after they are made grow the first time they need to.
    /// </summary>
    private void Reserve()
    {
        long peak = (long)MathF.Ceiling(Rate * MathF.Max(LifetimeMax, LifetimeMin)) + 1;
        foreach (var b in Bursts) peak += Math.Max(0, b.Count);
        int size = (int)Math.Min(Math.Max(1, MaxParticles), peak);
        if (_particles.Length < size) Array.Resize(ref _particles, size);
    }

    /// <summary>
    /// Makes room now for the particles of every effect under <paramref name="root"/>, switched off
    /// or not: an effect switched off while its level loads (the smoke of a blast) would otherwise
    /// make it the first time it is switched on, in play.
    /// </summary>
    public static void Prepare(SceneObject root)
    {
        var effects = new List<ParticleEffect>();
        root.GetAllInChildren(effects, includeInactive: true);
        foreach (var effect in effects) effect.Reserve();
    }

    protected override void OnEnabled()
    {
        Registry.Add(this);
        Reserve();
        if (PlayOnEnable) Play(false);
    }

    protected override void OnDisabled()
    {
        Registry.Remove(this);
        _playing = false;
        _emitting = false;
        _count = 0;
    }

    // ---- control --------------------------------------------------------------------------

    /// <summary>Starts (or resumes) emitting from the current time.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) { ForEach(this, PlayOne); return; }
        if (!_playing && (_time >= Duration && !Looping)) Rewind();
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren)
        {
            if (clear) ForEach(this, StopClearingOne);
            else ForEach(this, StopOne);
            return;
        }
        _emitting = false;
        if (clear) { _count = 0; _playing = false; }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) { ForEach(this, ClearOne); return; }
        _count = 0;
    }

    /// <summary>
    /// Fast-forwards by <paramref name="seconds"/> and pauses there; with <paramref name="restart"/>
    /// the effect first goes back to time 0 with no particles. <c>Simulate(0)</c> then
    /// <see cref="Play"/> replays an effect from its start, children included.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (withChildren)
        {
            var list = ListPool.Count > 0 ? ListPool.Pop() : new List<ParticleEffect>(8);
            Object.GetAllInChildren(list, includeInactive: false);
            if (list.Count == 0) list.Add(this);
            for (int i = 0; i < list.Count; i++) list[i].Simulate(seconds, false, restart);
            list.Clear();
            ListPool.Push(list);
            return;
        }
        if (restart) Rewind();
        _playing = true;
        _emitting = true;
        const float step = 1f / 30f;
        while (seconds > 1e-6f)
        {
            float dt = MathF.Min(step, seconds);
            Advance(dt);
            seconds -= dt;
        }
        _playing = false;
    }

    /// <summary>Rewinds to time 0 with its children, then plays: the effect starts over.</summary>
    public void Restart()
    {
        Simulate(0f, true, true);
        Play(true);
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the effect is doing.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    private void Rewind()
    {
        _time = 0f;
        _nextBurst = 0;
        _emitDebt = 0f;
        _count = 0;
    }

    // Lists for walking an effect's children, made with the first effect (the class's static
    // constructor runs before it is made) rather than at the first play of the fight.
    private static readonly Stack<List<ParticleEffect>> ListPool;
    // What a walk does to each effect, made with the class too (a lambda's delegate is made the first time it runs).
    private static readonly Action<ParticleEffect> PlayOne, StopOne, StopClearingOne, ClearOne;

    static ParticleEffect()
    {
        PlayOne = static e => e.Play(false);
        StopOne = static e => e.Stop(false, false);
        StopClearingOne = static e => e.Stop(false, true);
        ClearOne = static e => e.Clear(false);
        ListPool = new Stack<List<ParticleEffect>>(4);
        for (int i = 0; i < 2; i++) ListPool.Push(new List<ParticleEffect>(16));
    }

    /// <summary>Runs <paramref name="action"/> on the effect and every active effect below it.</summary>
    private static void ForEach(ParticleEffect root, Action<ParticleEffect> action)
    {
        var list = ListPool.Count > 0 ? ListPool.Pop() : new List<ParticleEffect>(8);
        root.Object.GetAllInChildren(list, includeInactive: false);
        if (list.Count == 0) list.Add(root);
        for (int i = 0; i < list.Count; i++) action(list[i]);
        list.Clear();
        ListPool.Push(list);
    }

    // ---- simulation -----------------------------------------------------------------------

    protected override void OnFrame()
    {
        float dt = UnscaledTime ? Engine.Time.RealDelta : Engine.Time.Delta;
        if (dt > 0f) Advance(dt);
    }

    private void Advance(float dt)
    {
        if (_playing && _emitting) Emit(dt);
        Move(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Emit(float dt)
    {
        _time += dt;
        // Bursts whose time falls inside this step.
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time)
        {
            Emit(Bursts[_nextBurst].Count);
            _nextBurst++;
        }
        if (Rate > 0f)
        {
            _emitDebt += Rate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        if (_time >= Duration)
        {
            if (Looping)
            {
                _time -= Duration;
                _nextBurst = 0;
                while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time) { Emit(Bursts[_nextBurst].Count); _nextBurst++; }
            }
            else
            {
                _time = Duration;
                _emitting = false;
            }
        }
    }

    private void Move(float dt)
    {
        float fall = -9.81f * Gravity * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity.Y += fall;
            p.Velocity *= keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Spawn()
    {
        int max = Math.Max(1, MaxParticles);
        if (_count >= max) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        // Direction inside the cone around local forward.
        float cosMax = MathF.Cos(MathUtil.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad);
        float cz = cosMax + (1f - cosMax) * Next01();
        float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
        float phi = MathF.Tau * Next01();
        var localDir = new Vec3(MathF.Cos(phi) * sz, MathF.Sin(phi) * sz, cz);
        var localPos = Radius > 0f ? RandomInSphere() * Radius : Vec3.Zero;
        float speed = SpeedMin + (SpeedMax - SpeedMin) * Next01();
        Vec3 pos, vel;
        if (Space == SimulationSpace.World)
        {
            var t = Transform;
            pos = t.TransformPoint(localPos);
            vel = t.TransformDirection(localDir) * speed;
        }
        else
        {
            pos = localPos;
            vel = localDir * speed;
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0f,
            Lifetime = MathF.Max(0.01f, LifetimeMin + (LifetimeMax - LifetimeMin) * Next01()),
            Size = SizeMin + (SizeMax - SizeMin) * Next01(),
        };
    }

    private Vec3 RandomInSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vec3(Next01() * 2f - 1f, Next01() * 2f - 1f, Next01() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vec3.Zero;
    }

    // Effects have a random source of their own, so adding sparks to a scene never changes the
    // game's own random sequence (and with it a replayed level).
    private float Next01()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>The colour of a particle at its age.</summary>
    public Rgba ColorAt(in Particle p) => Rgba.Lerp(StartColor, EndColor, p.Life01);

    /// <summary>The size of a particle at its age.</summary>
    public float SizeAt(in Particle p) => p.Size * MathUtil.LerpUnclamped(1f, EndSize, p.Life01);
}
