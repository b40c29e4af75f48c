using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

// What the scene drawer sends to the card, worked out on the processor: meshes made ready
// (corners, faces), the copies in view, and the frame's stream of placed and lit corners. Only
// the stream's upload and draw calls touch the card, so the rest runs in tests without a window.

/// <summary>
/// A mesh as the stream copies it: its distinct corners (a corner is a position with a normal;
/// a flat box has 24, not 36) and triangles over them, wound for raylib. A mesh of more corners
/// than 16-bit indices reach is kept in several parts.
/// </summary>
internal sealed class MeshPart
{
    public required Vec3[] Corners;
    // Each corner's normal, as a number in Normals: a box's 24 corners share 6 normals, so
    // a copy is lit 6 times.
    public required ushort[] NormalOf;
    public required Vec3[] Normals;
    public required ushort[] Indices;
    // A flat mesh's triangles grouped by the plane they lie in, each face with corners of its
    // own; null for a smooth mesh (drawn whole).
    public required Face[]? Faces;
}

/// <summary>
/// The triangles of a flat mesh that lie in one plane (normal · p = D), with their corners and
/// indices as runs of the part's arrays. Only faces turned to the eye are sent: a box is drawn
/// as its three (at most) visible sides, half the corners and triangles the card would
/// otherwise take in and throw away.
/// </summary>
internal struct Face
{
    public Vec3 Normal;
    public float D;
    public int FirstCorner, CornerCount, FirstIndex, IndexCount;
    // A face across one of the mesh's own axes: its bit in MeshCopy.HiddenFaces (2·axis, + 1 on
    // the axis's + side); 0 for a face at a slant, never left out by that.
    public int Bit;

    public static int BitOf(Vec3 normal) =>
        normal.X is 1f or -1f ? (normal.X > 0 ? 2 : 1)
        : normal.Y is 1f or -1f ? (normal.Y > 0 ? 8 : 4)
        : normal.Z is 1f or -1f ? (normal.Z > 0 ? 32 : 16) : 0;
}

/// <summary>A mesh made ready for the corner stream, kept while renderers draw it.</summary>
internal sealed class PreparedMesh
{
    public required global::Engine.Mesh Source;
    public int Version;
    public MeshPart[] Parts = [];
    // Every triangle's corners share one normal: drawn with the flat shader.
    public bool Flat;

    /// <summary>Makes the copy again from the mesh as it is now.</summary>
    public void Prepare()
    {
        Version = Source.Version;
        Flat = FacesFlat(Source);
        Parts = Split(Source, Flat);
    }

    private static bool FacesFlat(global::Engine.Mesh m)
    {
        var n = m.Normals;
        for (int t = 0; t + 2 < n.Length; t += 3)
            if (n[t] != n[t + 1] || n[t] != n[t + 2]) return false;
        return true;
    }

    /// <summary>
    /// The mesh's distinct corners and triangles, in parts of at most 65,536 corners, a flat mesh's
    /// grouped into faces (see <see cref="Face"/>). Raylib's space is ours mirrored, and mirroring
    /// turns clockwise fronts into raylib's counter-clockwise ones only with the corners swapped:
    /// each triangle (a, b, c) is kept as (a, c, b).
    /// </summary>
    internal static MeshPart[] Split(global::Engine.Mesh m, bool flat)
    {
        const int MaxCorners = ushort.MaxValue + 1;
        var p = m.Positions;
        var n = m.Normals;
        // The triangles in the order they are kept: a flat mesh's face by face (in the order the
        // faces first appear), a smooth mesh's as they come.
        var order = new List<int>(p.Length / 3);
        var planeOf = new List<(Vec3 Normal, float D)>();
        if (flat)
        {
            var byPlane = new Dictionary<(Vec3, float), List<int>>();
            for (int t = 0; t + 2 < p.Length; t += 3)
            {
                var key = (n[t], Vec3.Dot(n[t], p[t]));
                if (!byPlane.TryGetValue(key, out var list))
                {
                    byPlane[key] = list = new List<int>();
                    planeOf.Add(key);
                }
                list.Add(t);
            }
            foreach (var key in planeOf) order.AddRange(byPlane[key]);
        }
        else
        {
            for (int t = 0; t + 2 < p.Length; t += 3) order.Add(t);
        }

        var parts = new List<MeshPart>(1);
        var corners = new Dictionary<(Vec3, Vec3), ushort>();
        var normals = new Dictionary<Vec3, ushort>();
        var cornerList = new List<Vec3>();
        var normalOf = new List<ushort>();
        var normalList = new List<Vec3>();
        var indices = new List<ushort>();
        var faces = new List<Face>();
        var face = new Face { FirstCorner = -1 };
        void CloseFace()
        {
            if (face.FirstCorner < 0) return;
            face.CornerCount = cornerList.Count - face.FirstCorner;
            face.IndexCount = indices.Count - face.FirstIndex;
            if (face.IndexCount > 0) faces.Add(face);
            face.FirstCorner = -1;
        }
        void OpenFace(Vec3 normal, float d)
        {
            face = new Face { Normal = normal, D = d, FirstCorner = cornerList.Count, FirstIndex = indices.Count, Bit = Face.BitOf(normal) };
            // A face keeps corners of its own, so that it can be sent or left out on its own.
            corners.Clear();
        }
        void ClosePart()
        {
            CloseFace();
            if (indices.Count > 0)
                parts.Add(new MeshPart
                {
                    Corners = cornerList.ToArray(), NormalOf = normalOf.ToArray(), Normals = normalList.ToArray(),
                    Indices = indices.ToArray(), Faces = flat ? faces.ToArray() : null,
                });
            corners.Clear(); normals.Clear(); cornerList.Clear(); normalOf.Clear(); normalList.Clear(); indices.Clear(); faces.Clear();
        }
        (Vec3 Normal, float D) plane = default;
        for (int i = 0; i < order.Count; i++)
        {
            int t = order[i];
            bool newPlane = flat && (face.FirstCorner < 0 || n[t] != plane.Normal || Vec3.Dot(n[t], p[t]) != plane.D);
            if (cornerList.Count > MaxCorners - 3)
            {
                ClosePart();
                newPlane = flat;
            }
            if (newPlane)
            {
                CloseFace();
                plane = (n[t], Vec3.Dot(n[t], p[t]));
                OpenFace(plane.Normal, plane.D);
            }
            for (int k = 0; k < 3; k++)
            {
                int src = t + (k == 0 ? 0 : k == 1 ? 2 : 1);
                var key = (p[src], n[src]);
                if (!corners.TryGetValue(key, out var index))
                {
                    if (!normals.TryGetValue(n[src], out var ni))
                    {
                        ni = (ushort)normalList.Count;
                        normals[n[src]] = ni;
                        normalList.Add(n[src]);
                    }
                    index = (ushort)cornerList.Count;
                    corners[key] = index;
                    cornerList.Add(p[src]);
                    normalOf.Add(ni);
                }
                indices.Add(index);
            }
        }
        ClosePart();
        return parts.ToArray();
    }
}

/// <summary>One copy of a mesh in view this frame.</summary>
internal struct MeshCopy
{
    public PreparedMesh Mesh;
    public Mat4 World;
    // Bounding sphere (centre, radius), for the occlusion test.
    public Vector4 Sphere;
    // Base colour (rgb, each 0..1) and glow.
    public Vector4 Color;
    public float Alpha;
    // Some of it may lie as far as the fog.
    public bool Fogged;
    // A box's faces wholly hidden behind nearer boxes (see OcclusionBuffer.FacesBehind), left
    // out of the stream: the rasteriser depth-tests every pixel of a face it is given, and a
    // hidden pixel costs it nearly what a shown one does.
    public byte HiddenFaces;
}

/// <summary>The light of this frame, as the processor lights corners with it.</summary>
internal struct SceneLight
{
    public Vec3 ToSun, Sun, Sky, Ground;
}

/// <summary>
/// One frame's placed and lit corners (position, then colour with alpha: seven floats) and the
/// triangles over them, in runs that each take one draw call: a run holds copies drawn with one
/// shader and at most 65,536 corners (the reach of 16-bit indices). The buffers on the card are
/// kept across frames and grow as needed.
/// </summary>
internal sealed unsafe class CornerStream
{
    public struct Run
    {
        public int FirstCorner, FirstIndex, IndexCount;
        // Which shader (flat: 1, fogged: 2).
        public int Kind;
    }

    private const int Floats = 7, Stride = Floats * sizeof(float);
    private const int MaxCorners = ushort.MaxValue + 1;
    private float[] _corners = new float[Floats * 8192];
    private ushort[] _indices = new ushort[12288];
    private int _cornerCount, _indexCount;
    // Opaque copies make a run or two; see-through ones from far to near switch between the
    // fogged and the clear shaders now and then.
    public Run[] Runs = new Run[64];
    public int RunCount;
    private uint _vao, _vbo, _ebo;
    private int _cornerCapacity, _indexCapacity;
    // The light of each of a copy's normals.
    private Vec3[] _lit = new Vec3[64];

    /// <summary>Room for this many corners and indices in a frame (the arrays only; the card's buffers follow on the next upload).</summary>
    public void Reserve(int corners, int indices)
    {
        if (_corners.Length < corners * Floats) Array.Resize(ref _corners, corners * Floats);
        if (_indices.Length < indices) Array.Resize(ref _indices, indices);
    }

    /// <summary>Corners and indices written this frame, and their data (seven floats a corner).</summary>
    public int CornerCount => _cornerCount;
    public int IndexCount => _indexCount;
    public const int FloatsPerCorner = Floats;
    public ReadOnlySpan<float> CornerData => _corners.AsSpan(0, _cornerCount * Floats);
    public ReadOnlySpan<ushort> IndexData => _indices.AsSpan(0, _indexCount);

    /// <summary>Room to light a copy of a mesh with this many normals.</summary>
    public void ReserveNormals(int normals)
    {
        if (_lit.Length < normals) Array.Resize(ref _lit, normals);
    }

    public void Begin()
    {
        _cornerCount = 0;
        _indexCount = 0;
        RunCount = 0;
    }

    /// <summary>Where the eye is this frame (faces turned away from it are left out).</summary>
    public Vec3 Eye;

    public void Add(in MeshCopy item, in SceneLight light)
    {
        var parts = item.Mesh.Parts;
        // The eye in the copy's own space: a face is turned to it when it is in front of the
        // face's plane there, or behind it for a mirrored placement (whose triangles the card
        // sees wound the other way round).
        // Only a flat mesh has faces to leave out.
        var eye = default(Vec3);
        float side = 1f;
        var inverse = default(Mat4);
        bool cull = item.Mesh.Flat && Mat4.Invert(item.World, out inverse);
        if (cull)
        {
            eye = Vec3.Transform(Eye, inverse);
            side = item.World.GetDeterminant() < 0f ? -1f : 1f;
        }
        for (int p = 0; p < parts.Length; p++) Add(parts[p], item, light, cull, eye, side);
    }

    private void Add(MeshPart part, in MeshCopy item, in SceneLight light, bool cull, Vec3 eye, float side)
    {
        int corners = part.Corners.Length;
        int kind = (item.Mesh.Flat ? 1 : 0) | (item.Fogged ? 2 : 0);
        if (RunCount == 0 || Runs[RunCount - 1].Kind != kind || _cornerCount - Runs[RunCount - 1].FirstCorner + corners > MaxCorners)
        {
            if (RunCount == Runs.Length) Array.Resize(ref Runs, Runs.Length * 2);
            Runs[RunCount++] = new Run { FirstCorner = _cornerCount, FirstIndex = _indexCount, Kind = kind };
        }
        if ((_cornerCount + corners) * Floats > _corners.Length)
            Array.Resize(ref _corners, Math.Max(_corners.Length * 2, (_cornerCount + corners) * Floats));
        if (_indexCount + part.Indices.Length > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + part.Indices.Length));

        LightNormals(part.Normals, item.World, item.Color, light);
        var faces = part.Faces;
        if (faces == null || !cull)
        {
            Send(part, item, 0, corners, 0, part.Indices.Length);
            return;
        }
        for (int f = 0; f < faces.Length; f++)
        {
            ref readonly var face = ref faces[f];
            // Edge-on faces are kept (the card throws them away as it always did).
            if ((Vec3.Dot(face.Normal, eye) - face.D) * side < -1e-4f) continue;
            if ((face.Bit & item.HiddenFaces) != 0) continue;
            Send(part, item, face.FirstCorner, face.CornerCount, face.FirstIndex, face.IndexCount);
        }
    }

    /// <summary>Places a run of a part's corners and the triangles over them into the current run.</summary>
    private void Send(MeshPart part, in MeshCopy item, int firstCorner, int corners, int firstIndex, int indices)
    {
        ref var run = ref Runs[RunCount - 1];
        ref readonly var w = ref item.World;
        float alpha = item.Alpha;
        fixed (float* dst0 = &_corners[_cornerCount * Floats])
        {
            float* dst = dst0;
            var src = part.Corners;
            var normalOf = part.NormalOf;
            for (int i = firstCorner; i < firstCorner + corners; i++)
            {
                var pos = Vec3.Transform(src[i], w);
                var c = _lit[normalOf[i]];
                // Raylib's space is ours with z mirrored.
                dst[0] = pos.X;
                dst[1] = pos.Y;
                dst[2] = -pos.Z;
                dst[3] = c.X;
                dst[4] = c.Y;
                dst[5] = c.Z;
                dst[6] = alpha;
                dst += Floats;
            }
        }
        // The part's indices count from its first corner; the run's from the run's.
        int offset = _cornerCount - run.FirstCorner - firstCorner;
        var idx = part.Indices;
        for (int i = 0; i < indices; i++) _indices[_indexCount + i] = (ushort)(idx[firstIndex + i] + offset);
        _cornerCount += corners;
        _indexCount += indices;
        run.IndexCount += indices;
    }

    /// <summary>
    /// Lights each of a copy's normals: a wrapped sun (the faces turned from it stay soft instead
    /// of flat dark), ambient blended from the ground's up to the sky's, and the glow on top.
    /// </summary>
    private void LightNormals(Vec3[] normals, in Mat4 w, Vector4 color, in SceneLight light)
    {
        if (_lit.Length < normals.Length) Array.Resize(ref _lit, Math.Max(normals.Length, _lit.Length * 2));
        // A normal goes to the world by the inverse transpose: for axes at right angles (turned
        // and scaled, as every placement here is) that is each axis over its squared length.
        var ax = new Vec3(w.M11, w.M12, w.M13);
        var ay = new Vec3(w.M21, w.M22, w.M23);
        var az = new Vec3(w.M31, w.M32, w.M33);
        ax /= MathF.Max(ax.LengthSquared(), 1e-8f);
        ay /= MathF.Max(ay.LengthSquared(), 1e-8f);
        az /= MathF.Max(az.LengthSquared(), 1e-8f);
        var baseColor = new Vec3(color.X, color.Y, color.Z);
        var glow = baseColor * (color.W * 0.6f);
        var sun = light.Sun * 0.85f;
        for (int i = 0; i < normals.Length; i++)
        {
            var m = normals[i];
            var n = ax * m.X + ay * m.Y + az * m.Z;
            float len = n.Length();
            n = len > 1e-12f ? n / len : Vec3.Zero;
            float d = Vec3.Dot(n, light.ToSun);
            float diffuse = MathF.Max(d, 0f) * 0.8f + (d * 0.5f + 0.5f) * 0.2f;
            var ambient = Vec3.Lerp(light.Ground, light.Sky, n.Y * 0.5f + 0.5f);
            _lit[i] = baseColor * (ambient + sun * diffuse) + glow;
        }
    }

    /// <summary>Sends this frame's corners and triangles to the card.</summary>
    public void Upload()
    {
        // The card's buffers are as large as the arrays, which are grown ahead (see Reserve).
        if (_vao == 0 || _corners.Length / Floats > _cornerCapacity || _indices.Length > _indexCapacity) Grow();
        Rlgl.EnableVertexArray(_vao);
        fixed (float* c = _corners) Rlgl.UpdateVertexBuffer(_vbo, c, _cornerCount * Stride, 0);
        fixed (ushort* i = _indices) Rlgl.UpdateVertexBufferElements(_ebo, i, _indexCount * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
    }

    // New buffers as large as the arrays that feed them (the arrays double as they fill).
    private void Grow()
    {
        Release();
        _cornerCapacity = _corners.Length / Floats;
        _indexCapacity = _indices.Length;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _cornerCapacity * Stride, true);
        _ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    public void DrawRun(in Run run, uint positionLoc, uint colorLoc)
    {
        const int GlFloat = 0x1406;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        // The run's corners start at its first corner: its indices count from there.
        Rlgl.SetVertexAttribute(positionLoc, 3, GlFloat, false, Stride, run.FirstCorner * Stride);
        Rlgl.EnableVertexAttribute(positionLoc);
        Rlgl.SetVertexAttribute(colorLoc, 4, GlFloat, false, Stride, run.FirstCorner * Stride + 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(colorLoc);
        Rlgl.DrawVertexArrayElements(run.FirstIndex, run.IndexCount, null);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Release()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ebo = 0;
        _cornerCapacity = _indexCapacity = 0;
    }
}
