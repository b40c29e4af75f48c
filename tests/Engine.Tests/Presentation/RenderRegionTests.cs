/*
 * Checks how a RenderRegion takes over the mesh renderers under a root: which lists they appear
 * in, how their placements follow moves, what happens when they are switched off or destroyed, and
 * that reading them allocates nothing. Part builds the small hierarchy, RenderRegion.Hold claims
 * its renderers, and the tests then change transforms or objects and read Members back. The region
 * and renderer lists are static, so the constructor resets the runtime before each test case.
 */
using Engine;

namespace Engine.Tests.Presentation;

public class RenderRegionTests
{
    public RenderRegionTests() => Runtime.Reset();

    // A storey-like part: a root with three boxes in a row, one of them a child of another.
    private static (SceneObject Root, MeshRenderer[] Boxes) Part(Vec3 at)
    {
        // Box 2 hangs under box 1, so its local x of 4 puts it 6 from the root. Moving box 1 or
        // the root therefore moves it too, which the move test relies on.
        var root = new SceneObject("part");
        root.Transform.Position = at;
        var boxes = new MeshRenderer[3];
        SceneObject? parent = root;
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject($"box {i}", parent: i == 2 ? parent : root);
            o.Transform.LocalPosition = new Vec3(i * 2f, 0f, 0f);
            boxes[i] = o.Add<MeshRenderer>();
            parent = o;
        }
        return (root, boxes);
    }

    private static Vec3 CentreOf(RenderRegion region, MeshRenderer r)
    {
        // Reads Members afresh on each call, so a result taken after a move shows whether the
        // region has caught up. A renderer the region does not hold fails the test by the throw.
        foreach (var m in region.Members)
            if (m.Renderer == r) return m.Centre;
        throw new InvalidOperationException("not a member");
    }

    [Fact]
    public void AHeldPartLeavesTheLooseListButStaysInTheDrawingList()
    {
        var (root, boxes) = Part(new Vec3(0f, 0f, 10f));
        var outside = new SceneObject("guard").Add<MeshRenderer>();
        var region = RenderRegion.Hold(root);

        Assert.Equal(3, region.Count);
        Assert.Contains(region, RenderRegion.All);
        Assert.All(boxes, b => Assert.Same(region, b.Region));
        // Compared whole, so the list must hold the unheld renderer and nothing else, including
        // leftovers from an earlier test.
        Assert.Equal([outside], MeshRenderer.Loose);
        Assert.All(boxes, b => Assert.Contains(b, MeshRenderer.All));
        // Held once: a second region over the same part takes nothing.
        Assert.Equal(0, RenderRegion.Hold(root).Count);
    }

    [Theory]
    [InlineData("the member itself", 0)]
    [InlineData("the member's parent", 1)]
    [InlineData("the part's root", 2)]
    public void AMemberThatMovesIsDrawnWhereItStandsNow(string moved, int which)
    {
        var (root, boxes) = Part(new Vec3(0f, 0f, 10f));
        var region = RenderRegion.Hold(root);
        var box = boxes[2];
        Assert.Equal(box.Transform.Position, CentreOf(region, box));

        var shift = new Vec3(0f, 5f, 0f);
        // All three choices move box 2 by the same shift, but only the first touches its own
        // transform; the others reach it through its ancestors.
        var t = which switch { 0 => box.Transform, 1 => boxes[1].Transform, _ => root.Transform };
        t.Position += shift;

        Assert.Equal(box.Transform.Position, CentreOf(region, box));
        // The bounding sphere must follow the move as well. This checks the member's centre
        // against it, not the member's full extent.
        Assert.True(Vec3.Distance(region.Centre, box.Transform.Position) <= region.Radius, moved);
    }

    [Fact]
    public void ASwitchedOffOrDestroyedMemberIsNotLiveAndADestroyedOneLeaves()
    {
        var (root, boxes) = Part(Vec3.Zero);
        var region = RenderRegion.Hold(root);
        boxes[0].Object.SetActive(false);
        Assert.False(boxes[0].IsLive);
        Assert.DoesNotContain(boxes[0], MeshRenderer.Loose);

        // The tick comes between destroying the object and reading the region, so the member is
        // only required to be gone once a frame has run.
        boxes[1].Object.Destroy();
        Runtime.Tick(0.016f);
        Assert.Equal(region.Count, region.Members.Length);
        Assert.DoesNotContain(region.Members.ToArray(), m => m.Renderer == boxes[1]);
        boxes[0].Object.SetActive(true);
        Assert.True(boxes[0].IsLive);
        // Switching a member off and on again leaves it with its region; it must not come back as
        // a loose renderer.
        Assert.DoesNotContain(boxes[0], MeshRenderer.Loose);
    }

    [Fact]
    public void ReadingARegionAllocatesNothingStillOrAfterAMove()
    {
        var regions = new List<RenderRegion>();
        for (int i = 0; i < 8; i++) regions.Add(RenderRegion.Hold(Part(new Vec3(0f, i * 3f, 0f)).Root));
        float sum = 0f;
        void ReadAll()
        {
            // As the drawer walks them: by index (an interface's enumerator is an allocation).
            var all = RenderRegion.All;
            for (int i = 0; i < all.Count; i++)
                foreach (var m in all[i].Members) sum += m.Radius;
        }
        // A first pass before measuring keeps one-time costs, such as first-use setup, out of the
        // count.
        ReadAll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ten moves in all, at frames 0 to 90, go through regions 0 to 7 and then 0 and 1 again,
        // so both still and moved regions are read while measuring.
        for (int frame = 0; frame < 100; frame++)
        {
            // Every tenth frame a part moves: its region reads its placements again.
            if (frame % 10 == 0) regions[frame / 10 % regions.Count].Members[0].Renderer.Transform.Position += Vec3.UnitX;
            ReadAll();
        }
        // The counter covers the current thread only, so work on other threads does not disturb
        // it. The tolerance is zero bytes.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0f);
    }
}
