namespace Engine;

/// <summary>
/// A scene object's placement: local position, rotation and scale relative to its
/// parent, and the world placement derived from them (cached until something above changes).
/// </summary>
public sealed class Transform
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Mat4 _world = Mat4.Identity;
    private Quat _worldRotation = Quat.Identity;
    private bool _dirty = true;
    // The inverse of _world, made when first asked for after a change (children placed in world
    // space all ask their parent for it, once between them).
    private Mat4 _inverseWorld;
    private bool _inverseMade;
    private int _moves;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => Object.Parent?.Transform;

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quat.Normalize(value); MarkDirty(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees, each read in 0..360.</summary>
    public Vec3 LocalEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => LocalRotation = Rotation.Euler(value);
    }

    public Vec3 EulerAngles
    {
        get => Rotation.ToEuler(WorldRotation);
        set => WorldRotation = Rotation.Euler(value);
    }

    public Mat4 LocalMatrix =>
        Mat4.CreateScale(_localScale) * Mat4.CreateFromQuaternion(_localRotation) * Mat4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors: world = local × matrix).</summary>
    public Mat4 WorldMatrix
    {
        get { Refresh(); return _world; }
    }

    public Vec3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            var p = Parent;
            LocalPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quat WorldRotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var p = Parent;
            LocalRotation = p == null ? value : Quat.Inverse(p.WorldRotation) * Quat.Normalize(value);
        }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vec3 LossyScale
    {
        get
        {
            var p = Parent;
            return p == null ? _localScale : p.LossyScale * _localScale;
        }
    }

    public Vec3 Forward
    {
        get => Vec3.Transform(Rotation.Forward, WorldRotation);
        set => WorldRotation = Rotation.LookRotation(value);
    }

    public Vec3 Right => Vec3.Transform(Rotation.Right, WorldRotation);
    public Vec3 Up => Vec3.Transform(Rotation.Up, WorldRotation);

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        WorldRotation = rotation;
        Position = position;
    }

    public void SetLocalPlacement(Vec3 position, Quat rotation)
    {
        _localPosition = position;
        _localRotation = Quat.Normalize(rotation);
        MarkDirty();
    }

    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, WorldMatrix);
    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, WorldRotation);
    /// <summary>A local vector to world space, with scale but without translation.</summary>
    public Vec3 TransformVector(Vec3 local) => Vec3.TransformNormal(local, WorldMatrix);

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Refresh();
        if (!_inverseMade)
        {
            Mat4.Invert(_world, out _inverseWorld);
            _inverseMade = true;
        }
        return Vec3.Transform(world, _inverseWorld);
    }

    /// <summary>
    /// Grows whenever the world placement may have changed (its own, or a parent's, moved): code
    /// that follows a transform keeps the count it last saw and skips the work while it stands.
    /// </summary>
    public int Moves
    {
        get { Refresh(); return _moves; }
    }

    public Vec3 InverseTransformDirection(Vec3 world) => Vec3.Transform(world, Quat.Inverse(WorldRotation));

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vec3 target) => LookAt(target, Rotation.Up);

    public void LookAt(Vec3 target, Vec3 up)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        WorldRotation = Rotation.LookRotation(d, up);
    }

    public void Translate(Vec3 worldOffset) => Position += worldOffset;

    public void Rotate(Vec3 eulerDegrees) => LocalRotation = _localRotation * Rotation.Euler(eulerDegrees);

    /// <summary>Turns about a world axis through a world point.</summary>
    public void RotateAround(Vec3 point, Vec3 axis, float degrees)
    {
        var q = Rotation.AngleAxis(degrees, axis);
        var pos = Position;
        Position = point + Vec3.Transform(pos - point, q);
        WorldRotation = q * WorldRotation;
    }

    /// <summary>The render region holding this object's renderer: told when the placement changes.</summary>
    internal RenderRegion? Region;
    /// <summary>The simulated body standing for this object while it is in the simulation: told when the placement changes.</summary>
    internal BodyLink? Body;

    internal void MarkDirty()
    {
        // A dirty transform's children are always dirty too (a clean child refreshed its parent).
        if (_dirty) return;
        _dirty = true;
        _moves++;
        Region?.MemberMoved();
        Body?.ObjectMoved();
        var children = Object.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var p = Parent;
        if (p == null)
        {
            _world = LocalMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = LocalMatrix * p.WorldMatrix;
            _worldRotation = Quat.Normalize(p.WorldRotation * _localRotation);
        }
        _inverseMade = false;
        _dirty = false;
    }
}
