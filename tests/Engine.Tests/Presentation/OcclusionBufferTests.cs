using Engine;

namespace Engine.Tests.Presentation;

public class OcclusionBufferTests
{
    public OcclusionBufferTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    // An eye at the origin looking along +z, 90° tall and 16:9 wide, near plane at 0.1.
    private static OcclusionBuffer Picture(params Mat4[] boxes)
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(new ViewVolume(Vec3.Zero, Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY, 90f, 16f / 9f, 0.1f, 1000f));
        foreach (var b in boxes) buffer.AddBox(b);
        return buffer;
    }

    private static Mat4 Box(Vec3 size, Vec3 at) => Mat4.CreateScale(size) * Mat4.CreateTranslation(at);

    // A wall 8 wide, 4 tall, 0.2 thick, 5 ahead.
    private static readonly Mat4 Wall = Box(new Vec3(8f, 4f, 0.2f), new Vec3(0f, 0f, 5f));

    [Theory]
    [InlineData(0f, 0f, 8f, 0.5f, true)]     // straight behind the wall
    [InlineData(3f, 1.5f, 8f, 0.3f, true)]   // behind, near its corner
    [InlineData(0f, 0f, 4f, 0.5f, false)]    // in front of the wall
    [InlineData(0f, 0f, 5.3f, 0.5f, false)]  // reaching through it
    [InlineData(0f, 4.5f, 8f, 0.5f, false)]  // above its top edge as seen from the eye
    [InlineData(6f, 0f, 8f, 0.5f, false)]    // past its side
    [InlineData(0f, 0f, 50f, 20f, false)]    // bigger than the wall covers
    public void HidesOnlyWhatLiesWhollyBehindABox(float x, float y, float z, float radius, bool hidden) =>
        Assert.Equal(hidden, Picture(Wall).Hides(new Vec3(x, y, z), radius));

    [Fact]
    public void AGapBetweenTwoWallsKeepsWhatShowsThroughIt()
    {
        // Two walls 0.5 apart (about a tenth of the view's width at that depth): a thing behind the gap stays.
        var left = Box(new Vec3(4f, 4f, 0.2f), new Vec3(-2.25f, 0f, 5f));
        var right = Box(new Vec3(4f, 4f, 0.2f), new Vec3(2.25f, 0f, 5f));
        var buffer = Picture(left, right);
        Assert.False(buffer.Hides(new Vec3(0f, 0f, 8f), 0.1f));
        Assert.True(buffer.Hides(new Vec3(-2.5f, 0f, 8f), 0.3f));
    }

    [Fact]
    public void ABoxAcrossTheNearPlaneHidesNothing()
    {
        var buffer = Picture(Box(new Vec3(8f, 4f, 2f), new Vec3(0f, 0f, 0.5f)));
        Assert.Equal(0, buffer.Boxes);
        Assert.False(buffer.Hides(new Vec3(0f, 0f, 8f), 0.5f));
    }

    [Fact]
    public void ATurnedBoxHidesAsItStands()
    {
        // The wall turned 60° about the vertical: it reaches from near on one side to far on the
        // other, so a thing the straight wall would hide on that far side shows past its end.
        var turned = Mat4.CreateScale(new Vec3(8f, 4f, 0.2f)) * Mat4.CreateRotationY(60f * MathUtil.Deg2Rad) * Mat4.CreateTranslation(new Vec3(0f, 0f, 5f));
        var buffer = Picture(turned);
        Assert.True(Picture(Wall).Hides(new Vec3(-3f, 0f, 6f), 0.3f));
        Assert.False(buffer.Hides(new Vec3(-3f, 0f, 6f), 0.3f));
        Assert.True(buffer.Hides(new Vec3(3.5f, 0f, 6f), 0.3f));
    }

    // A tower face filling the whole view 8 ahead, for things under and behind it.
    private static readonly Mat4 Tower = Box(new Vec3(40f, 60f, 0.5f), new Vec3(0f, 0f, 8f));

    private static readonly Mat4 Floor = Box(new Vec3(10f, 0.3f, 10f), new Vec3(0f, -1.5f, 8f));

    public static TheoryData<string, Mat4, Mat4, bool> BoxCases => new()
    {
        // A plank 12 long behind the wall: its sphere reaches past the wall's edges, the plank does not.
        { "plank behind the wall", Wall, Box(new Vec3(12f, 0.2f, 0.2f), new Vec3(0f, 0f, 10f)), true },
        { "plank above the wall's top", Wall, Box(new Vec3(12f, 0.2f, 0.2f), new Vec3(0f, 4.5f, 10f)), false },
        { "plank poking through the wall", Wall, Box(new Vec3(0.2f, 0.2f, 6f), new Vec3(0f, 0f, 6f)), false },
        // A street under the eye, reaching behind it: what of it is in view lies behind the tower.
        { "street under the eye", Tower, Box(new Vec3(200f, 1f, 200f), new Vec3(0f, -30f, 0f)), true },
        { "street only just under the eye", Tower, Box(new Vec3(200f, 1f, 200f), new Vec3(0f, -2f, 0f)), false },
        { "eye inside the box", Tower, Box(new Vec3(2f, 2f, 2f), new Vec3(0f, 0f, 0.5f)), false },
        { "box wholly out of view", Wall, Box(new Vec3(1f, 1f, 1f), new Vec3(0f, 0f, -5f)), true },
        // A floor seen at a slant from above, and a layer just under it: near at one end and far
        // at the other, it is hidden cell by cell, though not by its nearest point as a whole.
        { "layer under a floor", Floor, Box(new Vec3(6f, 0.05f, 6f), new Vec3(0f, -1.7f, 8f)), true },
        { "layer under a floor, wider", Floor, Box(new Vec3(12f, 0.05f, 6f), new Vec3(0f, -1.7f, 8f)), false },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void ABoxIsHiddenOnlyByWhatCoversItsFacesInView(string what, Mat4 occluder, Mat4 box, bool hidden) =>
        Assert.True(hidden == Picture(occluder).HidesBox(box), what);

    [Fact]
    public void ABoxCalledHiddenHasNoPointInViewInFrontOfTheOccluders()
    {
        // Random walls and boxes; whenever the picture calls a box hidden, every sampled point of its
        // faces turned to the eye that lies in view must have an occluder between it and the eye.
        var rng = new Random(7);
        int hiddenSeen = 0;
        for (int scene = 0; scene < 300; scene++)
        {
            var walls = new Mat4[1 + rng.Next(3)];
            for (int i = 0; i < walls.Length; i++)
                walls[i] = RandomWall(rng);
            var buffer = Picture(walls);
            var box = RandomBox(rng, -4f, 8f);
            if (!buffer.HidesBox(box)) continue;
            hiddenSeen++;
            for (int k = 0; k < 4000; k++)
            {
                var local = new Vec3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
                int axis = rng.Next(3);
                if (axis == 0) local.X = rng.Next(2) - 0.5f; else if (axis == 1) local.Y = rng.Next(2) - 0.5f; else local.Z = rng.Next(2) - 0.5f;
                AssertHidden(walls, Vec3.Transform(local, box), $"scene {scene}");
            }
        }
        Assert.True(hiddenSeen > 20, $"only {hiddenSeen} boxes hidden: the scenes test little");
    }

    [Fact]
    public void ABoxPartlyInSightLeavesOutOnlyItsFacesWhollyBehindTheWall()
    {
        // A long low box behind the wall, below the eye: the wall covers its front (the −z face),
        // while its top (+y) reaches back above the wall's top edge as seen from the eye.
        var wall = Box(new Vec3(8f, 2.1f, 0.2f), new Vec3(0f, -1.45f, 5f));
        var box = Box(new Vec3(2f, 2f, 21f), new Vec3(0f, -2f, 19.5f));
        int behind = Picture(wall).FacesBehind(box, out bool whole);
        Assert.Equal(1 << 4, behind);
        Assert.False(whole);
        Assert.False(Picture(wall).HidesBox(box));
    }

    [Fact]
    public void ASlabReachingPastTheEyeHidesWhatLiesUnderIt()
    {
        // A floor 40 by 40 under the eye, reaching behind it, and a thing under the floor ahead.
        var buffer = Picture(Box(new Vec3(40f, 1f, 40f), new Vec3(0f, -2f, 0f)));
        Assert.Equal(1, buffer.Boxes);
        Assert.True(buffer.Hides(new Vec3(0f, -4f, 8f), 0.5f));
        Assert.False(buffer.Hides(new Vec3(0f, 1f, 8f), 0.5f)); // above it
    }

    [Fact]
    public void AFaceCalledHiddenHasNoPointInViewInFrontOfTheOccluders()
    {
        // Random walls, some of them floors reaching past the eye, and boxes: every sampled point
        // in view of a face the picture leaves out must have an occluder between it and the eye.
        var rng = new Random(11);
        int facesLeftOut = 0;
        for (int scene = 0; scene < 300; scene++)
        {
            var walls = new Mat4[2 + rng.Next(3)];
            for (int i = 0; i < walls.Length; i++)
                walls[i] = rng.Next(3) == 0
                    ? Box(new Vec3(10f + 30f * rng.NextSingle(), 0.3f, 10f + 30f * rng.NextSingle()), new Vec3(-5f + 10f * rng.NextSingle(), -1f - 3f * rng.NextSingle(), -3f + 10f * rng.NextSingle()))
                    : RandomWall(rng);
            var buffer = Picture(walls);
            var box = RandomBox(rng, -6f, 10f);
            int behind = buffer.FacesBehind(box, out _);
            for (int bit = 0; bit < 6; bit++)
            {
                if ((behind & (1 << bit)) == 0) continue;
                facesLeftOut++;
                for (int k = 0; k < 1000; k++)
                {
                    var local = new Vec3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
                    float at = (bit & 1) != 0 ? 0.5f : -0.5f;
                    if (bit / 2 == 0) local.X = at; else if (bit / 2 == 1) local.Y = at; else local.Z = at;
                    AssertHidden(walls, Vec3.Transform(local, box), $"scene {scene}, face {bit}");
                }
            }
        }
        Assert.True(facesLeftOut > 40, $"only {facesLeftOut} faces left out: the scenes test little");
    }

    private static Mat4 RandomWall(Random rng) =>
        Box(new Vec3(2f + 10f * rng.NextSingle(), 2f + 8f * rng.NextSingle(), 0.3f), new Vec3(-4f + 8f * rng.NextSingle(), -3f + 6f * rng.NextSingle(), 4f + 4f * rng.NextSingle()));

    // A box up to 12 by 6 by 12, turned about the vertical, its centre from `lowest` up `span` high.
    private static Mat4 RandomBox(Random rng, float lowest, float span)
    {
        var size = new Vec3(0.2f + 12f * rng.NextSingle(), 0.2f + 6f * rng.NextSingle(), 0.2f + 12f * rng.NextSingle());
        return Mat4.CreateScale(size) * Mat4.CreateRotationY(rng.NextSingle() * MathF.PI) * Mat4.CreateTranslation(new Vec3(-6f + 12f * rng.NextSingle(), lowest + span * rng.NextSingle(), 6f + 20f * rng.NextSingle()));
    }

    // A point in view must have one of the walls between it and the eye.
    private static void AssertHidden(Mat4[] walls, Vec3 p, string what)
    {
        if (p.Z <= 0.1f || MathF.Abs(p.X) > p.Z * 16f / 9f || MathF.Abs(p.Y) > p.Z) return; // out of view
        Assert.True(Array.Exists(walls, w => RayHits(w, p)), $"{what}: point {p} shows");
    }

    // Whether the segment from the eye (origin) to p passes through the box before reaching p.
    private static bool RayHits(Mat4 box, Vec3 p)
    {
        Mat4.Invert(box, out var inv);
        var o = Vec3.Transform(Vec3.Zero, inv);
        var d = Vec3.Transform(p, inv) - o;
        float t0 = 0f, t1 = 1f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-9f) { if (MathF.Abs(oa) > 0.5f) return false; continue; }
            float ta = (-0.5f - oa) / da, tb = (0.5f - oa) / da;
            t0 = MathF.Max(t0, MathF.Min(ta, tb));
            t1 = MathF.Min(t1, MathF.Max(ta, tb));
        }
        return t0 <= t1;
    }
}
