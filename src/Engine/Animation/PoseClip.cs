namespace Engine;

/// <summary>
/// An authored moment in a clip: at <see cref="Time"/> seconds the animator calls the handler
/// named <see cref="Handler"/> on the animated object with <see cref="Text"/>.
/// </summary>
public readonly record struct ClipEvent(float Time, string Handler, string Text);

/// <summary>The keys of one bone in a clip: local rotations and/or local positions over time.</summary>
public sealed class BoneTrack
{
    private float[] _rotationTimes = Array.Empty<float>();
    private Quat[] _rotations = Array.Empty<Quat>();
    private float[] _positionTimes = Array.Empty<float>();
    private Vec3[] _positions = Array.Empty<Vec3>();

    internal BoneTrack(string bone) => Bone = bone;

    /// <summary>The bone's scene object name under the animated root.</summary>
    public string Bone { get; }
    public bool HasRotation => _rotations.Length > 0;
    public bool HasPosition => _positions.Length > 0;
    public int RotationKeyCount => _rotations.Length;
    public int PositionKeyCount => _positions.Length;

    internal float LastKeyTime => MathF.Max(
        _rotationTimes.Length > 0 ? _rotationTimes[^1] : 0f,
        _positionTimes.Length > 0 ? _positionTimes[^1] : 0f);

    internal void Add(float time, Quat rotation) => Insert(ref _rotationTimes, ref _rotations, time, rotation);
    internal void Add(float time, Vec3 position) => Insert(ref _positionTimes, ref _positions, time, position);

    // Keys stay sorted by time; a key at the time of an existing one replaces it. Authoring only.
    private static void Insert<T>(ref float[] times, ref T[] values, float time, T value)
    {
        int i = times.Length;
        while (i > 0 && times[i - 1] > time) i--;
        if (i > 0 && times[i - 1] == time)
        {
            values[i - 1] = value;
            return;
        }
        var t = new float[times.Length + 1];
        var v = new T[values.Length + 1];
        Array.Copy(times, 0, t, 0, i);
        Array.Copy(values, 0, v, 0, i);
        t[i] = time;
        v[i] = value;
        Array.Copy(times, i, t, i + 1, times.Length - i);
        Array.Copy(values, i, v, i + 1, values.Length - i);
        times = t;
        values = v;
    }

    /// <summary>The local rotation at <paramref name="time"/> seconds; identity without rotation keys.</summary>
    public Quat SampleRotation(float time, float duration, bool loop)
    {
        var k = _rotations;
        if (k.Length == 0) return Quat.Identity;
        Segment(_rotationTimes, time, duration, loop, out int a, out int b, out float u);
        return u <= 0f ? k[a] : u >= 1f ? k[b] : Quat.Normalize(Quat.Slerp(k[a], k[b], u));
    }

    /// <summary>The local position at <paramref name="time"/> seconds; zero without position keys.</summary>
    public Vec3 SamplePosition(float time, float duration, bool loop)
    {
        var k = _positions;
        if (k.Length == 0) return Vec3.Zero;
        Segment(_positionTimes, time, duration, loop, out int a, out int b, out float u);
        return u <= 0f ? k[a] : u >= 1f ? k[b] : Vec3.Lerp(k[a], k[b], u);
    }

    /// <summary>The two keys around <paramref name="time"/> and how far between them it lies.</summary>
    private static void Segment(float[] times, float time, float duration, bool loop, out int a, out int b, out float u)
    {
        int n = times.Length;
        a = b = 0;
        u = 0f;
        if (n == 1) return;
        float first = times[0], last = times[n - 1];
        if (time <= first)
        {
            if (!loop || first <= 0f) return;
            // Wrapping in from the last key of the loop before.
            float start = last - duration;
            a = n - 1; b = 0; u = Fraction(time - start, first - start);
            return;
        }
        if (time >= last)
        {
            a = b = n - 1;
            if (!loop || last >= duration) return;
            b = 0; u = Fraction(time - last, first + duration - last);
            return;
        }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        a = lo; b = lo + 1; u = Fraction(time - times[a], times[b] - times[a]);
    }

    private static float Fraction(float part, float span) => span > 0f ? MathUtil.Clamp01(part / span) : 1f;
}

/// <summary>
/// A keyed pose clip: named bone tracks of local rotations and positions over time, looping or
/// not, plus clip events. Build it in code before an animator uses it; once in use it is frozen.
/// Between keys rotations are interpolated spherically and positions linearly; a looping clip
/// whose last key comes before its end glides from the last key back to the first.
/// <see cref="Length"/> 0 means "up to the last key or event"; a clip of a single pose lasts one
/// second, so exit times and events still have a clock.
/// </summary>
public sealed class PoseClip
{
    private readonly List<BoneTrack> _tracks = new();
    private readonly List<ClipEvent> _events = new();
    private ClipEvent[] _eventArray = Array.Empty<ClipEvent>();
    private float _length;

    public PoseClip(string name, float length = 0f, bool loop = true)
    {
        Name = name;
        _length = length;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; }
    public bool IsFrozen { get; private set; }
    public IReadOnlyList<BoneTrack> Tracks => _tracks;
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>The clip's length in seconds (never 0).</summary>
    public float Length
    {
        get
        {
            if (_length > 0f) return _length;
            float t = 0f;
            foreach (var tr in _tracks) t = MathF.Max(t, tr.LastKeyTime);
            foreach (var e in _events) t = MathF.Max(t, e.Time);
            return t > 0f ? t : 1f;
        }
    }

    public PoseClip AddRotation(string bone, float time, Quat rotation)
    {
        Track(bone).Add(CheckTime(time), Quat.Normalize(rotation));
        return this;
    }

    /// <summary>A rotation key from Euler angles in degrees (pitch, yaw, roll).</summary>
    public PoseClip AddRotation(string bone, float time, Vec3 eulerDegrees) => AddRotation(bone, time, Rotation.Euler(eulerDegrees));

    public PoseClip AddPosition(string bone, float time, Vec3 position)
    {
        Track(bone).Add(CheckTime(time), position);
        return this;
    }

    /// <summary>Calls <paramref name="handler"/> with <paramref name="text"/> when playback passes <paramref name="time"/> seconds.</summary>
    public PoseClip AddEvent(float time, string handler, string text = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(handler);
        CheckTime(time);
        ThrowIfFrozen();
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new ClipEvent(time, handler, text ?? ""));
        return this;
    }

    public BoneTrack? FindTrack(string bone)
    {
        foreach (var t in _tracks) if (t.Bone == bone) return t;
        return null;
    }

    internal ClipEvent[] EventArray => _eventArray;
    internal BoneTrack[] TrackArray { get; private set; } = Array.Empty<BoneTrack>();

    internal void Freeze()
    {
        if (IsFrozen) return;
        if (_length <= 0f) _length = Length;
        _eventArray = _events.ToArray();
        TrackArray = _tracks.ToArray();
        IsFrozen = true;
    }

    private BoneTrack Track(string bone)
    {
        ArgumentException.ThrowIfNullOrEmpty(bone);
        ThrowIfFrozen();
        var t = FindTrack(bone);
        if (t == null) _tracks.Add(t = new BoneTrack(bone));
        return t;
    }

    private float CheckTime(float time)
    {
        if (!(time >= 0f) || !float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), "key times are seconds from 0");
        return time;
    }

    private void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"clip '{Name}' is already used by an animator; build clips before using them");
    }
}
