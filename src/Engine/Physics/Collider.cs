using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A collision shape on a scene object. A collider belongs to the nearest enabled
/// <see cref="Rigidbody"/> on its own object or its ancestors (found when the collider is
/// enabled); without one it is a static collider that follows its transform by being placed.
/// <para>
/// A trigger collider (<see cref="IsTrigger"/>) is never solid: it reports
/// <c>OnTriggerEnter</c>/<c>OnTriggerExit</c> to both objects instead. The switch may be
/// flipped at any time (glass turns into a trigger when its floor is entered).
/// </para>
/// Shape sizes are in the object's local units: the object's world scale is applied when
/// the collider joins the simulation and whenever one of its shape properties changes.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private Vec3 _center;

    /// <summary>Creation order: sphere overlaps report colliders in this order.</summary>
    internal readonly int Id = ++_nextId;
    /// <summary>The body this collider is part of while it is in the simulation.</summary>
    internal BodyLink? Link;
    /// <summary>This collider's own static body when it has no rigid body (kept for reuse).</summary>
    internal BodyLink? OwnLink;
    internal readonly List<ColliderShape> Shapes = new(1);
    /// <summary>Where the shape sits in its body object's frame (before the centre of mass shift).</summary>
    internal Vec3 LocalCentre;
    internal Quat LocalRotation = Quat.Identity;
    internal float Volume;
    private Vec3 _builtScale = new(float.NaN);
    private bool _builtConvex;
    private int _builtVersion = -1;
    private int _version;

    /// <summary>
    /// For a collider without a rigid body of its own: colliders of one non-zero group never meet,
    /// as with <see cref="Rigidbody.CollisionGroup"/> (which a collider on a body goes by). A
    /// character's own volume takes its bones' group, so it is never tested against them.
    /// </summary>
    public int CollisionGroup { get; set; }

    /// <summary>A trigger volume reports entering and leaving colliders and stops nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Link?.World.ColliderTriggerChanged(this);
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vec3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Link?.Owner;

    /// <summary>The world-space box around the shape as the simulation last placed it (empty when not in the simulation).</summary>
    public (Vec3 Min, Vec3 Max) Bounds
    {
        get
        {
            if (Link == null || !Link.InWorld || Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                var b = Shapes[i].WorldBoundingBox;
                box.Min = JVector.Min(box.Min, b.Min);
                box.Max = JVector.Max(box.Max, b.Max);
            }
            return (box.Min, box.Max);
        }
    }

    /// <summary>Call after changing a shape property: the shape is rebuilt before the next query or step.</summary>
    protected void ShapeChanged()
    {
        _version++;
        Link?.World.ColliderShapeChanged(this);
    }

    protected override void OnEnabled() => Physics.World.ColliderEnabled(this);
    protected override void OnDisabled() => Physics.World.ColliderDisabled(this);
    private protected override void Release()
    {
        if (OwnLink != null) Physics.World.DestroyLink(OwnLink);
        OwnLink = null;
    }

    // ---- shape building ------------------------------------------------------------------

    /// <summary>The primitive(s) at the collider's local origin, axes along the object's, sized by <paramref name="scale"/>.</summary>
    internal abstract void CreateShapes(Vec3 scale, bool convex, List<RigidBodyShape> into);
    /// <summary>Volume of the scaled shape: it weighs this collider in its body's centre of mass.</summary>
    internal abstract float ComputeVolume(Vec3 scale);
    /// <summary>A fixed turn of the primitive inside the object (a capsule along x or z).</summary>
    internal virtual Quat IntrinsicRotation => Quat.Identity;
    /// <summary>Where the scaled shape's mass sits relative to the collider's local origin (a mesh off its origin).</summary>
    internal virtual Vec3 MassCentre(Vec3 scale) => Vec3.Zero;
    internal Vec3 BuiltMassCentre;

    private static readonly List<RigidBodyShape> Scratch = new(4);

    /// <summary>Makes sure the shapes match the current properties and scale; false when they were rebuilt.</summary>
    internal bool EnsureShapes(bool convex)
    {
        var scale = Vec3.Abs(Transform.LossyScale);
        if (Shapes.Count > 0 && _builtVersion == _version && _builtScale == scale && _builtConvex == convex) return true;
        Shapes.Clear();
        Scratch.Clear();
        try
        {
            CreateShapes(scale, convex, Scratch);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A degenerate shape (zero size, flat mesh) takes no part rather than stopping the game.
            Log.Error($"{this}: shape can't be built: {e.Message}");
            Scratch.Clear();
        }
        foreach (var s in Scratch) Shapes.Add(new ColliderShape(this, s));
        Scratch.Clear();
        Volume = MathF.Max(ComputeVolume(scale), 1e-6f);
        BuiltMassCentre = MassCentre(scale);
        _builtVersion = _version;
        _builtScale = scale;
        _builtConvex = convex;
        return false;
    }

    /// <summary>Volume of a capsule of radius <paramref name="r"/> whose straight part is <paramref name="straight"/> long.</summary>
    internal static float CapsuleVolume(float r, float straight) => MathF.PI * r * r * (straight + 4f / 3f * r);
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;

    public Vec3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override void CreateShapes(Vec3 scale, bool convex, List<RigidBodyShape> into)
    {
        var s = Vec3.Max(_size * scale, new Vec3(1e-4f));
        into.Add(new BoxShape(s.X, s.Y, s.Z));
    }

    internal override float ComputeVolume(Vec3 scale)
    {
        var s = _size * scale;
        return MathF.Abs(s.X * s.Y * s.Z);
    }
}

/// <summary>A sphere of <see cref="Radius"/>; the largest axis of the object's scale sizes it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    private float ScaledRadius(Vec3 scale) => MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);

    internal override void CreateShapes(Vec3 scale, bool convex, List<RigidBodyShape> into) =>
        into.Add(new SphereShape(ScaledRadius(scale)));

    internal override float ComputeVolume(Vec3 scale)
    {
        float r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}

/// <summary>The axis a capsule's length runs along, in its object's local space.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>
/// A capsule: <see cref="Height"/> is the full length including the round ends (never
/// less than twice the radius), <see cref="Direction"/> the local axis it runs along.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set { _direction = value; ShapeChanged(); }
    }

    internal override Quat IntrinsicRotation => _direction switch
    {
        // The primitive runs along y; turn it onto the chosen axis.
        CapsuleAxis.X => Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f),
        CapsuleAxis.Z => Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f),
        _ => Quat.Identity,
    };

    private (float Radius, float Length) Scaled(Vec3 scale)
    {
        float axis, side;
        switch (_direction)
        {
            case CapsuleAxis.X: axis = scale.X; side = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleAxis.Z: axis = scale.Z; side = MathF.Max(scale.X, scale.Y); break;
            default: axis = scale.Y; side = MathF.Max(scale.X, scale.Z); break;
        }
        float r = MathF.Max(_radius * side, 1e-4f);
        float h = MathF.Max(_height * axis, 2f * r);
        return (r, h - 2f * r);
    }

    internal override void CreateShapes(Vec3 scale, bool convex, List<RigidBodyShape> into)
    {
        var (r, len) = Scaled(scale);
        into.Add(new CapsuleShape(r, len));
    }

    internal override float ComputeVolume(Vec3 scale)
    {
        var (r, len) = Scaled(scale);
        return CapsuleVolume(r, len);
    }
}

/// <summary>
/// A collider made from a mesh: <see cref="Vertices"/> in local space and, for the
/// non-convex form, <see cref="Triangles"/> (three indices each). A convex mesh collider is
/// the hull of its vertices and can move with a rigid body; a non-convex one is exact but
/// only for static or kinematic use: on a moving (non-kinematic) rigid body it counts as convex.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vec3[] _vertices = Array.Empty<Vec3>();
    private int[] _triangles = Array.Empty<int>();
    private bool _convex;

    /// <summary>Use the convex hull of the vertices (needed for moving rigid bodies).</summary>
    public bool Convex
    {
        get => _convex;
        set
        {
            if (_convex == value) return;
            _convex = value;
            ShapeChanged();
        }
    }

    public IReadOnlyList<Vec3> Vertices => _vertices;
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>Sets the mesh; <paramref name="triangles"/> holds three vertex indices per triangle.</summary>
    public void SetMesh(Vec3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("three indices per triangle", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        _vertices = (Vec3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        ShapeChanged();
    }

    private (Vec3 Min, Vec3 Max) ScaledBounds(Vec3 scale)
    {
        if (_vertices.Length == 0) return (Vec3.Zero, Vec3.Zero);
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        foreach (var v in _vertices)
        {
            var s = v * scale;
            min = Vec3.Min(min, s);
            max = Vec3.Max(max, s);
        }
        return (min, max);
    }

    internal override void CreateShapes(Vec3 scale, bool convex, List<RigidBodyShape> into)
    {
        if (_vertices.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = _vertices[i] * scale;
        if (convex || _triangles.Length == 0)
        {
            // The hull keeps the mesh's own origin: no shift, so the shape stays where the mesh is.
            into.Add(new PointCloudShape(verts) { Shift = JVector.Zero });
            return;
        }
        var mesh = new TriangleMesh(verts, _triangles, true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new TriangleShape(mesh, i));
    }

    internal override Vec3 MassCentre(Vec3 scale)
    {
        var (min, max) = ScaledBounds(scale);
        return (min + max) * 0.5f;
    }

    internal override float ComputeVolume(Vec3 scale)
    {
        var (min, max) = ScaledBounds(scale);
        var d = max - min;
        return MathF.Abs(d.X * d.Y * d.Z);
    }
}

/// <summary>Every shape in this world: a primitive placed in its body and tagged with the collider it belongs to.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape) : base(shape, JVector.Zero) => Owner = owner;

    public readonly Collider Owner;

    /// <summary>
    /// The ray in the primitive's own frame: boxes and spheres answer exactly and far faster
    /// than the general support-map ray cast the wrapper would use. The placement is a rotation
    /// and a shift (sizes are built into the primitive), so its transpose undoes it and distances
    /// along the ray are kept.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var m = Transformation;
        JVector o = JVector.TransposedTransform(origin - Translation, m);
        JVector d = JVector.TransposedTransform(direction, m);
        bool hit = OriginalShape.LocalRayCast(o, d, out var n, out lambda);
        normal = JVector.Transform(n, m);
        return hit;
    }
}
