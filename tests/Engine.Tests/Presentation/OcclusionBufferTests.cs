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
        buffer.Begin(Vec3.Zero, Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY, 1f, 16f / 9f, 0.1f);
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
}
