namespace Engine;

/// <summary>
/// A ribbon through a list of points, facing the camera (a rope, a beam, a laser sight).
/// Set the number of points, then each point's position.
/// </summary>
public sealed class LineRenderer : Component
{
    private static readonly LiveList<LineRenderer> Registry = new(32, static l => l._index, static (l, i) => l._index = i);
    private int _index = -1;
    private Vec3[] _points = new Vec3[2];
    private int _count = 2;

    public static IReadOnlyList<LineRenderer> All => Registry.Items;

    /// <summary>Points are world positions (true) or relative to this object (false).</summary>
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.White;

    /// <summary>Sets both widths.</summary>
    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    /// <summary>Sets both colours.</summary>
    public Rgba Color
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    /// <summary>The number of points; growing keeps the existing points, new ones start at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            if (n > _points.Length) Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
            for (int i = _count; i < n; i++) _points[i] = Vec3.Zero;
            _count = n;
        }
    }

    public void SetPosition(int index, Vec3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line has {_count} points");
        _points[index] = position;
    }

    public Vec3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line has {_count} points");
        return _points[index];
    }

    public void SetPositions(ReadOnlySpan<Vec3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_points);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vec3 WorldPoint(int index) => UseWorldSpace ? _points[index] : Transform.TransformPoint(_points[index]);

    protected override void OnEnabled() => Registry.Add(this);
    protected override void OnDisabled() => Registry.Remove(this);
}

/// <summary>
/// A fading ribbon behind a moving object (a bullet's tracer). Points are laid down as the object
/// moves and disappear after <see cref="Lifetime"/> seconds; <see cref="Clear"/> wipes the trail
/// (a pooled bullet reused elsewhere must not draw a streak from its old place).
/// </summary>
public sealed class TrailRenderer : Component
{
    private static readonly LiveList<TrailRenderer> Registry = new(64, static t => t._index, static (t, i) => t._index = i);
    private int _index = -1;
    private const int Capacity = 64;
    private readonly Vec3[] _points = new Vec3[Capacity];
    private readonly float[] _born = new float[Capacity];
    private int _start, _count;

    public static IReadOnlyList<TrailRenderer> All => Registry.Items;

    /// <summary>Seconds (scaled) a point of the trail lives.</summary>
    public float Lifetime { get; set; } = 0.25f;
    public float StartWidth { get; set; } = 0.08f;
    public float EndWidth { get; set; }
    public Rgba StartColor { get; set; } = new(1f, 0.9f, 0.6f, 0.9f);
    public Rgba EndColor { get; set; } = new(1f, 0.6f, 0.2f, 0f);
    /// <summary>A new point is laid down once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>While false no new points are laid down; the old ones still fade.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points laid down, oldest first (the object's own position is the trail's head).</summary>
    public int PointCount => _count;
    public Vec3 GetPoint(int i) => _points[(_start + i) % Capacity];
    /// <summary>Age of point <paramref name="i"/> as a fraction of the lifetime, 0..1.</summary>
    public float GetPointAge01(int i) => Lifetime > 0 ? MathUtil.Clamp01((Time.SinceStart - _born[(_start + i) % Capacity]) / Lifetime) : 1f;

    /// <summary>Removes every point: the trail starts again from where the object is now.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    protected override void OnEnabled()
    {
        Registry.Add(this);
        Clear();
    }

    protected override void OnDisabled() => Registry.Remove(this);

    protected override void OnAfterFrame()
    {
        float now = Time.SinceStart;
        while (_count > 0 && now - _born[_start] > Lifetime)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0 && (GetPoint(_count - 1) - p).LengthSquared() < MinVertexDistance * MinVertexDistance) return;
        if (_count == Capacity)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }
        int slot = (_start + _count) % Capacity;
        _points[slot] = p;
        _born[slot] = now;
        _count++;
    }
}

/// <summary>
/// Development lines: straight lines drawn for a while to show what the code is doing (shot rays,
/// aim points). They have no effect on play and are drawn only while <see cref="Visible"/>.
/// </summary>
public static class DevelopmentLines
{
    public readonly record struct Line(Vec3 From, Vec3 To, Rgba Color, double Until);

    private const int Capacity = 4096;
    private static readonly List<Line> Lines = new(256);

    static DevelopmentLines() => PresentationModule.Ensure();

    /// <summary>Whether the window draws them.</summary>
    public static bool Visible { get; set; } = true;
    public static IReadOnlyList<Line> Current => Lines;

    /// <summary>A line from <paramref name="from"/> to <paramref name="to"/>, shown for <paramref name="seconds"/> of game time (0: this frame only).</summary>
    public static void Add(Vec3 from, Vec3 to, Rgba color, float seconds = 0f)
    {
        if (Lines.Count >= Capacity) Lines.RemoveAt(0);
        Lines.Add(new Line(from, to, color, Time.SinceStartPrecise + Math.Max(0f, seconds)));
    }

    /// <summary>A ray: from <paramref name="origin"/> along <paramref name="direction"/> (its length is the line's).</summary>
    public static void AddRay(Vec3 origin, Vec3 direction, Rgba color, float seconds = 0f) => Add(origin, origin + direction, color, seconds);

    internal static void EndOfFrame()
    {
        // Lines live until the frame after their time runs out, so a zero-length line is drawn once.
        double now = Time.SinceStartPrecise;
        for (int i = Lines.Count - 1; i >= 0; i--)
            if (Lines[i].Until < now) Lines.RemoveAt(i);
    }

    public static void Clear() => Lines.Clear();
}
