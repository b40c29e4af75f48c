using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Draws the lit meshes. Only what lies in the camera's view, and is not wholly hidden behind
/// nearer big boxes, is drawn. Each copy of a mesh is placed and lit on the processor into one
/// vertex stream a frame (corner positions in the world, each corner's final colour), so the
/// whole opaque scene is one or two draw calls: the software rasteriser runs its whole vertex
/// pipeline once per copy of an instanced draw (about 3 µs each on the frame's own thread, 0.7 ms
/// for a fight's few hundred boxes), while placing a box's 24 corners here costs well under one.
/// Opaque meshes go first, nearest first, so the depth test throws away the hidden pixels of the
/// ones behind before they are shaded; then see-through ones back to front with depth writes off.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    // A corner arrives placed and lit: the card only projects it and fogs its pixels.
    // Every mesh the game builds has flat faces (each triangle's corners share its normal and so
    // its light): those are drawn "flat", and the rasteriser interpolates nothing but depth for them.
    // There are four shaders: flat or smooth, with or without fog. A copy that lies wholly nearer
    // than where the fog starts (the tower and everything in it) takes one without, whose pixels
    // only write their colour: the fog would have left them as they are, and the fog's sums are
    // about a quarter of the rasteriser's time.
    private static string VertexShader(bool flat) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        {{(flat ? "flat " : "")}}out vec4 shade;
        void main()
        {
            shade = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The pixel's work is one clamp and one mix: the software rasteriser spends most of a frame here.
    // Fog goes by depth along the view, which is the clip w of the pixel (1 / gl_FragCoord.w):
    // exact at every pixel, even on a slab whose corners are far away, with nothing interpolated.
    private static string FragmentShader(bool flat, bool fogged) => fogged ? $$"""
        #version 330
        {{(flat ? "flat " : "")}}in vec4 shade;
        uniform vec3 fogColor;
        uniform vec2 fog;
        out vec4 finalColor;
        void main()
        {
            // fog: where it starts, and 1 / the depth over which it thickens.
            float f = clamp((1.0 / gl_FragCoord.w - fog.x) * fog.y, 0.0, 1.0);
            finalColor = vec4(mix(shade.rgb, fogColor, f * f), shade.a);
        }
        """ : $$"""
        #version 330
        {{(flat ? "flat " : "")}}in vec4 shade;
        out vec4 finalColor;
        void main()
        {
            finalColor = shade;
        }
        """;

    /// <summary>One of the four mesh shaders and the places of its uniforms.</summary>
    private sealed class MeshShader
    {
        public readonly Shader Shader;
        public readonly uint PositionLoc, ColorLoc;
        private readonly int _mvp, _fogColor, _fog;
        // The frame whose view matrix the shader holds (set once a frame, when first bound).
        public int MvpFrame = -1;

        public MeshShader(bool flat, bool fogged)
        {
            Shader = RL.LoadShaderFromMemory(VertexShader(flat), FragmentShader(flat, fogged));
            if (!RL.IsShaderValid(Shader)) throw new InvalidOperationException("the mesh shader did not compile");
            PositionLoc = (uint)RL.GetShaderLocationAttrib(Shader, "vertexPosition");
            ColorLoc = (uint)RL.GetShaderLocationAttrib(Shader, "vertexColor");
            _mvp = RL.GetShaderLocation(Shader, "mvp");
            _fogColor = RL.GetShaderLocation(Shader, "fogColor");
            _fog = RL.GetShaderLocation(Shader, "fog");
        }

        public void SetFog(Vector3 fogColor, Vector2 fog)
        {
            if (_fog < 0) return;
            RL.SetShaderValue(Shader, _fogColor, &fogColor, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _fog, &fog, ShaderUniformDataType.Vec2);
        }

        public void SetMvp(Matrix4x4 mvp) => Rlgl.SetUniformMatrix(_mvp, mvp);

        public void Unload() => RL.UnloadShader(Shader);
    }

    /// <summary>
    /// A mesh as the stream copies it: its distinct corners (a corner is a position with a normal;
    /// a flat box has 24, not 36) and triangles over them, wound for raylib. A mesh of more corners
    /// than 16-bit indices reach is kept in several parts.
    /// </summary>
    private sealed class MeshPart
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
    private struct Face
    {
        public Vec3 Normal;
        public float D;
        public int FirstCorner, CornerCount, FirstIndex, IndexCount;
    }

    private sealed class Batch
    {
        public required global::Engine.Mesh Source;
        public int Version;
        public MeshPart[] Parts = [];
        // Every triangle's corners share one normal: drawn with the flat shader.
        public bool Flat;
        public int LastUsed;
    }

    /// <summary>One copy of a mesh in view this frame.</summary>
    private struct Item
    {
        public Batch Batch;
        public Mat4 World;
        // Bounding sphere (centre, radius), for the occlusion test.
        public Vector4 Sphere;
        // Base colour (rgb, each 0..1) and glow.
        public Vector4 Color;
        public float Alpha;
        // Some of it may lie as far as the fog.
        public bool Fogged;
    }

    /// <summary>The light of this frame, as the processor lights corners with it.</summary>
    private struct Light
    {
        public Vec3 ToSun, Sun, Sky, Ground;
    }

    // The big opaque boxes in view are drawn into a coarse depth picture first; whatever hides
    // wholly behind them is not sent to the card (the software rasteriser spends most of the
    // main thread's share of a frame setting up triangles, seen or not).
    private readonly OcclusionBuffer _occlusion = new();
    // A box is drawn into the picture when its bounding sphere's radius is at least this share of its
    // distance (a sphere about a quarter of the view's height across at the usual field of view).
    private const float OccluderSize = 0.15f;

    /// <summary>Copies left out this frame because they stood wholly behind nearer boxes.</summary>
    public int Occluded { get; private set; }

    // By kind: 1 for flat, plus 2 with fog.
    private readonly MeshShader[] _shaders = new MeshShader[4];
    private float _fogStart;
    private Matrix4x4 _mvp;
    private Vec3 _eye;
    private Light _light;
    private readonly Dictionary<int, Batch> _byMesh = new();
    private readonly List<Batch> _batches = new();
    private Item[] _opaque = new Item[256];
    private float[] _opaqueKeys = new float[256];
    private int _opaqueCount;
    private Item[] _panes = new Item[64];
    private float[] _paneKeys = new float[64];
    private int _paneCount;
    private int _reserved;
    // Opaque and see-through copies go in streams of their own: rewriting a buffer the frame has
    // already drawn from makes the software rasteriser finish that drawing first.
    private readonly CornerStream _opaqueStream = new(), _paneStream = new();
    private int _frame;
    // A mesh built in code that no renderer has drawn for this many frames (its level was
    // unloaded) is forgotten; it is prepared again if it shows up later.
    private const int UnusedFrames = 600;

    public int DrawCalls { get; private set; }
    public int InstancesDrawn { get; private set; }

    public SceneDrawer()
    {
        for (int kind = 0; kind < _shaders.Length; kind++) _shaders[kind] = new MeshShader(flat: (kind & 1) != 0, fogged: (kind & 2) != 0);
        // Built-in shapes are prepared while loading, not on first sight.
        foreach (var m in new[] { global::Engine.Mesh.Cube, global::Engine.Mesh.Sphere, global::Engine.Mesh.Cylinder, global::Engine.Mesh.Capsule, global::Engine.Mesh.Plane })
            BatchFor(m);
    }

    private Batch BatchFor(global::Engine.Mesh mesh)
    {
        if (_byMesh.TryGetValue(mesh.Id, out var b))
        {
            if (b.Version != mesh.Version) Prepare(b);
            return b;
        }
        b = new Batch { Source = mesh };
        Prepare(b);
        _byMesh[mesh.Id] = b;
        _batches.Add(b);
        return b;
    }

    private static void Prepare(Batch b)
    {
        var mesh = b.Source;
        b.Version = mesh.Version;
        b.Flat = FacesFlat(mesh);
        b.Parts = Split(mesh, b.Flat);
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
    private static MeshPart[] Split(global::Engine.Mesh m, bool flat)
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
            face = new Face { Normal = normal, D = d, FirstCorner = cornerList.Count, FirstIndex = indices.Count };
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

    /// <summary>Sets the light and fog for this frame.</summary>
    public void SetLight(Camera cam)
    {
        var d = MathUtil.Normalized(Lighting.Direction);
        if (d == Vec3.Zero) d = -Vec3.UnitY;
        _light = new Light
        {
            ToSun = -d,
            Sun = Conv.Rgb(Lighting.SunColor),
            Sky = Conv.Rgb(Lighting.SkyAmbient),
            Ground = Conv.Rgb(Lighting.GroundAmbient),
        };
        var fog = new Vector2(Lighting.FogStart, 1f / MathF.Max(Lighting.FogEnd - Lighting.FogStart, 0.001f));
        var fogColor = Conv.Rgb(cam.Background);
        foreach (var shader in _shaders) shader.SetFog(fogColor, fog);
        _fogStart = Lighting.FogStart;
    }

    private Item ItemOf(MeshRenderer r, Batch b, in Mat4 world, Vector4 sphere, float depth, float alpha)
    {
        var c = r.Color;
        // Glow in steps of 1/32, as it always has been stored.
        float glow = MathF.Round(MathUtil.Clamp(r.GlowPower, 0f, 64f) * 32f) / 32f;
        return new Item
        {
            Batch = b,
            World = world,
            Sphere = sphere,
            Color = new Vector4(MathUtil.Clamp01(c.R), MathUtil.Clamp01(c.G), MathUtil.Clamp01(c.B), glow),
            Alpha = MathUtil.Clamp01(alpha),
            // A pixel's fog goes by its depth along the view, and no pixel lies deeper than this.
            Fogged = depth + sphere.W > _fogStart,
        };
    }

    /// <summary>Gathers the renderers in <paramref name="view"/> and draws the opaque ones.</summary>
    public void DrawOpaque(in ViewVolume view)
    {
        DrawCalls = 0;
        InstancesDrawn = 0;
        _frame++;
        _opaqueCount = 0;
        _paneCount = 0;
        Reserve(MeshRenderer.Existing);
        var camPos = view.Eye;
        _eye = camPos;
        _opaqueStream.Eye = camPos;
        var all = MeshRenderer.All;
        _occlusion.Begin(view);
        var cube = global::Engine.Mesh.Cube;
        global::Engine.Mesh? lastMesh = null;
        Batch? last = null;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.Visible) continue;
            // Renderers of one mesh kind mostly come in runs: the last batch is tried before the table.
            var mesh = r.Mesh;
            if (mesh != lastMesh || mesh.Version != last!.Version)
            {
                last = BatchFor(mesh);
                last.LastUsed = _frame;
                lastMesh = mesh;
            }
            // The world matrix is read once: bounds, occluder and the copy all come from it.
            var world = r.Transform.WorldMatrix;
            r.GetWorldBounds(world, out var centre, out float radius);
            if (!view.Sees(centre, radius)) continue;
            var sphere = new Vector4(centre.X, centre.Y, centre.Z, radius);
            if (r.IsTransparent)
            {
                if (_paneCount == _panes.Length)
                {
                    Array.Resize(ref _panes, _panes.Length * 2);
                    Array.Resize(ref _paneKeys, _panes.Length);
                }
                // Farthest first: sort on the negative distance.
                _paneKeys[_paneCount] = -Vec3.DistanceSquared(world.Translation, camPos);
                _panes[_paneCount++] = ItemOf(r, last, world, sphere, view.Depth(centre), r.Color.A);
                continue;
            }
            float depth = view.Depth(centre);
            if (mesh == cube && radius > OccluderSize * depth) _occlusion.AddBox(world);
            if (_opaqueCount == _opaque.Length)
            {
                Array.Resize(ref _opaque, _opaque.Length * 2);
                Array.Resize(ref _opaqueKeys, _opaque.Length);
            }
            // Nearest first, by the centre: a big mesh far behind the fight (the ground) goes last.
            _opaqueKeys[_opaqueCount] = depth;
            _opaque[_opaqueCount++] = ItemOf(r, last, world, sphere, depth, 1f);
        }
        if (_frame % 120 == 0) ReleaseUnused();
        LeaveOutHidden();
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        _opaqueStream.Begin();
        for (int k = 0; k < _opaqueCount; k++) _opaqueStream.Add(_opaque[k], _light);
        // Opaque pixels replace what is behind them: without blending the rasteriser never reads
        // the colour under a pixel (raylib keeps blending on for everything else).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Draw(_opaqueStream);
        Rlgl.EnableColorBlend();
        InstancesDrawn += _opaqueCount;
    }

    /// <summary>
    /// Room for <paramref name="renderers"/> copies in view, opaque or see-through, and for their
    /// visible faces: made while a level loads (its renderers, broken pieces and decals included,
    /// are made then), so that a fight that brings more into view, or showers glass, grows nothing.
    /// </summary>
    private void Reserve(int renderers)
    {
        if (renderers <= _reserved) return;
        // Up to half again as many, so a level that adds a few later does not make all this again.
        _reserved = renderers + renderers / 2;
        if (_opaque.Length < _reserved)
        {
            Array.Resize(ref _opaque, _reserved);
            Array.Resize(ref _opaqueKeys, _reserved);
        }
        if (_panes.Length < _reserved)
        {
            Array.Resize(ref _panes, _reserved);
            Array.Resize(ref _paneKeys, _reserved);
        }
        // A box shows three faces at the most: 12 corners and 18 indices.
        _opaqueStream.Reserve(_reserved * 12, _reserved * 18);
        _paneStream.Reserve(_reserved * 12, _reserved * 18);
    }

    /// <summary>Drops the copies and panes that stand wholly behind the boxes of the occlusion picture.</summary>
    private void LeaveOutHidden()
    {
        Occluded = 0;
        if (_occlusion.Boxes == 0) return;
        int before = _opaqueCount + _paneCount;
        _opaqueCount = KeepSeen(_opaque, _opaqueKeys, _opaqueCount);
        _paneCount = KeepSeen(_panes, _paneKeys, _paneCount);
        Occluded = before - _opaqueCount - _paneCount;
    }

    private int KeepSeen(Item[] items, float[] keys, int count)
    {
        var cube = global::Engine.Mesh.Cube;
        int kept = 0;
        for (int k = 0; k < count; k++)
        {
            ref var item = ref items[k];
            var s = item.Sphere;
            // The sphere first (quick); a box the sphere test keeps is tried by its faces.
            if (_occlusion.Hides(new Vec3(s.X, s.Y, s.Z), s.W)) continue;
            if (item.Batch.Source == cube && _occlusion.HidesBox(item.World)) continue;
            if (kept != k)
            {
                items[kept] = item;
                keys[kept] = keys[k];
            }
            kept++;
        }
        return kept;
    }

    private void ReleaseUnused()
    {
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (b.Source.Shape != null || _frame - b.LastUsed < UnusedFrames) continue;
            _byMesh.Remove(b.Source.Id);
            _batches.RemoveAt(i);
        }
    }

    /// <summary>See-through meshes, back to front, blended, without writing depth.</summary>
    public void DrawTransparent()
    {
        if (_paneCount == 0) return;
        Array.Sort(_paneKeys, _panes, 0, _paneCount);
        _paneStream.Begin();
        _paneStream.Eye = _eye;
        for (int k = 0; k < _paneCount; k++) _paneStream.Add(_panes[k], _light);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Draw(_paneStream);
        Rlgl.EnableDepthMask();
        InstancesDrawn += _paneCount;
    }

    // Each of the stream's runs is one draw call; a shader gets the view's matrix once a frame.
    private void Draw(CornerStream stream)
    {
        if (stream.RunCount == 0) return;
        _mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        stream.Upload();
        MeshShader? bound = null;
        for (int i = 0; i < stream.RunCount; i++)
        {
            var run = stream.Runs[i];
            var s = _shaders[run.Kind];
            if (s != bound)
            {
                Rlgl.EnableShader(s.Shader.Id);
                if (s.MvpFrame != _frame)
                {
                    s.SetMvp(_mvp);
                    s.MvpFrame = _frame;
                }
                bound = s;
            }
            stream.DrawRun(run, s.PositionLoc, s.ColorLoc);
            DrawCalls++;
        }
        Rlgl.DisableShader();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// One frame's placed and lit corners (position, then colour with alpha: seven floats) and the
    /// triangles over them, in runs that each take one draw call: a run holds copies drawn with one
    /// shader and at most 65,536 corners (the reach of 16-bit indices). The buffers on the card are
    /// kept across frames and grow as needed.
    /// </summary>
    private sealed class CornerStream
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

        public void Begin()
        {
            _cornerCount = 0;
            _indexCount = 0;
            RunCount = 0;
        }

        /// <summary>Where the eye is this frame (faces turned away from it are left out).</summary>
        public Vec3 Eye;

        public void Add(in Item item, in Light light)
        {
            var parts = item.Batch.Parts;
            // The eye in the copy's own space: a face is turned to it when it is in front of the
            // face's plane there, or behind it for a mirrored placement (whose triangles the card
            // sees wound the other way round).
            bool cull = Mat4.Invert(item.World, out var inverse);
            var eye = cull ? Vec3.Transform(Eye, inverse) : default;
            float side = item.World.GetDeterminant() < 0f ? -1f : 1f;
            for (int p = 0; p < parts.Length; p++) Add(parts[p], item, light, cull, eye, side);
        }

        private void Add(MeshPart part, in Item item, in Light light, bool cull, Vec3 eye, float side)
        {
            int corners = part.Corners.Length;
            int kind = (item.Batch.Flat ? 1 : 0) | (item.Fogged ? 2 : 0);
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
                Send(part, item, face.FirstCorner, face.CornerCount, face.FirstIndex, face.IndexCount);
            }
        }

        /// <summary>Places a run of a part's corners and the triangles over them into the current run.</summary>
        private void Send(MeshPart part, in Item item, int firstCorner, int corners, int firstIndex, int indices)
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
        private void LightNormals(Vec3[] normals, in Mat4 w, Vector4 color, in Light light)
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

    public void Dispose()
    {
        _batches.Clear();
        _byMesh.Clear();
        _opaqueStream.Release();
        _paneStream.Release();
        foreach (var shader in _shaders) shader.Unload();
    }
}
