namespace Engine;

/// <summary>
/// A coarse depth picture of the big boxes in view (walls, slabs, pillars, sills), drawn on the
/// processor before the frame so that what stands wholly behind them (the guards and props of the
/// storeys the camera looks past, the skyline behind the tower) is never sent to the card. The
/// answer errs on the side of drawing: a box only hides the cells it covers whole, at the depth
/// of its farthest point in each cell, and a thing is hidden only when every cell its bounding
/// sphere may cover is covered by a box nearer than the sphere's nearest point.
/// </summary>
public sealed class OcclusionBuffer
{
    public const int Width = 128, Height = 72;
    // Things hide only behind boxes at least this much nearer (relative, in inverse depth).
    private const float Margin = 1.002f;

    // Inverse depth (1 / distance along the view) of the nearest box in each cell; 0 = nothing.
    private readonly float[] _cells = new float[Width * Height];
    // The farthest (smallest inverse depth) cell of each block of 8×8 cells, made again when a box
    // has been drawn since: a test skips a block covered near enough as a whole.
    private const int Block = 8, BlocksX = Width / Block, BlocksY = Height / Block;
    private readonly float[] _blocks = new float[BlocksX * BlocksY];
    private bool _blocksStale;
    private Vec3 _eye, _forward, _right, _up;
    private float _near, _sx, _sy, _tanX, _tanY;

    /// <summary>Boxes drawn into the picture since <see cref="Begin"/>.</summary>
    public int Boxes { get; private set; }

    /// <summary>Empties the picture for <paramref name="view"/> (the camera's view this frame).</summary>
    public void Begin(in ViewVolume view)
    {
        _eye = view.Eye;
        _forward = view.Forward;
        _right = view.Right;
        _up = view.Up;
        _near = MathF.Max(view.Near, 0.01f);
        _tanX = view.TanX;
        _tanY = view.TanY;
        _sx = 0.5f * Width / _tanX;
        _sy = 0.5f * Height / _tanY;
        Array.Clear(_cells);
        Boxes = 0;
        _blocksStale = true;
    }

    // A point in the picture: x, y in cells, z its inverse depth.
    private Vec3 Project(Vec3 world, out float depth)
    {
        var d = world - _eye;
        depth = Vec3.Dot(d, _forward);
        float iz = 1f / depth;
        return new Vec3(Width * 0.5f + Vec3.Dot(d, _right) * _sx * iz, Height * 0.5f - Vec3.Dot(d, _up) * _sy * iz, iz);
    }

    // The unit cube's faces, each as four corner numbers (bit 0: +x, bit 1: +y, bit 2: +z) in order round the face.
    private static readonly int[] Faces =
    [
        0, 2, 6, 4, /* -x */ 1, 3, 7, 5, /* +x */
        0, 1, 5, 4, /* -y */ 2, 3, 7, 6, /* +y */
        0, 1, 3, 2, /* -z */ 4, 5, 7, 6, /* +z */
    ];

    /// <summary>
    /// Draws a box: the unit cube (corners at ±0.5) placed by <paramref name="world"/>. A box with
    /// a corner at or behind the near plane is left out (it hides nothing, which is safe).
    /// </summary>
    public void AddBox(in Mat4 world)
    {
        Span<Vec3> p = stackalloc Vec3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vec3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
            p[i] = Project(Vec3.Transform(local, world), out float depth);
            if (depth <= _near) return;
        }
        Boxes++;
        _blocksStale = true;
        // Only the faces turned to the eye: the ones behind them cover nothing more.
        var centre = new Vec3(world.M41, world.M42, world.M43);
        var toEye = _eye - centre;
        for (int axis = 0; axis < 3; axis++)
        {
            var half = axis == 0 ? new Vec3(world.M11, world.M12, world.M13) : axis == 1 ? new Vec3(world.M21, world.M22, world.M23) : new Vec3(world.M31, world.M32, world.M33);
            float side = Vec3.Dot(toEye, half);
            float reach = 0.5f * half.LengthSquared();
            // The eye beyond the +face or the −face plane (half the axis from the centre).
            int f = side > reach ? axis * 8 + 4 : side < -reach ? axis * 8 : -1;
            if (f >= 0) AddQuad(p[Faces[f]], p[Faces[f + 1]], p[Faces[f + 2]], p[Faces[f + 3]]);
        }
    }

    /// <summary>A flat convex four-sided face (projected corners in order round it), either winding.</summary>
    private void AddQuad(Vec3 a, Vec3 b, Vec3 c, Vec3 d)
    {
        // Twice the signed area; a face seen edge-on covers nothing whole.
        float area = (c.X - a.X) * (d.Y - b.Y) - (d.X - b.X) * (c.Y - a.Y);
        if (MathF.Abs(area) < 1e-4f) return;
        float sign = area > 0 ? 1f : -1f;
        // The inverse depth is linear across the projected face: iz = za + gx (x - a.x) + gy (y - a.y).
        float e1x = b.X - a.X, e1y = b.Y - a.Y, e2x = c.X - a.X, e2y = c.Y - a.Y;
        float det = e1x * e2y - e2x * e1y;
        if (MathF.Abs(det) < 1e-6f) return;
        float gx = ((b.Z - a.Z) * e2y - (c.Z - a.Z) * e1y) / det;
        float gy = ((c.Z - a.Z) * e1x - (b.Z - a.Z) * e2x) / det;
        // The farthest point of a cell lies half a cell off its centre on both axes.
        float cellSlack = 0.5f * (MathF.Abs(gx) + MathF.Abs(gy));

        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X))));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y))));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y))));
        if (x0 > x1 || y0 > y1) return;

        Edge(a, b, sign, out float a0, out float b0, out float c0);
        Edge(b, c, sign, out float a1, out float b1, out float c1);
        Edge(c, d, sign, out float a2, out float b2, out float c2);
        Edge(d, a, sign, out float a3, out float b3, out float c3);
        // The whole cell inside an edge: its centre at least half a cell's reach in.
        c0 -= 0.5f * (MathF.Abs(a0) + MathF.Abs(b0));
        c1 -= 0.5f * (MathF.Abs(a1) + MathF.Abs(b1));
        c2 -= 0.5f * (MathF.Abs(a2) + MathF.Abs(b2));
        c3 -= 0.5f * (MathF.Abs(a3) + MathF.Abs(b3));
        var cells = _cells;
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            int row = y * Width;
            float cx = x0 + 0.5f;
            float e0 = a0 * cx + b0 * cy + c0, e1 = a1 * cx + b1 * cy + c1, e2 = a2 * cx + b2 * cy + c2, e3 = a3 * cx + b3 * cy + c3;
            float iz = a.Z + gx * (cx - a.X) + gy * (cy - a.Y) - cellSlack;
            for (int x = x0; x <= x1; x++)
            {
                if (e0 >= 0f && e1 >= 0f && e2 >= 0f && e3 >= 0f && iz > cells[row + x]) cells[row + x] = iz;
                e0 += a0;
                e1 += a1;
                e2 += a2;
                e3 += a3;
                iz += gx;
            }
        }
    }

    // The edge from p to q as a·x + b·y + c, positive on the face's side.
    private static void Edge(Vec3 p, Vec3 q, float sign, out float a, out float b, out float c)
    {
        a = -(q.Y - p.Y) * sign;
        b = (q.X - p.X) * sign;
        c = -(a * p.X + b * p.Y);
    }

    /// <summary>True when the sphere lies wholly behind the boxes drawn so far.</summary>
    public bool Hides(Vec3 centre, float radius)
    {
        if (Boxes == 0) return false;
        var d = centre - _eye;
        float z = Vec3.Dot(d, _forward);
        float zNear = z - radius;
        if (zNear <= _near) return false;
        float x = Vec3.Dot(d, _right), y = Vec3.Dot(d, _up);
        // The sphere lies in the box x ± r, y ± r, z ± r, whose outline is bounded by its corners.
        float zFar = z + radius;
        float left = MathF.Min((x - radius) / zNear, (x - radius) / zFar) * _sx + Width * 0.5f;
        float right = MathF.Max((x + radius) / zNear, (x + radius) / zFar) * _sx + Width * 0.5f;
        float top = Height * 0.5f - MathF.Max((y + radius) / zNear, (y + radius) / zFar) * _sy;
        float bottom = Height * 0.5f - MathF.Min((y - radius) / zNear, (y - radius) / zFar) * _sy;
        return RectCovered(left, right, top, bottom, zNear);
    }

    // Whether every cell of the rectangle (in cells) holds a box nearer than zNear. A rectangle off
    // the picture is not called covered: the view's own test decides.
    private bool RectCovered(float left, float right, float top, float bottom, float zNear)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(left)), x1 = Math.Min(Width - 1, (int)MathF.Floor(right));
        int y0 = Math.Max(0, (int)MathF.Floor(top)), y1 = Math.Min(Height - 1, (int)MathF.Floor(bottom));
        if (x0 > x1 || y0 > y1) return false;
        if (_blocksStale) MakeBlocks();
        float need = Margin / zNear;
        for (int by = y0 / Block; by <= y1 / Block; by++)
        {
            for (int bx = x0 / Block; bx <= x1 / Block; bx++)
            {
                if (_blocks[by * BlocksX + bx] > need) continue;
                int cy0 = Math.Max(y0, by * Block), cy1 = Math.Min(y1, by * Block + Block - 1);
                int cx0 = Math.Max(x0, bx * Block), cx1 = Math.Min(x1, bx * Block + Block - 1);
                for (int yy = cy0; yy <= cy1; yy++)
                {
                    int row = yy * Width;
                    for (int xx = cx0; xx <= cx1; xx++)
                        if (_cells[row + xx] <= need) return false;
                }
            }
        }
        return true;
    }

    private void MakeBlocks()
    {
        for (int by = 0; by < BlocksY; by++)
            for (int bx = 0; bx < BlocksX; bx++)
            {
                float least = float.MaxValue;
                for (int yy = by * Block; yy < by * Block + Block; yy++)
                {
                    int row = yy * Width + bx * Block;
                    for (int xx = 0; xx < Block; xx++) least = MathF.Min(least, _cells[row + xx]);
                }
                _blocks[by * BlocksX + bx] = least;
            }
        _blocksStale = false;
    }

    /// <summary>
    /// True when a box (the unit cube placed by <paramref name="world"/>) lies wholly behind the boxes
    /// drawn so far. Tighter than the sphere test for long and flat boxes (a street, a slab, a
    /// building behind the tower): each face turned to the eye is cut to the view first, so only the
    /// part of it on screen has to be covered, and only by boxes nearer than that part's nearest point.
    /// </summary>
    public bool HidesBox(in Mat4 world)
    {
        if (Boxes == 0) return false;
        // The corners in view space: x right, y up, z along the view.
        // The centre and the half axes turned into view space once; a corner is their sum.
        var centreWorld = new Vec3(world.M41, world.M42, world.M43);
        var c = ToView(centreWorld - _eye);
        var hx = ToView(new Vec3(world.M11, world.M12, world.M13) * 0.5f);
        var hy = ToView(new Vec3(world.M21, world.M22, world.M23) * 0.5f);
        var hz = ToView(new Vec3(world.M31, world.M32, world.M33) * 0.5f);
        Span<Vec3> v = stackalloc Vec3[8];
        bool allInside = true;
        for (int i = 0; i < 8; i++)
        {
            v[i] = c + ((i & 1) != 0 ? hx : -hx) + ((i & 2) != 0 ? hy : -hy) + ((i & 4) != 0 ? hz : -hz);
            for (int plane = 0; plane < 5 && allInside; plane++) allInside = Inside(plane, v[i]) >= 0f;
        }
        var toEye = _eye - centreWorld;
        Span<Vec3> poly = stackalloc Vec3[12];
        Span<Vec3> next = stackalloc Vec3[12];
        bool anyFace = false;
        for (int axis = 0; axis < 3; axis++)
        {
            var half = axis == 0 ? new Vec3(world.M11, world.M12, world.M13) : axis == 1 ? new Vec3(world.M21, world.M22, world.M23) : new Vec3(world.M31, world.M32, world.M33);
            float side = Vec3.Dot(toEye, half);
            float reach = 0.5f * half.LengthSquared();
            // Only faces turned to the eye show (the others are culled as back faces). An eye on a
            // face's plane or inside the box: no answer but "drawn".
            int f = side > reach ? axis * 8 + 4 : side < -reach ? axis * 8 : -1;
            if (f < 0)
            {
                if (MathF.Abs(side) >= reach * 0.999f) return false;
                continue;
            }
            anyFace = true;
            for (int k = 0; k < 4; k++) poly[k] = v[Faces[f + k]];
            // A box wholly in view needs no cutting.
            int n = allInside ? 4 : ClipToView(poly, next, 4);
            if (n == 0) continue; // this face is out of view
            if (!Covered(poly, n)) return false;
        }
        return anyFace;
    }

    private Vec3 ToView(Vec3 d) => new(Vec3.Dot(d, _right), Vec3.Dot(d, _up), Vec3.Dot(d, _forward));

    // Cuts a convex polygon (view space) to the view: in front of the near plane and inside the four
    // side planes. The result is left in poly; returns its corner count (0: nothing in view).
    private int ClipToView(Span<Vec3> poly, Span<Vec3> scratch, int n)
    {
        for (int plane = 0; plane < 5 && n > 0; plane++)
        {
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % n];
                float da = Inside(plane, a), db = Inside(plane, b);
                if (da >= 0f) scratch[m++] = a;
                if ((da >= 0f) != (db >= 0f)) scratch[m++] = a + (b - a) * (da / (da - db));
            }
            n = m;
            scratch[..n].CopyTo(poly);
        }
        return n;
    }

    // How far inside one of the view's planes a view-space point lies (negative: outside).
    private float Inside(int plane, Vec3 p) => plane switch
    {
        0 => p.Z - _near,
        1 => p.Z * _tanX - p.X,
        2 => p.Z * _tanX + p.X,
        3 => p.Z * _tanY - p.Y,
        _ => p.Z * _tanY + p.Y,
    };

    // Whether every cell the polygon (view space, in view) may touch holds a box nearer than its nearest point.
    private bool Covered(Span<Vec3> poly, int n)
    {
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue, zMin = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var p = poly[i];
            float z = MathF.Max(p.Z, _near);
            float x = Width * 0.5f + p.X * _sx / z, y = Height * 0.5f - p.Y * _sy / z;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
            zMin = MathF.Min(zMin, z);
        }
        return zMin > _near && RectCovered(left, right, top, bottom, zMin);
    }
}
