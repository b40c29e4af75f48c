namespace Engine;

/// <summary>An RGBA image in memory that sprites are cut from; the window uploads it as one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly byte[] _pixels;
    private Action? _paint;

    public SpriteAtlas(string name, int width, int height) : this(name, width, height, null) { }

    /// <summary>An atlas whose pixels <paramref name="paint"/> fills the first time they are read: a program that draws nothing never pays for them.</summary>
    public SpriteAtlas(string name, int width, int height, Action? paint)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        _paint = paint;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Straight-alpha RGBA bytes, rows from the top (painted on first read).</summary>
    public byte[] Pixels
    {
        get
        {
            if (_paint != null)
            {
                var paint = _paint;
                _paint = null;
                paint();
            }
            return _pixels;
        }
    }
    /// <summary>False while the pixels wait to be painted on their first read.</summary>
    public bool IsPainted => _paint == null;
    /// <summary>Changes whenever the pixels change (the window re-uploads).</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Rgba GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Rgba.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

/// <summary>
/// A picture cut from an atlas: a pixel rectangle (from the atlas's top-left) and, for sliced
/// drawing, borders in pixels that keep their size while the middle stretches.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteAtlas atlas, int x, int y, int width, int height, float border = 0f)
    {
        Name = name;
        Atlas = atlas;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Border = border;
    }

    public string Name { get; }
    public SpriteAtlas Atlas { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Sliced border width in pixels (the same on all four sides).</summary>
    public float Border { get; }
    public Vec2 Size => new(Width, Height);

    public override string ToString() => Name;
}

/// <summary>
/// Paints anti-aliased shapes into a square picture: coordinates and sizes in 0..1 across the
/// picture, x to the right and y up. Each shape is a signed distance, so edges are smooth at
/// any size and an outline is the same shape grown by its width.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] _rgba;

    public SpritePainter(int size, bool dry = false)
    {
        Size = size;
        Dry = dry;
        _rgba = dry ? [] : new float[size * size * 4];
    }

    public int Size { get; }
    /// <summary>A dry painter paints nothing: laying out an atlas's sprites without their pixels.</summary>
    public bool Dry { get; }

    public SpritePainter Clear()
    {
        Array.Clear(_rgba);
        return this;
    }

    /// <summary>Fills where <paramref name="sdf"/> (distance in picture units, negative inside) is below <paramref name="grow"/>.</summary>
    public SpritePainter Shape(Func<Vec2, float> sdf, Rgba color, float grow = 0f)
    {
        if (Dry) return this;
        float px = 1f / Size;
        for (int y = 0; y < Size; y++)
        {
            float v = 1f - (y + 0.5f) * px;
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) * px;
                float d = sdf(new Vec2(u, v)) - grow;
                float cover = MathUtil.Clamp01(0.5f - d / px);
                if (cover <= 0f) continue;
                Blend((y * Size + x) * 4, color, cover);
            }
        }
        return this;
    }

    /// <summary>A soft dot: opaque at the centre fading to nothing at <paramref name="radius"/>.</summary>
    public SpritePainter SoftDot(Vec2 c, float radius, Rgba color)
    {
        if (Dry) return this;
        float px = 1f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vec2((x + 0.5f) * px, 1f - (y + 0.5f) * px);
                float t = MathUtil.Clamp01(1f - Vec2.Distance(p, c) / radius);
                if (t <= 0f) continue;
                Blend((y * Size + x) * 4, color, t * t * (3f - 2f * t));
            }
        return this;
    }

    private void Blend(int i, Rgba c, float cover)
    {
        float a = c.A * cover;
        float da = _rgba[i + 3];
        float outA = a + da * (1f - a);
        if (outA <= 0f) return;
        _rgba[i] = (c.R * a + _rgba[i] * da * (1f - a)) / outA;
        _rgba[i + 1] = (c.G * a + _rgba[i + 1] * da * (1f - a)) / outA;
        _rgba[i + 2] = (c.B * a + _rgba[i + 2] * da * (1f - a)) / outA;
        _rgba[i + 3] = outA;
    }

    public SpritePainter Circle(Vec2 c, float r, Rgba color, float grow = 0f) => Shape(p => Sdf.Circle(p, c, r), color, grow);
    public SpritePainter Ring(Vec2 c, float r, float thickness, Rgba color, float grow = 0f) => Shape(p => MathF.Abs(Sdf.Circle(p, c, r)) - thickness / 2f, color, grow);
    public SpritePainter Box(Vec2 c, Vec2 half, float radius, Rgba color, float degrees = 0f, float grow = 0f) => Shape(p => Sdf.Box(p, c, half, radius, degrees), color, grow);
    public SpritePainter Segment(Vec2 a, Vec2 b, float thickness, Rgba color, float grow = 0f) => Shape(p => Sdf.Segment(p, a, b) - thickness / 2f, color, grow);
    public SpritePainter Polygon(Vec2[] points, Rgba color, float grow = 0f) => Shape(p => Sdf.Polygon(p, points), color, grow);
    public SpritePainter Arc(Vec2 c, float r, float fromDegrees, float toDegrees, float thickness, Rgba color, float grow = 0f) =>
        Shape(p => Sdf.Arc(p, c, r, fromDegrees, toDegrees) - thickness / 2f, color, grow);

    /// <summary>Copies the picture into <paramref name="atlas"/> with its top-left at (x, y).</summary>
    public void WriteTo(SpriteAtlas atlas, int x, int y)
    {
        if (Dry) return;
        var pixels = atlas.Pixels;
        for (int row = 0; row < Size; row++)
            for (int col = 0; col < Size; col++)
            {
                int s = (row * Size + col) * 4;
                int d = ((y + row) * atlas.Width + x + col) * 4;
                float a = _rgba[s + 3];
                // Fully clear pixels keep the colour painted nearest, so filtering at edges never darkens them.
                pixels[d] = ToByte(_rgba[s]);
                pixels[d + 1] = ToByte(_rgba[s + 1]);
                pixels[d + 2] = ToByte(_rgba[s + 2]);
                pixels[d + 3] = ToByte(a);
            }
        atlas.MarkChanged();
    }

    private static byte ToByte(float v) => (byte)(MathUtil.Clamp01(v) * 255f + 0.5f);
}

/// <summary>Signed distances (negative inside) of the shapes the sprite painter knows.</summary>
public static class Sdf
{
    public static float Circle(Vec2 p, Vec2 c, float r) => Vec2.Distance(p, c) - r;

    public static float Box(Vec2 p, Vec2 c, Vec2 half, float radius, float degrees = 0f)
    {
        var d = p - c;
        if (degrees != 0f)
        {
            float a = -degrees * MathUtil.Deg2Rad;
            d = new Vec2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        }
        var q = new Vec2(MathF.Abs(d.X), MathF.Abs(d.Y)) - half + new Vec2(radius);
        return Vec2.Max(q, Vec2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vec2 p, Vec2 a, Vec2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = MathUtil.Clamp01(Vec2.Dot(pa, ba) / MathF.Max(1e-9f, Vec2.Dot(ba, ba)));
        return (pa - ba * h).Length();
    }

    public static float Polygon(Vec2 p, Vec2[] v)
    {
        float d = Vec2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * MathUtil.Clamp01(Vec2.Dot(w, e) / Vec2.Dot(e, e));
            d = MathF.Min(d, Vec2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Distance to a circular arc from <paramref name="from"/> to <paramref name="to"/> degrees (counter-clockwise from +x).</summary>
    public static float Arc(Vec2 p, Vec2 c, float r, float from, float to)
    {
        var d = p - c;
        float ang = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        float span = MathUtil.Wrap360(to - from);
        float rel = MathUtil.Wrap360(ang - from);
        if (rel <= span) return MathF.Abs(d.Length() - r);
        var a = c + new Vec2(MathF.Cos(from * MathUtil.Deg2Rad), MathF.Sin(from * MathUtil.Deg2Rad)) * r;
        var b = c + new Vec2(MathF.Cos(to * MathUtil.Deg2Rad), MathF.Sin(to * MathUtil.Deg2Rad)) * r;
        return MathF.Min(Vec2.Distance(p, a), Vec2.Distance(p, b));
    }

    public static Vec2[] Star(Vec2 c, float outer, float inner, int points, float rotationDegrees = 90f)
    {
        var v = new Vec2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (rotationDegrees + i * 180f / points) * MathUtil.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vec2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }
}
