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

    // The big opaque boxes in view are drawn into a coarse depth picture first; whatever hides
    // wholly behind them is not sent to the card (the software rasteriser spends most of the
    // main thread's share of a frame setting up triangles, seen or not).
    private readonly OcclusionBuffer _occlusion = new();
    // A box is drawn into the picture when its bounding sphere's radius is at least this share of its
    // distance (a sphere about a quarter of the view's height across at the usual field of view).
    private const float OccluderSize = 0.15f;
    // Big faces (a slab, a back wall) are sent whole, not cut into pieces for this picture to
    // leave the hidden ones out: that was measured (680 of 1,300 pieces a frame left out on the
    // busiest level) and the rasteriser's time did not move, while placing the pieces cost the
    // processor 0.4 ms; it throws away hidden pixels of meshes drawn nearest first cheaply.

    /// <summary>Copies left out this frame because they stood wholly behind nearer boxes.</summary>
    public int Occluded { get; private set; }

    // By kind: 1 for flat, plus 2 with fog. Made after the window's first frame (MakeShaders),
    // or by the first draw that needs one if that comes sooner.
    private readonly MeshShader?[] _shaders = new MeshShader?[4];
    private Vector3 _fogColor;
    private Vector2 _fog;
    private float _fogStart;
    private Matrix4x4 _mvp;
    private SceneLight _light;
    // Meshes made since the last frame (a level's, as it loads), made ready before they are seen.
    private readonly System.Collections.Concurrent.ConcurrentQueue<global::Engine.Mesh> _made = new();
    private MeshCopy[] _opaque = new MeshCopy[256];
    private float[] _opaqueKeys = new float[256];
    private int _opaqueCount;
    private MeshCopy[] _panes = new MeshCopy[64];
    private float[] _paneKeys = new float[64];
    private int _paneCount;
    private int _reserved;
    // Opaque and see-through copies go in streams of their own: rewriting a buffer the frame has
    // already drawn from makes the software rasteriser finish that drawing first.
    private readonly CornerStream _opaqueStream = new(), _paneStream = new();
    private int _frame;

    public int DrawCalls { get; private set; }
    public int InstancesDrawn { get; private set; }

    public SceneDrawer() : this(withCard: true) { }

    /// <param name="withCard">False: no shaders and no hold on the meshes made, for working out
    /// on the processor alone what a frame would draw (<see cref="Gather"/>).</param>
    internal SceneDrawer(bool withCard)
    {
        // Built-in shapes are prepared before play, not on first sight (see MakeReady).
        if (!withCard) PrepareShapes();
        _withCard = withCard;
        if (withCard) global::Engine.Mesh.Made = _made.Enqueue;
    }

    private readonly bool _withCard;

    /// <summary>The opaque copies <see cref="Gather"/> kept (in the order gathered, before sorting).</summary>
    internal ReadOnlySpan<MeshCopy> OpaqueCopies => _opaque.AsSpan(0, _opaqueCount);

    /// <summary>Makes ready the meshes made since the last frame (called every frame, with a camera or without).</summary>
    public void PrepareMeshes()
    {
        while (_made.TryDequeue(out var made)) PreparedFor(made);
    }

    /// <summary>The mesh made ready for the stream, kept with the mesh itself (it goes when the mesh goes).</summary>
    private PreparedMesh PreparedFor(global::Engine.Mesh mesh)
    {
        if (mesh.DrawData is PreparedMesh b)
        {
            if (b.Version != mesh.Version) Prepare(b);
            return b;
        }
        b = new PreparedMesh { Source = mesh };
        Prepare(b);
        mesh.DrawData = b;
        return b;
    }

    private void Prepare(PreparedMesh b)
    {
        b.Prepare();
        // The streams light each normal of a copy: room for this mesh's now, not at its first sight.
        foreach (var part in b.Parts)
        {
            _opaqueStream.ReserveNormals(part.Normals.Length);
            _paneStream.ReserveNormals(part.Normals.Length);
        }
    }

    /// <summary>Sets the light and fog for this frame.</summary>
    public void SetLight(Camera cam)
    {
        var d = MathUtil.Normalized(Lighting.Direction);
        if (d == Vec3.Zero) d = -Vec3.UnitY;
        _light = new SceneLight
        {
            ToSun = -d,
            Sun = Conv.Rgb(Lighting.SunColor),
            Sky = Conv.Rgb(Lighting.SkyAmbient),
            Ground = Conv.Rgb(Lighting.GroundAmbient),
        };
        _fog = new Vector2(Lighting.FogStart, 1f / MathF.Max(Lighting.FogEnd - Lighting.FogStart, 0.001f));
        _fogColor = Conv.Rgb(cam.Background);
        foreach (var shader in _shaders) shader?.SetFog(_fogColor, _fog);
        _fogStart = Lighting.FogStart;
    }

    /// <summary>
    /// Prepares the built-in shapes and makes the four mesh shaders: the window calls this once its
    /// first frame is up, so the first picture is not held up for them (a frame that draws a mesh
    /// sooner makes what it needs itself). A shader that did not compile is told by
    /// <see cref="ShaderFailure"/>.
    /// </summary>
    public void MakeReady()
    {
        PrepareShapes();
        for (int kind = 0; kind < _shaders.Length; kind++)
            if (ShaderOf(kind) == null) return;
    }

    private void PrepareShapes()
    {
        foreach (var m in new[] { global::Engine.Mesh.Cube, global::Engine.Mesh.Sphere, global::Engine.Mesh.Cylinder, global::Engine.Mesh.Capsule, global::Engine.Mesh.Plane })
            PreparedFor(m);
    }

    /// <summary>Why a mesh shader could not be made; null while none failed. Meshes are not drawn then.</summary>
    public string? ShaderFailure { get; private set; }

    private MeshShader? ShaderOf(int kind)
    {
        if (_shaders[kind] is { } made) return made;
        if (ShaderFailure != null) return null;
        try
        {
            var shader = new MeshShader(flat: (kind & 1) != 0, fogged: (kind & 2) != 0);
            shader.SetFog(_fogColor, _fog);
            return _shaders[kind] = shader;
        }
        catch (InvalidOperationException e)
        {
            ShaderFailure = e.Message;
            return null;
        }
    }

    private MeshCopy CopyOf(MeshRenderer r, PreparedMesh b, in Mat4 world, Vector4 sphere, float depth, float alpha)
    {
        var c = r.Color;
        // Glow in steps of 1/32, as it always has been stored.
        float glow = MathF.Round(MathUtil.Clamp(r.GlowPower, 0f, 64f) * 32f) / 32f;
        return new MeshCopy
        {
            Mesh = b,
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
        Gather(view);
        Stream(_opaqueStream, _opaque, _opaqueKeys, _opaqueCount);
        // Opaque pixels replace what is behind them: without blending the rasteriser never reads
        // the colour under a pixel (raylib keeps blending on for everything else).
        Rlgl.DisableColorBlend();
        Draw(_opaqueStream);
        Rlgl.EnableColorBlend();
        InstancesDrawn += _opaqueCount;
    }

    /// <summary>
    /// The copies this frame draws, worked out on the processor: every renderer in
    /// <paramref name="view"/>, less those wholly hidden behind the big boxes in it.
    /// </summary>
    internal void Gather(in ViewVolume view)
    {
        _opaqueCount = 0;
        _paneCount = 0;
        var all = MeshRenderer.All;
        // Room for every renderer in existence: the gathering below never grows an array.
        Reserve(Math.Max(MeshRenderer.Existing, all.Count));
        var camPos = view.Eye;
        _opaqueStream.Eye = camPos;
        _paneStream.Eye = camPos;
        _occlusion.Begin(view);
        _lastMesh = null;
        _last = null;
        // The regions' still renderers by region: a region out of view is passed over whole, and
        // a member's placement and sphere are the ones the region keeps.
        var regions = RenderRegion.All;
        for (int g = 0; g < regions.Count; g++)
        {
            var region = regions[g];
            var members = region.Members;
            if (!view.Sees(region.Centre, region.Radius)) continue;
            for (int i = 0; i < members.Length; i++)
            {
                ref readonly var m = ref members[i];
                var r = m.Renderer;
                if (!r.IsLive || !r.Visible || !view.Sees(m.Centre, m.Radius)) continue;
                Gather(r, m.World, m.Centre, m.Radius, view);
            }
        }
        // The rest one by one: the world matrix is read once, bounds, occluder and the copy all come from it.
        var loose = MeshRenderer.Loose;
        for (int i = 0; i < loose.Count; i++)
        {
            var r = loose[i];
            if (!r.Visible) continue;
            var world = r.Transform.WorldMatrix;
            r.GetWorldBounds(world, out var centre, out float radius);
            if (!view.Sees(centre, radius)) continue;
            Gather(r, world, centre, radius, view);
        }
        LeaveOutHidden();
    }

    // Renderers of one mesh kind mostly come in runs: the last batch is tried before the table.
    private global::Engine.Mesh? _lastMesh;
    private PreparedMesh? _last;

    /// <summary>A renderer in view becomes a copy to draw (and a big box an occluder too).</summary>
    private void Gather(MeshRenderer r, in Mat4 world, Vec3 centre, float radius, in ViewVolume view)
    {
        var mesh = r.Mesh;
        if (mesh != _lastMesh || mesh.Version != _last!.Version)
        {
            _last = PreparedFor(mesh);
            _lastMesh = mesh;
        }
        var sphere = new Vector4(centre.X, centre.Y, centre.Z, radius);
        float depth = view.Depth(centre);
        if (r.IsTransparent)
        {
            // Farthest first: sort on the negative distance.
            _paneKeys[_paneCount] = -Vec3.DistanceSquared(world.Translation, view.Eye);
            _panes[_paneCount++] = CopyOf(r, _last, world, sphere, depth, r.Color.A);
            return;
        }
        if (mesh == global::Engine.Mesh.Cube && radius > OccluderSize * depth) _occlusion.AddBox(world);
        // Nearest first, by the centre: a big mesh far behind the fight (the ground) goes last.
        _opaqueKeys[_opaqueCount] = depth;
        _opaque[_opaqueCount++] = CopyOf(r, _last, world, sphere, depth, 1f);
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

    private int KeepSeen(MeshCopy[] items, float[] keys, int count)
    {
        var cube = global::Engine.Mesh.Cube;
        int kept = 0;
        for (int k = 0; k < count; k++)
        {
            ref var item = ref items[k];
            var s = item.Sphere;
            // The sphere first (quick); a box the sphere test keeps is tried by its faces.
            if (_occlusion.Hides(new Vec3(s.X, s.Y, s.Z), s.W)) continue;
            if (item.Mesh.Source == cube)
            {
                // A box partly in sight is drawn without its faces that are wholly hidden.
                item.HiddenFaces = (byte)_occlusion.FacesBehind(item.World, out bool whole);
                if (whole) continue;
            }
            if (kept != k)
            {
                items[kept] = item;
                keys[kept] = keys[k];
            }
            kept++;
        }
        return kept;
    }

    // The copies in the order of their keys into the stream, and raylib's own batch sent first.
    private void Stream(CornerStream stream, MeshCopy[] copies, float[] keys, int count)
    {
        Array.Sort(keys, copies, 0, count);
        stream.Begin();
        for (int k = 0; k < count; k++) stream.Add(copies[k], _light);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>See-through meshes, back to front, blended, without writing depth.</summary>
    public void DrawTransparent()
    {
        if (_paneCount == 0) return;
        Stream(_paneStream, _panes, _paneKeys, _paneCount);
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
            var s = ShaderOf(run.Kind);
            if (s == null) continue;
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

    public void Dispose()
    {
        if (_withCard) global::Engine.Mesh.Made = null;
        _opaqueStream.Release();
        _paneStream.Release();
        foreach (var shader in _shaders) shader?.Unload();
    }
}
