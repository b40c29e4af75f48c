using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Draws the interface: images as textured quads from the icon atlas (sliced, partly filled),
/// texts in the TrueType font. Screen canvases after the 3D pass in pixels; world canvases
/// inside it as quads in the world, their texts projected onto the screen.
/// </summary>
internal sealed unsafe class UIDrawer : IDisposable
{
    private const int Quads = 0x0007;
    private const float Spacing = 0f;

    private sealed class TextCache
    {
        public int Version = -1;
        // Room for a line of about thirty letters before it grows.
        public byte[] Utf8 = new byte[96];
        public float MeasuredAt = -1f;
        public bool MeasuredBold;
        public Vector2 Size;
    }

    private readonly Assets _assets;
    private readonly List<UIText> _worldTexts = new(32);

    // Texts made since the last frame (a level's, as it loads): their caches are made before they show.
    private readonly System.Collections.Concurrent.ConcurrentQueue<UIText> _made = new();

    public UIDrawer(Assets assets)
    {
        _assets = assets;
        UIText.Made = _made.Enqueue;
        MeasureWith(assets.Regular);
    }

    // Layouts that fit a text to its rectangle measure it with the letters drawn here.
    private static void MeasureWith(Font font)
    {
        if (font.GlyphCount <= 0 || font.BaseSize <= 0) return;
        float Advance(int c)
        {
            int i = RL.GetGlyphIndex(font, c);
            var g = font.Glyphs[i];
            return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) / font.BaseSize;
        }
        var advances = new float[256];
        for (int c = 32; c < 256; c++) advances[c] = Advance(c);
        TextMetrics.UseAdvances(advances, Advance('M'));
    }

    /// <summary>Makes the caches of the texts made since the last frame (called once a frame, before any text is drawn).</summary>
    public void PrepareTexts()
    {
        while (_made.TryDequeue(out var t)) CacheOf(t);
    }

    public void Dispose() => UIText.Made = null;

    private static TextCache CacheOf(UIText t)
    {
        if (t.BackendCache is TextCache cache) return cache;
        cache = new TextCache();
        t.BackendCache = cache;
        return cache;
    }

    // ---- world canvases (inside 3D mode) ------------------------------------------------------

    public void DrawWorldCanvases(in ViewVolume view)
    {
        _worldTexts.Clear();
        var canvases = UILayout.Canvases;
        bool any = false;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.Mode != CanvasMode.World || !canvas.IsActiveAndEnabled) continue;
            if (!any)
            {
                any = true;
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.SetTexture(_assets.Atlas.Id);
                Rlgl.Begin(Quads);
            }
            var list = canvas.DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!e.IsActiveAndEnabled || !InView(view, e)) continue;
                if (e is UIImage img) Image(img, world: true);
                else if (e is UIText t) _worldTexts.Add(t);
            }
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Whether any of a world canvas element's rectangle lies in the camera's view.</summary>
    private static bool InView(in ViewVolume view, UIElement e)
    {
        var (min, max) = e.Rect.LocalRect;
        var m = e.Transform.WorldMatrix;
        var mid = (min + max) * 0.5f;
        var centre = Vec3.Transform(new Vec3(mid.X, mid.Y, 0f), m);
        return view.Sees(centre, (max - min).Length() * 0.5f * ViewVolume.LargestScale(m));
    }

    /// <summary>Texts of world canvases, projected (call after the 3D pass).</summary>
    public void DrawWorldTexts(Camera cam)
    {
        for (int i = 0; i < _worldTexts.Count; i++)
        {
            var t = _worldTexts[i];
            var centre = t.Transform.Position;
            var sp = cam.WorldToScreenPoint(centre);
            if (sp.Z <= cam.Near) continue;
            float worldHeight = t.FontSize * t.Transform.LossyScale.Y;
            float px = worldHeight / (sp.Z * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad)) * Screen.Height * 0.5f;
            if (px < 4f) continue;
            Text(t, px, new Vector2(sp.X, sp.Y), t.Rect.LocalRect, 1f);
        }
    }

    // ---- screen canvases ------------------------------------------------------------------

    public void DrawScreenCanvases()
    {
        var canvases = UILayout.Canvases;
        Rlgl.DisableBackfaceCulling();
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.Mode != CanvasMode.Screen || !canvas.IsActiveAndEnabled) continue;
            var list = canvas.DrawList;
            bool quads = false;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!e.IsActiveAndEnabled) continue;
                if (e is UIImage img)
                {
                    if (!quads)
                    {
                        Rlgl.SetTexture(_assets.Atlas.Id);
                        Rlgl.Begin(Quads);
                        quads = true;
                    }
                    Image(img, world: false);
                }
                else if (e is UIText t)
                {
                    if (quads)
                    {
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                        quads = false;
                    }
                    var s = t.Transform.LossyScale;
                    var p = t.Transform.Position;
                    Text(t, t.FontSize * s.Y, new Vector2(p.X, p.Y), t.Rect.LocalRect, s.X);
                }
            }
            if (quads)
            {
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawFocusFrame();
    }

    // The button the keyboard or pad would press gets a bright frame: readable from across the room.
    private static void DrawFocusFrame()
    {
        var focused = UIFocus.Focused;
        var rect = focused?.Object.Get<UIRect>();
        if (rect == null) return;
        Span<Vec3> c = stackalloc Vec3[4];
        rect.GetWorldCorners(c);
        // A "press anywhere" area needs no frame: its own prompt says what Enter does.
        if ((c[2].X - c[0].X) * (c[2].Y - c[0].Y) > 0.8f * Screen.Width * Screen.Height) return;
        float pad = 4f;
        var r = new Rectangle(c[0].X - pad, Screen.Height - c[2].Y - pad, c[2].X - c[0].X + 2f * pad, c[2].Y - c[0].Y + 2f * pad);
        RL.DrawRectangleRoundedLinesEx(r, 0.3f, 8, 3f, new Color(255, 224, 138, 255));
    }

    // ---- images ---------------------------------------------------------------------------

    private void Image(UIImage img, bool world)
    {
        var col = img.DrawColor;
        if (col.A <= 0.003f || img.FillAmount <= 0f) return;
        var atlas = _assets.Atlas;
        var sprite = img.Sprite ?? Icons.White;
        var (min, max) = img.Rect.LocalRect;
        if (img.PreserveAspect && sprite.Height > 0)
        {
            float aspect = sprite.Width / (float)sprite.Height;
            var size = max - min;
            var centre = (min + max) * 0.5f;
            var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            min = centre - fit * 0.5f;
            max = centre + fit * 0.5f;
        }
        float u0 = sprite.X / (float)atlas.Width, u1 = (sprite.X + sprite.Width) / (float)atlas.Width;
        float vTop = sprite.Y / (float)atlas.Height, vBottom = (sprite.Y + sprite.Height) / (float)atlas.Height;
        var m = img.Transform.WorldMatrix;
        var c = Conv.ToColor(col);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        float fill = img.FillAmount;

        if (img.Type == ImageType.Sliced && sprite.Border > 0f)
        {
            // Borders keep their pixel size (in reference units), capped at half the rectangle.
            if (fill < 1f) Cut(ref min, ref max, img, fill);
            float b = MathF.Min(sprite.Border, MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f);
            float bu = sprite.Border / atlas.Width, bv = sprite.Border / atlas.Height;
            Span<float> xs = [min.X, min.X + b, max.X - b, max.X];
            Span<float> ys = [min.Y, min.Y + b, max.Y - b, max.Y];
            Span<float> us = [u0, u0 + bu, u1 - bu, u1];
            Span<float> vs = [vBottom, vBottom - bv, vTop + bv, vTop];
            // The middle row and column of a panel are the same all along, so they sample one
            // line of texels: squeezing the middle's texels into a few pixels would pick a small
            // mip level and bleed the neighbouring atlas cells into the edges.
            float um = (us[1] + us[2]) * 0.5f, vm = (vs[1] + vs[2]) * 0.5f;
            for (int iy = 0; iy < 3; iy++)
                for (int ix = 0; ix < 3; ix++)
                {
                    float ua = ix == 1 ? um : us[ix], ub = ix == 1 ? um : us[ix + 1];
                    float va = iy == 1 ? vm : vs[iy], vb = iy == 1 ? vm : vs[iy + 1];
                    Quad(m, world, xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], ua, va, ub, vb);
                }
            return;
        }

        float fu0 = u0, fu1 = u1, fvb = vBottom, fvt = vTop;
        if (fill < 1f)
        {
            if (img.FillMethod == FillMethod.Horizontal)
            {
                if (img.FillFromEnd) { min.X = max.X - (max.X - min.X) * fill; fu0 = u1 - (u1 - u0) * fill; }
                else { max.X = min.X + (max.X - min.X) * fill; fu1 = u0 + (u1 - u0) * fill; }
            }
            else
            {
                if (img.FillFromEnd) { min.Y = max.Y - (max.Y - min.Y) * fill; fvb = vTop + (vBottom - vTop) * fill; }
                else { max.Y = min.Y + (max.Y - min.Y) * fill; fvt = vBottom - (vBottom - vTop) * fill; }
            }
        }
        Quad(m, world, min.X, min.Y, max.X, max.Y, fu0, fvb, fu1, fvt);
    }

    private static void Cut(ref Vector2 min, ref Vector2 max, UIImage img, float fill)
    {
        if (img.FillMethod == FillMethod.Horizontal)
        {
            float w = (max.X - min.X) * fill;
            if (img.FillFromEnd) min.X = max.X - w; else max.X = min.X + w;
        }
        else
        {
            float h = (max.Y - min.Y) * fill;
            if (img.FillFromEnd) min.Y = max.Y - h; else max.Y = min.Y + h;
        }
    }

    /// <summary>A quad between local corners, (u, v) at its bottom-left and top-right corners.</summary>
    private static void Quad(in Mat4 m, bool world, float x0, float y0, float x1, float y1, float ua, float vb, float ub, float vt)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Corner(m, world, x0, y1, ua, vt);
        Corner(m, world, x0, y0, ua, vb);
        Corner(m, world, x1, y0, ub, vb);
        Corner(m, world, x1, y1, ub, vt);
    }

    private static void Corner(in Mat4 m, bool world, float x, float y, float u, float v)
    {
        var p = Vec3.Transform(new Vec3(x, y, 0f), m);
        Rlgl.TexCoord2f(u, v);
        if (world) Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        else Rlgl.Vertex3f(p.X, Screen.Height - p.Y, 0f);
    }

    // ---- text -----------------------------------------------------------------------------

    /// <summary>Draws a text of <paramref name="px"/> pixels aligned in its rectangle; <paramref name="pivot"/> is its pivot on screen (bottom-left pixels).</summary>
    private void Text(UIText t, float px, Vector2 pivot, (Vec2 Min, Vec2 Max) rect, float scaleX)
    {
        var col = t.DrawColor;
        if (col.A <= 0.003f || px < 1f) return;
        var cache = CacheOf(t);
        if (cache.Version != t.Version)
        {
            var chars = t.Chars;
            int need = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
            if (cache.Utf8.Length < need) cache.Utf8 = new byte[Math.Max(need, cache.Utf8.Length * 2)];
            int n = Encoding.UTF8.GetBytes(chars, cache.Utf8);
            cache.Utf8[n] = 0;
            cache.Version = t.Version;
            cache.MeasuredAt = -1f;
        }
        var font = t.Bold ? _assets.Bold : _assets.Regular;
        fixed (byte* bytes = cache.Utf8)
        {
            var s = (sbyte*)bytes;
            if (cache.MeasuredAt != px || cache.MeasuredBold != t.Bold)
            {
                cache.Size = RL.MeasureTextEx(font, s, px, Spacing);
                cache.MeasuredAt = px;
                cache.MeasuredBold = t.Bold;
            }
            var size = cache.Size;
            float scale = px / MathF.Max(1e-3f, t.FontSize);
            float left = pivot.X + rect.Min.X * scaleX, right = pivot.X + rect.Max.X * scaleX;
            float bottom = pivot.Y + rect.Min.Y * scale, top = pivot.Y + rect.Max.Y * scale;
            float x = t.Align switch
            {
                TextAlign.Left => left,
                TextAlign.Right => right - size.X,
                _ => (left + right - size.X) * 0.5f,
            };
            // Raylib places text by its top edge, in top-left pixels.
            float yTopFromBottom = t.VerticalAlign switch
            {
                TextVerticalAlign.Top => top,
                TextVerticalAlign.Bottom => bottom + size.Y,
                _ => (top + bottom + size.Y) * 0.5f,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(Screen.Height - yTopFromBottom));
            if (t.ShadowColor.A > 0f)
            {
                float off = MathF.Max(1f, px * 0.06f);
                RL.DrawTextEx(font, s, at + new Vector2(off * 0.6f, off), px, Spacing, Conv.ToColor(t.ShadowColor * new Rgba(1, 1, 1, col.A)));
            }
            RL.DrawTextEx(font, s, at, px, Spacing, Conv.ToColor(col));
        }
    }
}
