using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Draws the lit meshes. One instancing shader lights every mesh with the directional and the
/// ambient light; each renderer's colour and glow ride in the spare bottom row of its instance
/// matrix, so every kind of mesh is one draw call. Only what lies in the camera's view is drawn.
/// Opaque meshes go first, nearest first, so the depth test throws away the hidden pixels of the
/// ones behind before they are shaded; then see-through ones back to front with depth writes off.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    // Every mesh the game builds has flat faces (each triangle's corners share its normal), so a
    // triangle's light is the same at its three corners: such meshes take the light unchanged
    // across the face ("flat") and the rasteriser interpolates nothing but depth for them.
    private static string VertexShader(bool flat) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        {{(flat ? "flat " : "")}}out vec4 shade;
        void main()
        {
            mat4 m = instanceTransform;
            // The bottom row carries the colour (rgb) and glow + alpha (whole and fractional part).
            vec4 extra = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 r = mat3(m);
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            vec3 n = normalize(r * (vertexNormal / max(s2, vec3(1e-8))));
            float glow = floor(extra.w) / 32.0;
            float alpha = clamp(fract(extra.w) / 0.998, 0.0, 1.0);
            // Half-Lambert wrap keeps the faces turned from the sun soft instead of flat dark.
            float d = dot(n, -lightDir);
            float diffuse = max(d, 0.0) * 0.8 + (d * 0.5 + 0.5) * 0.2;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 base = extra.rgb;
            vec3 c = base * (ambient + sunColor * diffuse * 0.85) + base * glow * 0.6;
            shade = vec4(c, alpha);
            gl_Position = mvp * world;
        }
        """;

    // The pixel's work is one clamp and one mix: the software rasteriser spends most of a frame here.
    // Fog goes by depth along the view, which is the clip w of the pixel (1 / gl_FragCoord.w):
    // exact at every pixel, even on a slab whose corners are far away, with nothing interpolated.
    private static string FragmentShader(bool flat) => $$"""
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
        """;

    /// <summary>One of the two lit instancing shaders and the places of its uniforms.</summary>
    private sealed class LitShader
    {
        public readonly Shader Shader;
        public readonly uint InstanceLoc;
        private readonly int _mvp, _light, _sun, _sky, _ground, _fogColor, _fog;
        // The frame whose view matrix the shader holds (set once a frame, when first bound).
        public int MvpFrame = -1;

        public LitShader(bool flat)
        {
            Shader = RL.LoadShaderFromMemory(VertexShader(flat), FragmentShader(flat));
            if (!RL.IsShaderValid(Shader)) throw new InvalidOperationException("the lit instancing shader did not compile");
            InstanceLoc = (uint)RL.GetShaderLocationAttrib(Shader, "instanceTransform");
            _mvp = RL.GetShaderLocation(Shader, "mvp");
            _light = RL.GetShaderLocation(Shader, "lightDir");
            _sun = RL.GetShaderLocation(Shader, "sunColor");
            _sky = RL.GetShaderLocation(Shader, "skyAmbient");
            _ground = RL.GetShaderLocation(Shader, "groundAmbient");
            _fogColor = RL.GetShaderLocation(Shader, "fogColor");
            _fog = RL.GetShaderLocation(Shader, "fog");
        }

        public void SetLight(Vector3 dir, Vector3 sun, Vector3 sky, Vector3 ground, Vector3 fogColor, Vector2 fog)
        {
            RL.SetShaderValue(Shader, _light, &dir, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _sun, &sun, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _sky, &sky, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _ground, &ground, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _fogColor, &fogColor, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _fog, &fog, ShaderUniformDataType.Vec2);
        }

        public void SetMvp(Matrix4x4 mvp) => Rlgl.SetUniformMatrix(_mvp, mvp);

        public void Unload() => RL.UnloadShader(Shader);
    }

    private sealed class Batch
    {
        public required global::Engine.Mesh Source;
        public int Version;
        public Raylib_cs.Mesh Gpu;
        // Every triangle's corners share one normal: drawn with the flat shader.
        public bool Flat;
        public Matrix4x4[] Opaque = new Matrix4x4[64];
        public InstanceBuffer Buffer;
        public float[] Depths = new float[64];
        // Each opaque copy's bounding sphere (centre, radius), for the occlusion test.
        public Vector4[] Spheres = new Vector4[64];
        // Each opaque copy's world matrix, for the closer test of boxes.
        public Mat4[] Worlds = new Mat4[64];
        public int OpaqueCount;
        public int LastUsed;
    }

    /// <summary>
    /// A vertex buffer of instance matrices kept across frames and rewritten once a frame before
    /// it is drawn from (raylib's own instanced call makes and frees one per call, and the software
    /// rasteriser finishes the drawing queued so far whenever a buffer in use goes away).
    /// </summary>
    private struct InstanceBuffer
    {
        public uint Id;
        public int Capacity;

        public void Upload(Matrix4x4[] matrices, int count)
        {
            if (count == 0) return;
            fixed (Matrix4x4* data = matrices)
            {
                if (count > Capacity)
                {
                    if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
                    Capacity = Math.Max(64, matrices.Length);
                    Id = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(Matrix4x4), true);
                }
                Rlgl.UpdateVertexBuffer(Id, data, count * sizeof(Matrix4x4), 0);
            }
        }

        public void Release()
        {
            if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
            Id = 0;
            Capacity = 0;
        }
    }

    private struct Pane
    {
        public Batch Batch;
        public Matrix4x4 Matrix;
        public Vector4 Sphere;
        public Mat4 World;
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

    private readonly LitShader _smooth, _flat;
    // The shader bound in the pass being drawn, and the view's matrix for this frame.
    private LitShader? _bound;
    private Matrix4x4 _mvp;
    private readonly Dictionary<int, Batch> _byMesh = new();
    private readonly List<Batch> _batches = new();
    private float[] _paneKeys = new float[64];
    private Pane[] _panes = new Pane[64];
    private Matrix4x4[] _run = new Matrix4x4[64];
    private InstanceBuffer _paneBuffer;
    private const int GlFloat = 0x1406;
    private int _paneCount;
    private int _frame;
    // A mesh built in code that no renderer has drawn for this many frames (its level was
    // unloaded) gives its copy on the card back; it is uploaded again if it shows up later.
    private const int UnusedFrames = 600;

    public int DrawCalls { get; private set; }
    public int InstancesDrawn { get; private set; }

    public SceneDrawer()
    {
        _smooth = new LitShader(flat: false);
        _flat = new LitShader(flat: true);
        // Built-in shapes go up to the card while loading, not on first sight.
        foreach (var m in new[] { global::Engine.Mesh.Cube, global::Engine.Mesh.Sphere, global::Engine.Mesh.Cylinder, global::Engine.Mesh.Capsule, global::Engine.Mesh.Plane })
            BatchFor(m);
    }

    private Batch BatchFor(global::Engine.Mesh mesh)
    {
        if (_byMesh.TryGetValue(mesh.Id, out var b))
        {
            if (b.Version != mesh.Version)
            {
                RL.UnloadMesh(b.Gpu);
                b.Gpu = Upload(mesh);
                b.Flat = FacesFlat(mesh);
                b.Version = mesh.Version;
            }
            return b;
        }
        b = new Batch { Source = mesh, Version = mesh.Version, Gpu = Upload(mesh), Flat = FacesFlat(mesh) };
        _byMesh[mesh.Id] = b;
        _batches.Add(b);
        return b;
    }

    private static bool FacesFlat(global::Engine.Mesh m)
    {
        var n = m.Normals;
        for (int t = 0; t + 2 < n.Length; t += 3)
            if (n[t] != n[t + 1] || n[t] != n[t + 2]) return false;
        return true;
    }

    /// <summary>
    /// Uploads a mesh mirrored into raylib's space; mirroring turns clockwise fronts into raylib's
    /// counter-clockwise ones only with the corners swapped. Corners with the same position and
    /// normal are shared through an index list: the software rasteriser shades each corner once per
    /// copy on the calling thread, so a flat box costs 24 corners instead of 36.
    /// </summary>
    private static Raylib_cs.Mesh Upload(global::Engine.Mesh m)
    {
        var p = m.Positions;
        var n = m.Normals;
        var corners = new Dictionary<(Vec3, Vec3), ushort>(p.Length);
        var order = new List<int>(p.Length);
        var indices = new ushort[p.Length];
        bool indexed = true;
        for (int t = 0; t < p.Length; t += 3)
        {
            // (a, b, c) becomes (a, c, b).
            for (int k = 0; k < 3; k++)
            {
                int src = t + (k == 0 ? 0 : k == 1 ? 2 : 1);
                var key = (p[src], n[src]);
                if (!corners.TryGetValue(key, out var index))
                {
                    if (order.Count > ushort.MaxValue) { indexed = false; break; }
                    index = (ushort)order.Count;
                    corners[key] = index;
                    order.Add(src);
                }
                indices[t + k] = index;
            }
            if (!indexed) break;
        }
        if (!indexed)
        {
            // Too many corners for 16-bit indices: every triangle keeps its own three.
            order.Clear();
            for (int t = 0; t < p.Length; t += 3)
            {
                order.Add(t);
                order.Add(t + 2);
                order.Add(t + 1);
            }
        }
        int count = order.Count;
        var mesh = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = p.Length / 3 };
        mesh.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
        for (int i = 0; i < count; i++)
        {
            int src = order[i];
            mesh.Vertices[i * 3] = p[src].X;
            mesh.Vertices[i * 3 + 1] = p[src].Y;
            mesh.Vertices[i * 3 + 2] = -p[src].Z;
            mesh.Normals[i * 3] = n[src].X;
            mesh.Normals[i * 3 + 1] = n[src].Y;
            mesh.Normals[i * 3 + 2] = -n[src].Z;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)RL.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (int i = 0; i < indices.Length; i++) mesh.Indices[i] = indices[i];
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Sets the light for this frame (uniforms change once a frame).</summary>
    public void SetLight(Camera cam)
    {
        var d = MathUtil.Normalized(Lighting.Direction);
        if (d == Vec3.Zero) d = -Vec3.UnitY;
        var fog = new Vector2(Lighting.FogStart, 1f / MathF.Max(Lighting.FogEnd - Lighting.FogStart, 0.001f));
        var dir = Conv.Mirror(d);
        var sun = Conv.Rgb(Lighting.SunColor);
        var sky = Conv.Rgb(Lighting.SkyAmbient);
        var ground = Conv.Rgb(Lighting.GroundAmbient);
        var fogColor = Conv.Rgb(cam.Background);
        _smooth.SetLight(dir, sun, sky, ground, fogColor, fog);
        _flat.SetLight(dir, sun, sky, ground, fogColor, fog);
    }

    private static Matrix4x4 Instance(MeshRenderer r, in Mat4 world, float alpha)
    {
        // The card reads each matrix column by column, as raylib lays them out: our row-vector
        // matrix is that layout already, and its last column (the bottom row there) is spare.
        var m = Conv.MirrorRows(world);
        var c = r.Color;
        float glow = MathF.Round(MathUtil.Clamp(r.GlowPower, 0f, 64f) * 32f);
        m.M14 = MathUtil.Clamp01(c.R);
        m.M24 = MathUtil.Clamp01(c.G);
        m.M34 = MathUtil.Clamp01(c.B);
        m.M44 = glow + MathUtil.Clamp01(alpha) * 0.998f;
        return m;
    }

    /// <summary>Gathers the renderers in <paramref name="view"/> into the instance arrays and draws the opaque ones.</summary>
    public void DrawOpaque(in ViewVolume view)
    {
        DrawCalls = 0;
        InstancesDrawn = 0;
        _frame++;
        foreach (var b in _batches) b.OpaqueCount = 0;
        _paneCount = 0;
        var camPos = view.Eye;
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
            var b = last;
            // The world matrix is read once: bounds, occluder and instance all come from it.
            var world = r.Transform.WorldMatrix;
            r.GetWorldBounds(world, out var centre, out float radius);
            if (!view.Sees(centre, radius)) continue;
            var sphere = new Vector4(centre.X, centre.Y, centre.Z, radius);
            if (r.IsTransparent)
            {
                if (_paneCount == _panes.Length)
                {
                    Array.Resize(ref _panes, _panes.Length * 2);
                    Array.Resize(ref _paneKeys, _paneKeys.Length * 2);
                }
                // Farthest first: sort on the negative distance.
                _paneKeys[_paneCount] = -Vec3.DistanceSquared(world.Translation, camPos);
                _panes[_paneCount++] = new Pane { Batch = b, Matrix = Instance(r, world, r.Color.A), Sphere = sphere, World = world };
                continue;
            }
            float depth = view.Depth(centre);
            if (r.Mesh == cube && radius > OccluderSize * depth) _occlusion.AddBox(world);
            if (b.OpaqueCount == b.Opaque.Length)
            {
                Array.Resize(ref b.Opaque, b.Opaque.Length * 2);
                Array.Resize(ref b.Depths, b.Opaque.Length);
                Array.Resize(ref b.Spheres, b.Opaque.Length);
                Array.Resize(ref b.Worlds, b.Opaque.Length);
            }
            // Nearest first, by the centre: a big mesh far behind the fight (the ground) goes last.
            b.Depths[b.OpaqueCount] = depth;
            b.Spheres[b.OpaqueCount] = sphere;
            b.Worlds[b.OpaqueCount] = world;
            b.Opaque[b.OpaqueCount++] = Instance(r, world, 1f);
        }
        if (_frame % 120 == 0) ReleaseUnused();
        LeaveOutHidden();
        // Opaque pixels replace what is behind them: without blending the rasteriser never reads
        // the colour under a pixel (raylib keeps blending on for everything else).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        BeginPass();
        foreach (var b in _batches)
        {
            if (b.OpaqueCount == 0) continue;
            Array.Sort(b.Depths, b.Opaque, 0, b.OpaqueCount);
            b.Buffer.Upload(b.Opaque, b.OpaqueCount);
            DrawInstances(b, b.Buffer.Id, 0, b.OpaqueCount);
            DrawCalls++;
            InstancesDrawn += b.OpaqueCount;
        }
        EndPass();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Drops the copies and panes that stand wholly behind the boxes of the occlusion picture.</summary>
    private void LeaveOutHidden()
    {
        Occluded = 0;
        if (_occlusion.Boxes == 0) return;
        var cube = global::Engine.Mesh.Cube;
        foreach (var b in _batches)
        {
            bool boxes = b.Source == cube;
            int kept = 0;
            for (int k = 0; k < b.OpaqueCount; k++)
            {
                var s = b.Spheres[k];
                if (Hidden(s, boxes, b.Worlds[k])) continue;
                b.Opaque[kept] = b.Opaque[k];
                b.Depths[kept] = b.Depths[k];
                b.Spheres[kept] = s;
                b.Worlds[kept] = b.Worlds[k];
                kept++;
            }
            Occluded += b.OpaqueCount - kept;
            b.OpaqueCount = kept;
        }
        int panes = 0;
        for (int k = 0; k < _paneCount; k++)
        {
            ref var p = ref _panes[k];
            if (Hidden(p.Sphere, p.Batch.Source == cube, p.World)) continue;
            _panes[panes] = p;
            _paneKeys[panes] = _paneKeys[k];
            panes++;
        }
        Occluded += _paneCount - panes;
        _paneCount = panes;
    }

    // The sphere first (quick); a box the sphere test keeps is tried by its faces.
    private bool Hidden(Vector4 s, bool box, in Mat4 world) =>
        _occlusion.Hides(new Vec3(s.X, s.Y, s.Z), s.W) || (box && _occlusion.HidesBox(world));

    // A pass binds each shader at most once and gives it the view's matrix once a frame.
    private void BeginPass()
    {
        _mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        _bound = null;
    }

    private void EndPass()
    {
        if (_bound != null) Rlgl.DisableShader();
        _bound = null;
    }

    private LitShader Bind(Batch b)
    {
        var s = b.Flat ? _flat : _smooth;
        if (s == _bound) return s;
        Rlgl.EnableShader(s.Shader.Id);
        if (s.MvpFrame != _frame)
        {
            s.SetMvp(_mvp);
            s.MvpFrame = _frame;
        }
        _bound = s;
        return s;
    }

    /// <summary>Draws <paramref name="count"/> copies of a batch's mesh with the matrices from <paramref name="first"/> on in an instance buffer.</summary>
    private void DrawInstances(Batch b, uint buffer, int first, int count)
    {
        var mesh = b.Gpu;
        uint loc = Bind(b).InstanceLoc;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer);
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.EnableVertexAttribute(loc + c);
            Rlgl.SetVertexAttribute(loc + c, 4, GlFloat, false, sizeof(Matrix4x4), first * sizeof(Matrix4x4) + (int)c * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(loc + c, 1);
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    private void ReleaseUnused()
    {
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (b.Source.Shape != null || _frame - b.LastUsed < UnusedFrames) continue;
            RL.UnloadMesh(b.Gpu);
            b.Buffer.Release();
            _byMesh.Remove(b.Source.Id);
            _batches.RemoveAt(i);
        }
    }

    /// <summary>See-through meshes, back to front, blended, without writing depth; runs of one mesh kind share a call.</summary>
    public void DrawTransparent()
    {
        if (_paneCount == 0) return;
        Array.Sort(_paneKeys, _panes, 0, _paneCount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (_run.Length < _paneCount) Array.Resize(ref _run, Math.Max(_paneCount, _run.Length * 2));
        for (int k = 0; k < _paneCount; k++) _run[k] = _panes[k].Matrix;
        _paneBuffer.Upload(_run, _paneCount);
        BeginPass();
        int i = 0;
        while (i < _paneCount)
        {
            var b = _panes[i].Batch;
            int first = i, n = 0;
            while (i < _paneCount && _panes[i].Batch == b)
            {
                n++;
                i++;
            }
            DrawInstances(b, _paneBuffer.Id, first, n);
            DrawCalls++;
            InstancesDrawn += n;
        }
        EndPass();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        foreach (var b in _batches)
        {
            RL.UnloadMesh(b.Gpu);
            b.Buffer.Release();
        }
        _batches.Clear();
        _paneBuffer.Release();
        _smooth.Unload();
        _flat.Unload();
    }
}
