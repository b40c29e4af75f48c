namespace Engine;

/// <summary>
/// A flat-shaded triangle mesh in local space: three positions per triangle, listed clockwise as
/// seen from the front (the left-handed convention), and one normal per corner. Built-in shapes
/// are shared; meshes built in code bump <see cref="Version"/> when changed so the window
/// re-uploads them.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name, Vec3[] positions, Vec3[] normals)
    {
        if (positions.Length % 3 != 0) throw new ArgumentException("a mesh is a list of triangles: three positions each");
        if (normals.Length != positions.Length) throw new ArgumentException("one normal per position");
        Name = name;
        Positions = positions;
        Normals = normals;
        Id = Interlocked.Increment(ref _nextId);
        Made?.Invoke(this);
    }

    /// <summary>
    /// Called with each mesh as it is made, on the thread that makes it: the window uses it to
    /// make its own copy of a level's meshes while the level loads, not at their first sight in
    /// play. Null without a window.
    /// </summary>
    internal static Action<Mesh>? Made;

    /// <summary>What the window made of this mesh to draw it, kept with the mesh so that it goes with it.</summary>
    internal object? DrawData;

    public string Name { get; }
    public int Id { get; }
    public Vec3[] Positions { get; private set; }
    public Vec3[] Normals { get; private set; }
    public int TriangleCount => Positions.Length / 3;
    /// <summary>Changes each time the triangles are replaced.</summary>
    public int Version { get; private set; }
    private int _boundsVersion = -1;
    private Vec3 _boundsCentre;
    private float _boundsRadius;

    /// <summary>The sphere around the box that holds every corner, in local space (drawing skips meshes out of view by it).</summary>
    public (Vec3 Centre, float Radius) LocalBounds
    {
        get
        {
            if (_boundsVersion != Version)
            {
                var p = Positions;
                if (p.Length == 0) (_boundsCentre, _boundsRadius) = (Vec3.Zero, 0f);
                else
                {
                    Vec3 lo = p[0], hi = p[0];
                    for (int i = 1; i < p.Length; i++)
                    {
                        lo = Vec3.Min(lo, p[i]);
                        hi = Vec3.Max(hi, p[i]);
                    }
                    _boundsCentre = (lo + hi) * 0.5f;
                    _boundsRadius = ((hi - lo) * 0.5f).Length();
                }
                _boundsVersion = Version;
            }
            return (_boundsCentre, _boundsRadius);
        }
    }

    /// <summary>Set for the built-in shapes.</summary>
    public MeshShape? Shape { get; private init; }

    /// <summary>Replaces the triangles (flat normals are computed).</summary>
    public void SetTriangles(Vec3[] positions)
    {
        if (positions.Length % 3 != 0) throw new ArgumentException("a mesh is a list of triangles: three positions each");
        Positions = positions;
        Normals = FlatNormals(positions);
        Version++;
    }

    /// <summary>A mesh from clockwise triangles with flat normals.</summary>
    public static Mesh FromTriangles(string name, Vec3[] positions) => new(name, positions, FlatNormals(positions));

    public static Vec3[] FlatNormals(Vec3[] p)
    {
        var n = new Vec3[p.Length];
        for (int i = 0; i + 2 < p.Length; i += 3)
        {
            var normal = MathUtil.Normalized(Vec3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]));
            n[i] = n[i + 1] = n[i + 2] = normal;
        }
        return n;
    }

    // ---- built-in shapes ---------------------------------------------------------------

    /// <summary>1×1×1.</summary>
    public static readonly Mesh Cube = Shaped(MeshShape.Cube, new MeshBuilder().AddBox(Vec3.Zero, Vec3.One));
    /// <summary>Diameter 1, a once-divided icosahedron (80 faces).</summary>
    public static readonly Mesh Sphere = Shaped(MeshShape.Sphere, BuildSphere(0.5f));
    /// <summary>Diameter 1, height 1, twelve sides.</summary>
    public static readonly Mesh Cylinder = Shaped(MeshShape.Cylinder, new MeshBuilder().AddCylinder(Vec3.Zero, 0.5f, 1f, 12));
    /// <summary>Diameter 1, height 2 (a cylinder of height 1 with half spheres on its ends).</summary>
    public static readonly Mesh Capsule = Shaped(MeshShape.Capsule, BuildCapsule(0.5f, 2f, 10, 3));
    /// <summary>1×1 in x and z, facing up.</summary>
    public static readonly Mesh Plane = Shaped(MeshShape.Plane, new MeshBuilder().AddQuad(
        new Vec3(-0.5f, 0, 0.5f), new Vec3(0.5f, 0, 0.5f), new Vec3(0.5f, 0, -0.5f), new Vec3(-0.5f, 0, -0.5f)));

    public static Mesh ForShape(MeshShape shape) => shape switch
    {
        MeshShape.Sphere => Sphere,
        MeshShape.Cylinder => Cylinder,
        MeshShape.Capsule => Capsule,
        MeshShape.Plane => Plane,
        _ => Cube,
    };

    private static Mesh Shaped(MeshShape shape, MeshBuilder b)
    {
        var p = b.Positions();
        return new Mesh(shape.ToString(), p, FlatNormals(p)) { Shape = shape };
    }

    private static MeshBuilder BuildSphere(float r)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vec3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var b = new MeshBuilder();
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = Vec3.Normalize(v[f[i]]);
            var c = Vec3.Normalize(v[f[i + 1]]);
            var d = Vec3.Normalize(v[f[i + 2]]);
            var ac = Vec3.Normalize(a + c);
            var cd = Vec3.Normalize(c + d);
            var da = Vec3.Normalize(d + a);
            b.AddOutwardTriangle(a * r, ac * r, da * r, Vec3.Zero);
            b.AddOutwardTriangle(ac * r, c * r, cd * r, Vec3.Zero);
            b.AddOutwardTriangle(da * r, cd * r, d * r, Vec3.Zero);
            b.AddOutwardTriangle(ac * r, cd * r, da * r, Vec3.Zero);
        }
        return b;
    }

    private static MeshBuilder BuildCapsule(float r, float height, int sides, int rings)
    {
        var b = new MeshBuilder();
        float half = height / 2f - r;
        // Rings from the top pole down to the bottom pole; the two middle rings bound the straight part.
        var rows = new List<(float y, float radius)>();
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI / 2f * (1f - i / (float)rings);
            rows.Add((half + MathF.Sin(a) * r, MathF.Cos(a) * r));
        }
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI / 2f * i / rings;
            rows.Add((-half - MathF.Sin(a) * r, MathF.Cos(a) * r));
        }
        for (int j = 0; j + 1 < rows.Count; j++)
        {
            var (y0, r0) = rows[j];
            var (y1, r1) = rows[j + 1];
            for (int s = 0; s < sides; s++)
            {
                float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
                var p00 = new Vec3(MathF.Cos(a0) * r0, y0, MathF.Sin(a0) * r0);
                var p01 = new Vec3(MathF.Cos(a1) * r0, y0, MathF.Sin(a1) * r0);
                var p10 = new Vec3(MathF.Cos(a0) * r1, y1, MathF.Sin(a0) * r1);
                var p11 = new Vec3(MathF.Cos(a1) * r1, y1, MathF.Sin(a1) * r1);
                var centre = new Vec3(0, (y0 + y1) / 2f, 0);
                if (r0 > 1e-4f) b.AddOutwardTriangle(p00, p01, p11, centre);
                if (r1 > 1e-4f) b.AddOutwardTriangle(p00, p11, p10, centre);
            }
        }
        return b;
    }
}

/// <summary>Collects triangles for a <see cref="Mesh"/> built in code.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vec3> _p = new();

    public int TriangleCount => _p.Count / 3;

    /// <summary>A triangle listed clockwise as seen from its front.</summary>
    public MeshBuilder AddTriangle(Vec3 a, Vec3 b, Vec3 c)
    {
        _p.Add(a);
        _p.Add(b);
        _p.Add(c);
        return this;
    }

    /// <summary>A triangle turned so that its front faces away from <paramref name="inside"/>.</summary>
    public MeshBuilder AddOutwardTriangle(Vec3 a, Vec3 b, Vec3 c, Vec3 inside)
    {
        var n = Vec3.Cross(b - a, c - a);
        return Vec3.Dot(n, (a + b + c) / 3f - inside) >= 0 ? AddTriangle(a, b, c) : AddTriangle(a, c, b);
    }

    /// <summary>A quad listed clockwise as seen from its front.</summary>
    public MeshBuilder AddQuad(Vec3 a, Vec3 b, Vec3 c, Vec3 d) => AddTriangle(a, b, c).AddTriangle(a, c, d);

    /// <summary>An axis-aligned box.</summary>
    public MeshBuilder AddBox(Vec3 centre, Vec3 size) => AddBox(centre, size, Quat.Identity);

    /// <summary>A box turned by <paramref name="rotation"/> about its centre.</summary>
    public MeshBuilder AddBox(Vec3 centre, Vec3 size, Quat rotation)
    {
        var h = size / 2f;
        Vec3 P(float x, float y, float z) => centre + Vec3.Transform(new Vec3(x * h.X, y * h.Y, z * h.Z), rotation);
        AddOutwardQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), centre); // back (−z)
        AddOutwardQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), centre);     // front (+z)
        AddOutwardQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), centre); // left
        AddOutwardQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), centre);     // right
        AddOutwardQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), centre);     // top
        AddOutwardQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), centre); // bottom
        return this;
    }

    private void AddOutwardQuad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 inside)
    {
        AddOutwardTriangle(a, b, c, inside);
        AddOutwardTriangle(a, c, d, inside);
    }

    /// <summary>An upright cylinder (or prism, with few sides) centred on <paramref name="centre"/>.</summary>
    public MeshBuilder AddCylinder(Vec3 centre, float radius, float height, int sides)
    {
        float h = height / 2f;
        for (int s = 0; s < sides; s++)
        {
            float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
            var b0 = centre + new Vec3(MathF.Cos(a0) * radius, -h, MathF.Sin(a0) * radius);
            var b1 = centre + new Vec3(MathF.Cos(a1) * radius, -h, MathF.Sin(a1) * radius);
            var t0 = b0 + new Vec3(0, height, 0);
            var t1 = b1 + new Vec3(0, height, 0);
            AddOutwardQuad(b0, t0, t1, b1, centre);
            AddOutwardTriangle(centre + new Vec3(0, h, 0), t0, t1, centre);
            AddOutwardTriangle(centre - new Vec3(0, h, 0), b0, b1, centre);
        }
        return this;
    }

    public Vec3[] Positions() => _p.ToArray();

    public Mesh Build(string name) => Mesh.FromTriangles(name, Positions());
}
