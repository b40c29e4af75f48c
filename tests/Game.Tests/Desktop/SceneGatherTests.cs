using Engine;
using Engine.Raylib;

namespace Game.Tests.Desktop;

/// <summary>
/// What the window would draw of a small scene, worked out on the processor: a wall ahead, and
/// boxes in front of it, half behind it and wholly behind it. Whatever shows is kept, whatever
/// is wholly hidden is left out, with the wall held by a region or walked one by one.
/// </summary>
public class SceneGatherTests
{
    public SceneGatherTests() => Runtime.Reset();

    // An eye at the origin looking along +z, 90° tall and 16:9 wide.
    private static readonly ViewVolume View = new(Vec3.Zero, Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY, 90f, 16f / 9f, 0.1f, 1000f);

    private static SceneObject Box(string name, Vec3 at, Vec3 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent: parent);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.Add<MeshRenderer>();
        return o;
    }

    private static HashSet<Vec3> Kept(SceneDrawer drawer)
    {
        drawer.Gather(View);
        var kept = new HashSet<Vec3>();
        foreach (var c in drawer.OpaqueCopies) kept.Add(c.World.Translation);
        return kept;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMeshPartlyHiddenIsDrawnAndOneWhollyHiddenIsNot(bool wallInARegion)
    {
        // A wall 8 wide and 4 tall, 5 ahead: at 8 ahead its edge is seen at x = 6.4.
        var wall = Box("wall", new Vec3(0f, 0f, 5f), new Vec3(8f, 4f, 0.2f));
        if (wallInARegion) RenderRegion.Hold(wall);
        var before = Box("in front", new Vec3(0.5f, 0f, 3f), Vec3.One * 0.5f).Transform.Position;
        var half = Box("half behind", new Vec3(6.4f, 0f, 8f), Vec3.One).Transform.Position;
        var hidden = Box("behind", new Vec3(0f, 0f, 8f), Vec3.One).Transform.Position;

        var kept = Kept(new SceneDrawer(withCard: false));

        Assert.Contains(new Vec3(0f, 0f, 5f), kept);
        Assert.Contains(before, kept);
        Assert.Contains(half, kept);
        Assert.DoesNotContain(hidden, kept);
    }

    [Fact]
    public void ABoxPartlyBehindAWallIsDrawnWithoutItsFaceTheWallHides()
    {
        // The wall covers the long low box's front; its top reaches back above the wall's edge.
        Box("wall", new Vec3(0f, -1.45f, 5f), new Vec3(8f, 2.1f, 0.2f));
        Box("long box", new Vec3(0f, -2f, 19.5f), new Vec3(2f, 2f, 21f));
        var drawer = new SceneDrawer(withCard: false);
        drawer.Gather(View);
        var copy = drawer.OpaqueCopies.ToArray().Single(c => c.World.Translation == new Vec3(0f, -2f, 19.5f));
        Assert.Equal(1 << 4, copy.HiddenFaces); // the −z face only
    }

    [Fact]
    public void GatheringBehindWallsAndAFloorPastTheEyeAllocatesNothingOnceWarm()
    {
        Box("floor", new Vec3(0f, -2f, 0f), new Vec3(40f, 1f, 40f));
        Box("wall", new Vec3(0f, 0f, 5f), new Vec3(8f, 4f, 0.2f));
        for (int i = 0; i < 20; i++) Box($"thing {i}", new Vec3(i - 10f, (i % 3) - 1f, 8f + i % 4), new Vec3(0.6f, 0.6f, 3f));
        var drawer = new SceneDrawer(withCard: false);
        drawer.Gather(View);
        long bytes = global::Tests.Shared.SteadyBytes.Of(() =>
        {
            for (int frame = 0; frame < 50; frame++) drawer.Gather(View);
        });
        Assert.Equal(0, bytes);
        Assert.NotEqual(0, drawer.Occluded);
    }

    [Fact]
    public void ARegionOutOfViewIsPassedOverAndOneMovedIntoViewIsDrawnWhereItStands()
    {
        var part = new SceneObject("part");
        part.Transform.Position = new Vec3(0f, 0f, -20f); // behind the eye
        Box("a", new Vec3(-1f, 0f, -20f), Vec3.One, part);
        Box("b", new Vec3(1f, 0f, -20f), Vec3.One, part);
        RenderRegion.Hold(part);
        var drawer = new SceneDrawer(withCard: false);
        Assert.Empty(Kept(drawer));

        part.Transform.Position = new Vec3(0f, 0f, 20f);
        Assert.Equal([new Vec3(-1f, 0f, 20f), new Vec3(1f, 0f, 20f)], Kept(drawer).OrderBy(p => p.X));
    }

    [Fact]
    public void GatheringByRegionAndOneByOneAllocatesNothingOnceWarm()
    {
        for (int storey = 0; storey < 6; storey++)
        {
            var part = new SceneObject($"storey {storey}");
            for (int i = 0; i < 20; i++) Box($"block {i}", new Vec3(i - 10f, storey * 3f - 6f, 12f), new Vec3(0.9f, 2.5f, 0.3f), part);
            RenderRegion.Hold(part);
        }
        var guards = new List<SceneObject>();
        for (int i = 0; i < 30; i++) guards.Add(Box($"guard {i}", new Vec3(i * 0.5f - 7f, 0f, 15f), Vec3.One * 0.4f));
        var drawer = new SceneDrawer(withCard: false);
        drawer.Gather(View);
        // The least of alike rounds: one-off work of the runtime's on this thread shows in one only.
        long bytes = global::Tests.Shared.SteadyBytes.Of(() =>
        {
            for (int frame = 0; frame < 50; frame++)
            {
                guards[frame % guards.Count].Transform.Position += new Vec3(0f, 0.01f, 0f);
                drawer.Gather(View);
            }
        });
        Assert.Equal(0, bytes);
        Assert.NotEqual(0, drawer.OpaqueCopies.Length);
    }
}
