using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Lines, trails and particles, drawn in raylib space after the meshes: ribbons facing the
/// camera, then every particle of every effect as a soft textured billboard, additive ones in
/// one batch and see-through ones in another, all without writing depth. A segment or particle
/// wholly out of the camera's view is skipped.
/// </summary>
internal static class EffectsDrawer
{
    private const int Quads = 0x0007;
    private const int Lines = 0x0001;

    public static void DrawRibbons(in ViewVolume view, Texture2D atlas)
    {
        var camPos = Conv.Mirror(view.Eye);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var white = Icons.White;
        float u = (white.X + white.Width / 2f) / atlas.Width, v = (white.Y + white.Height / 2f) / atlas.Height;
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin(Quads);
        var lines = LineRenderer.All;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            int n = l.PositionCount;
            float width = MathF.Max(l.StartWidth, l.EndWidth);
            for (int k = 0; k + 1 < n; k++)
            {
                var p0 = l.WorldPoint(k);
                var p1 = l.WorldPoint(k + 1);
                if (!SeesSegment(view, p0, p1, width)) continue;
                float t0 = k / (float)(n - 1), t1 = (k + 1) / (float)(n - 1);
                Segment(Conv.Mirror(p0), Conv.Mirror(p1), camPos,
                    MathUtil.LerpUnclamped(l.StartWidth, l.EndWidth, t0), MathUtil.LerpUnclamped(l.StartWidth, l.EndWidth, t1),
                    Rgba.Lerp(l.StartColor, l.EndColor, t0), Rgba.Lerp(l.StartColor, l.EndColor, t1), u, v);
            }
        }
        var trails = TrailRenderer.All;
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            int n = tr.PointCount;
            if (n == 0) continue;
            var headWorld = tr.Transform.Position;
            float width = MathF.Max(tr.StartWidth, tr.EndWidth);
            for (int k = 0; k < n; k++)
            {
                var aw = tr.GetPoint(k);
                var bw = k + 1 < n ? tr.GetPoint(k + 1) : headWorld;
                if (!SeesSegment(view, aw, bw, width)) continue;
                var a = Conv.Mirror(aw);
                var b = Conv.Mirror(bw);
                // Age 1 is the oldest end: it takes the end width and colour.
                float ta = tr.GetPointAge01(k), tb = k + 1 < n ? tr.GetPointAge01(k + 1) : 0f;
                Segment(a, b, camPos,
                    MathUtil.LerpUnclamped(tr.StartWidth, tr.EndWidth, ta), MathUtil.LerpUnclamped(tr.StartWidth, tr.EndWidth, tb),
                    Rgba.Lerp(tr.StartColor, tr.EndColor, ta), Rgba.Lerp(tr.StartColor, tr.EndColor, tb), u, v);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool SeesSegment(in ViewVolume view, Vec3 a, Vec3 b, float width) =>
        view.Sees((a + b) * 0.5f, Vec3.Distance(a, b) * 0.5f + width * 0.5f);

    private static void Segment(Vector3 a, Vector3 b, Vector3 camPos, float wa, float wb, Rgba ca, Rgba cb, float u, float v)
    {
        var dir = b - a;
        if (dir.LengthSquared() < 1e-10f) return;
        var side = Vector3.Cross(dir, camPos - (a + b) * 0.5f);
        if (side.LengthSquared() < 1e-12f) return;
        side = Vector3.Normalize(side);
        var sa = side * (wa * 0.5f);
        var sb = side * (wb * 0.5f);
        var c0 = Conv.ToColor(ca);
        var c1 = Conv.ToColor(cb);
        Rlgl.TexCoord2f(u, v);
        Vertex(a - sa, c0);
        Vertex(a + sa, c0);
        Vertex(b + sb, c1);
        Vertex(b - sb, c1);
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Every particle as a camera-facing soft dot.</summary>
    public static int DrawParticles(in ViewVolume view, Texture2D atlas)
    {
        var right = Conv.Mirror(view.Right);
        var up = Conv.Mirror(view.Up);
        var dot = Icons.SoftDot;
        float u0 = dot.X / (float)atlas.Width, v0 = dot.Y / (float)atlas.Height;
        float u1 = (dot.X + dot.Width) / (float)atlas.Width, v1 = (dot.Y + dot.Height) / (float)atlas.Height;
        int drawn = 0;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int pass = 0; pass < 2; pass++)
        {
            var blend = pass == 0 ? ParticleBlend.Additive : ParticleBlend.Alpha;
            RL.BeginBlendMode(blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(atlas.Id);
            Rlgl.Begin(Quads);
            var effects = ParticleEffect.All;
            for (int e = 0; e < effects.Count; e++)
            {
                var fx = effects[e];
                if (fx.Blend != blend || fx.ParticleCount == 0) continue;
                bool local = fx.Space == SimulationSpace.Local;
                var world = local ? fx.Transform.WorldMatrix : Mat4.Identity;
                var ps = fx.Particles;
                for (int i = 0; i < ps.Length; i++)
                {
                    ref readonly var p = ref ps[i];
                    var worldPos = local ? Vec3.Transform(p.Position, world) : p.Position;
                    float s = fx.SizeAt(p) * 0.5f;
                    // The quad's corners lie within s·√2 of its centre.
                    if (!view.Sees(worldPos, s * 1.4143f)) continue;
                    var pos = Conv.Mirror(worldPos);
                    var c = Conv.ToColor(fx.ColorAt(p));
                    var r = right * s;
                    var q = up * s;
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(pos.X - r.X + q.X, pos.Y - r.Y + q.Y, pos.Z - r.Z + q.Z);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(pos.X - r.X - q.X, pos.Y - r.Y - q.Y, pos.Z - r.Z - q.Z);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(pos.X + r.X - q.X, pos.Y + r.Y - q.Y, pos.Z + r.Z - q.Z);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(pos.X + r.X + q.X, pos.Y + r.Y + q.Y, pos.Z + r.Z + q.Z);
                    drawn++;
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            RL.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    public static void DrawDevelopmentLines()
    {
        if (!DevelopmentLines.Visible) return;
        var lines = DevelopmentLines.Current;
        if (lines.Count == 0) return;
        Rlgl.Begin(Lines);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var c = Conv.ToColor(l.Color);
            var a = Conv.Mirror(l.From);
            var b = Conv.Mirror(l.To);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }
}
