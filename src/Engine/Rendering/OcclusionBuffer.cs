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

    // The unit cube's faces, each as four corner numbers (bit 0: +x, bit 1: +y, bit 2: +z) in order round the face.
    private static readonly int[] Faces =
    [
        0, 2, 6, 4, /* -x */ 1, 3, 7, 5, /* +x */
        0, 1, 5, 4, /* -y */ 2, 3, 7, 6, /* +y */
        0, 1, 3, 2, /* -z */ 4, 5, 7, 6, /* +z */
    ];

    /// <summary>
    /// Draws a box: the unit cube (corners at ±0.5) placed by <paramref name="world"/>. Each face
    /// turned to the eye is cut at the near plane first, so a box reaching past the eye (a storey's
    /// slab seen from beside the tower) hides what its part in front of the eye covers.
    /// </summary>
    public void AddBox(in Mat4 world)
    {
        Span<Vec3> v = stackalloc Vec3[8];
        var centreWorld = ViewCorners(world, v, planes: 1, out bool beyondNear);
        Span<Vec3> poly = stackalloc Vec3[12];
        Span<Vec3> next = stackalloc Vec3[12];
        // Only the faces turned to the eye: the ones behind them cover nothing more.
        var toEye = _eye - centreWorld;
        bool drawn = false;
        for (int axis = 0; axis < 3; axis++)
        {
            int f = FaceTurnedToEye(world, axis, toEye, out _, out _);
            if (f < 0) continue;
            for (int k = 0; k < 4; k++) poly[k] = v[Faces[f + k]];
            // Cut at the near plane only: what reaches past the picture's edges is cut by its cells.
            int n = beyondNear ? 4 : ClipToView(poly, next, 4, planes: 1);
            if (n < 3) continue;
            ToPicture(poly, n);
            if (!drawn)
            {
                drawn = true;
                Boxes++;
                _blocksStale = true;
            }
            AddPolygon(poly, n);
        }
    }

    // The plane of a flat convex face in the picture (corners in cells, z the inverse depth), as
    // iz = a.z + gx (x - a.x) + gy (y - a.y) from the three corners spanning the most area; sign
    // is +1 for corners round it counter-clockwise. False for a face seen edge-on.
    private static bool PlaneOf(Span<Vec3> p, int n, out Vec3 a0, out float gx, out float gy, out float sign)
    {
        a0 = p[0];
        gx = gy = sign = 0f;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[i + 1 == n ? 0 : i + 1];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-4f) return false;
        sign = area > 0 ? 1f : -1f;
        int bi = 1, ci = 2;
        float det = 0f;
        for (int i = 1; i + 1 < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                float d = (p[i].X - a0.X) * (p[j].Y - a0.Y) - (p[j].X - a0.X) * (p[i].Y - a0.Y);
                if (MathF.Abs(d) > MathF.Abs(det))
                {
                    det = d;
                    bi = i;
                    ci = j;
                }
            }
        if (MathF.Abs(det) < 1e-6f) return false;
        var b0 = p[bi];
        var c0 = p[ci];
        float e1x = b0.X - a0.X, e1y = b0.Y - a0.Y, e2x = c0.X - a0.X, e2y = c0.Y - a0.Y;
        gx = ((b0.Z - a0.Z) * e2y - (c0.Z - a0.Z) * e1y) / det;
        gy = ((c0.Z - a0.Z) * e1x - (b0.Z - a0.Z) * e2x) / det;
        return true;
    }

    /// <summary>A flat convex face (projected corners in order round it), either winding.</summary>
    private void AddPolygon(Span<Vec3> p, int n)
    {
        if (!PlaneOf(p, n, out var a0, out float gx, out float gy, out float sign)) return;
        // The farthest point of a cell lies half a cell off its centre on both axes.
        float cellSlack = 0.5f * (MathF.Abs(gx) + MathF.Abs(gy));

        Bounds(p, n, out float minX, out float maxX, out float minY, out float maxY);
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        if (x0 > x1 || y0 > y1) return;

        // Each edge as a·x + b·y + c, positive inside; a whole cell inside an edge has its centre
        // at least half a cell's reach in.
        Span<Vec3> edges = stackalloc Vec3[12];
        Edges(p, n, sign, -1f, edges);
        var cells = _cells;
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            if (!RowRun(edges, n, cy, x0, x1, out float from, out float to)) continue;
            int row = y * Width;
            float iz = a0.Z + gx * (from + 0.5f - a0.X) + gy * (cy - a0.Y) - cellSlack;
            for (int x = (int)from; x <= (int)to; x++)
            {
                if (iz > cells[row + x]) cells[row + x] = iz;
                iz += gx;
            }
        }
    }

    // The edges of a face (corners in cells, in order round it) as a·x + b·y + c, positive on the
    // face's side, each moved out (cellReach +1) or in (-1) by half a cell's reach across it.
    private static void Edges(Span<Vec3> p, int n, float sign, float cellReach, Span<Vec3> edges)
    {
        for (int i = 0; i < n; i++)
        {
            var from = p[i];
            var to = p[i + 1 == n ? 0 : i + 1];
            float a = -(to.Y - from.Y) * sign;
            float b = (to.X - from.X) * sign;
            float c = -(a * from.X + b * from.Y);
            edges[i] = new Vec3(a, b, c + cellReach * 0.5f * (MathF.Abs(a) + MathF.Abs(b)));
        }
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
        FacesBehind(world, out bool whole);
        return whole;
    }

    /// <summary>
    /// The faces of a box (the unit cube placed by <paramref name="world"/>) turned to the eye that
    /// need not be drawn: wholly behind the boxes drawn so far, or out of view. Bit 2·axis + 1 is
    /// the face on the axis's + side, bit 2·axis the − side's. <paramref name="whole"/> is true when
    /// every face turned to the eye is among them (nothing of the box shows). An eye on a face's
    /// plane or inside the box gets 0 (everything drawn). The big faces the test keeps are the ones
    /// the rasteriser spends its time on, depth-tested pixel by pixel even where nothing shows.
    /// </summary>
    public int FacesBehind(in Mat4 world, out bool whole)
    {
        whole = false;
        if (Boxes == 0) return 0;
        Span<Vec3> v = stackalloc Vec3[8];
        var centreWorld = ViewCorners(world, v, planes: 5, out bool allInside);
        var toEye = _eye - centreWorld;
        Span<Vec3> poly = stackalloc Vec3[12];
        Span<Vec3> next = stackalloc Vec3[12];
        int turned = 0, behind = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            // Only faces turned to the eye show (the others are culled as back faces). An eye on a
            // face's plane or inside the box: no answer but "drawn".
            int f = FaceTurnedToEye(world, axis, toEye, out float side, out float reach);
            if (f < 0)
            {
                if (MathF.Abs(side) >= reach * 0.999f) return 0;
                continue;
            }
            int bit = 1 << (axis * 2 + (side > 0f ? 1 : 0));
            turned |= bit;
            for (int k = 0; k < 4; k++) poly[k] = v[Faces[f + k]];
            // A box wholly in view needs no cutting.
            int n = allInside ? 4 : ClipToView(poly, next, 4);
            // A face out of view, or covered whole by nearer boxes: the quick test by the face's
            // outline and nearest point first, then cell by cell at the face's own depth there.
            if (n == 0 || Covered(poly, n) || PlaneCovered(poly, n)) behind |= bit;
        }
        whole = turned != 0 && behind == turned;
        return behind;
    }

    // The face across one axis of the unit cube placed by world that is turned to the eye (its
    // first corner number in Faces), or -1 when the eye lies between the two faces' planes.
    // side: the eye's offset from the centre along the axis (times its length), reach: where the
    // faces' planes stand on that measure.
    private static int FaceTurnedToEye(in Mat4 world, int axis, Vec3 toEye, out float side, out float reach)
    {
        var half = axis == 0 ? new Vec3(world.M11, world.M12, world.M13) : axis == 1 ? new Vec3(world.M21, world.M22, world.M23) : new Vec3(world.M31, world.M32, world.M33);
        side = Vec3.Dot(toEye, half);
        reach = 0.5f * half.LengthSquared();
        // The eye beyond the +face or the −face plane (half the axis from the centre).
        return side > reach ? axis * 8 + 4 : side < -reach ? axis * 8 : -1;
    }

    // The corners of the unit cube placed by world, in view space (x right, y up, z along the
    // view): the centre and the half axes turned once, a corner their sum. inside: every corner
    // lies inside the first `planes` of the view's planes (1: the near plane alone). Returns the
    // box's centre in the world.
    private Vec3 ViewCorners(in Mat4 world, Span<Vec3> v, int planes, out bool inside)
    {
        var centreWorld = new Vec3(world.M41, world.M42, world.M43);
        var c = ToView(centreWorld - _eye);
        var hx = ToView(new Vec3(world.M11, world.M12, world.M13) * 0.5f);
        var hy = ToView(new Vec3(world.M21, world.M22, world.M23) * 0.5f);
        var hz = ToView(new Vec3(world.M31, world.M32, world.M33) * 0.5f);
        inside = true;
        for (int i = 0; i < 8; i++)
        {
            v[i] = c + ((i & 1) != 0 ? hx : -hx) + ((i & 2) != 0 ? hy : -hy) + ((i & 4) != 0 ? hz : -hz);
            for (int plane = 0; plane < planes && inside; plane++) inside = Inside(plane, v[i]) >= 0f;
        }
        return centreWorld;
    }

    private Vec3 ToView(Vec3 d) => new(Vec3.Dot(d, _right), Vec3.Dot(d, _up), Vec3.Dot(d, _forward));

    // Cuts a convex polygon (view space) to the view: in front of the near plane and (unless
    // `planes` is 1) inside the four side planes. The result is left in poly; returns its corner
    // count (0: nothing in view).
    private int ClipToView(Span<Vec3> poly, Span<Vec3> scratch, int n, int planes = 5)
    {
        for (int plane = 0; plane < planes && n > 0; plane++)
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

    // Whether every cell a face in view (view space, cut to the view) may touch holds a box nearer
    // than the face's own nearest point in that cell: tighter than one depth for the whole face,
    // which a floor seen at a slant (near at one end, far at the other) or a layer lying just
    // under another never passes. The face is turned into the picture in place.
    private bool PlaneCovered(Span<Vec3> p, int n)
    {
        if (n < 3) return false;
        ToPicture(p, n);
        if (!PlaneOf(p, n, out var a0, out float gx, out float gy, out float sign)) return false;
        // The nearest point of a cell lies half a cell off its centre on both axes.
        float cellSlack = 0.5f * (MathF.Abs(gx) + MathF.Abs(gy));
        Bounds(p, n, out float minX, out float maxX, out float minY, out float maxY);
        // The face is cut to the view: what lies past the picture's edges is not seen.
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Floor(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Floor(maxY));
        if (x0 > x1 || y0 > y1) return false;
        // Each edge as a·x + b·y + c, positive inside; a cell the face may touch has its centre
        // less than half a cell's reach outside every edge, and those of a row are one run.
        Span<Vec3> edges = stackalloc Vec3[12];
        Edges(p, n, sign, 1f, edges);
        var cells = _cells;
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            if (!RowRun(edges, n, cy, x0, x1, out float from, out float to)) continue;
            int row = y * Width;
            float iz = a0.Z + gx * (from + 0.5f - a0.X) + gy * (cy - a0.Y) + cellSlack;
            for (int x = (int)from; x <= (int)to; x++)
            {
                if (cells[row + x] <= iz * Margin) return false;
                iz += gx;
            }
        }
        return true;
    }

    // A face in view space (in front of the near plane) into the picture: x, y in cells, z the inverse depth.
    private void ToPicture(Span<Vec3> p, int n)
    {
        for (int k = 0; k < n; k++)
        {
            var q = p[k];
            float iz = 1f / MathF.Max(q.Z, _near);
            p[k] = new Vec3(Width * 0.5f + q.X * _sx * iz, Height * 0.5f - q.Y * _sy * iz, iz);
        }
    }

    private static void Bounds(Span<Vec3> p, int n, out float minX, out float maxX, out float minY, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, p[i].X);
            maxX = MathF.Max(maxX, p[i].X);
            minY = MathF.Min(minY, p[i].Y);
            maxY = MathF.Max(maxY, p[i].Y);
        }
    }

    // The cells of row cy (between x0 and x1) whose centres lie on the inner side of every edge
    // (a·x + b·y + c >= 0): a convex face's are one run, each edge bounding it from one side.
    private static bool RowRun(Span<Vec3> edges, int n, float cy, int x0, int x1, out float from, out float to)
    {
        from = x0;
        to = x1;
        for (int i = 0; i < n; i++)
        {
            var e = edges[i];
            float rest = e.Y * cy + e.Z;
            if (e.X > 0f) from = MathF.Max(from, MathF.Ceiling(-rest / e.X - 0.5f));
            else if (e.X < 0f) to = MathF.Min(to, MathF.Floor(-rest / e.X - 0.5f));
            else if (rest < 0f) return false;
        }
        return from <= to;
    }
}
