using Tests.Shared;
using Engine;

namespace Engine.Tests.Physics;

public sealed class QueryTests : PhysicsFixture
{
    private readonly SceneObject _wall;
    private readonly SceneObject _enemy;

    public QueryTests()
    {
        // Looking along +z: a wall (front face at z 4.5) and, behind it, an enemy box (front face at z 9.5).
        _wall = StaticBox(new Vec3(0, 0, 5), new Vec3(4, 4, 1), Layers.Default, "wall");
        _enemy = StaticBox(new Vec3(0, 0, 10), new Vec3(1, 2, 1), TestLayers.Enemy, "enemy");
    }

    [Theory]
    [InlineData(float.PositiveInfinity, Layers.Everything, "wall", 4.5f)]
    [InlineData(20f, 1 << TestLayers.Enemy, "enemy", 9.5f)]
    [InlineData(3f, Layers.Everything, null, 0f)]            // aim point before the wall: nothing struck
    [InlineData(7f, Layers.Everything, "wall", 4.5f)]        // aim point beyond the wall: the wall
    [InlineData(9f, 1 << TestLayers.Enemy, null, 0f)]            // enemy lies past the ray's end
    [InlineData(20f, 1 << TestLayers.Ally, null, 0f)]            // nothing on that layer
    public void RayCastHonoursMaskAndLength(float length, int mask, string? expected, float distance)
    {
        bool hit = Engine.Physics.RayCast(Vec3.Zero, Vec3.UnitZ * 0.5f, out var h, length, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Object.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vec3(0, 0, distance), h.Point);
        Assert.Equal(-1f, h.Normal.Z, 3);
    }

    [Fact]
    public void RayStartingInsideAColliderPassesOutOfIt()
    {
        // From inside the wall the first thing struck is the enemy behind it.
        Assert.True(Engine.Physics.RayCast(new Vec3(0, 0, 5), Vec3.UnitZ, out var h));
        Assert.Equal(_enemy, h.Object);
        Assert.Equal(4.5f, h.Distance, 3);
    }

    [Fact]
    public void RaysPassTriggersUnlessAsked()
    {
        _wall.Get<BoxCollider>()!.IsTrigger = true;
        Assert.True(Engine.Physics.RayCast(Vec3.Zero, Vec3.UnitZ, out var solid));
        Assert.Equal(_enemy, solid.Object);
        Assert.True(Engine.Physics.RayCast(Vec3.Zero, Vec3.UnitZ, out var any, hitTriggers: true));
        Assert.Equal(_wall, any.Object);
    }

    [Fact]
    public void RayCastAllListsEveryHitNearestFirst()
    {
        var hits = new List<RayHit> { default };
        int n = Engine.Physics.RayCastAll(new Vec3(0, 0, 20), -Vec3.UnitZ, hits);
        Assert.Equal(2, n);
        Assert.Equal(new[] { "enemy", "wall" }, hits.Select(h => h.Object.Name));
        Assert.Equal(9.5f, hits[0].Distance, 3);
        Assert.Equal(14.5f, hits[1].Distance, 3);
    }

    [Fact]
    public void RayFindsATurnedBoxWhereItIs()
    {
        // A long thin box turned 90° about y lies along x: a ray along x from afar strikes its end.
        var bar = new SceneObject("bar", active: false);
        bar.Transform.Position = new Vec3(0, 10, 0);
        bar.Transform.EulerAngles = new Vec3(0, 90, 0);
        bar.Add<BoxCollider>(c => c.Size = new Vec3(0.2f, 0.2f, 4f));
        bar.SetActive(true);
        Assert.True(Engine.Physics.RayCast(new Vec3(-10, 10, 0), Vec3.UnitX, out var h));
        Assert.Equal(8f, h.Distance, 3);
        Assert.False(Engine.Physics.RayCast(new Vec3(0, 10, -10), Vec3.UnitZ, out _, 9.85f));
    }

    public static TheoryData<string, float, bool> OverlapEdges => new()
    {
        { "box", 2.49f, false }, { "box", 2.51f, true },
        { "sphere", 2.49f, false }, { "sphere", 2.51f, true },
        { "capsule", 2.49f, false }, { "capsule", 2.51f, true },
    };

    [Theory]
    [MemberData(nameof(OverlapEdges))]
    public void SphereOverlapEdge(string shape, float radius, bool hits)
    {
        // Each shape's nearest surface is exactly 2.5 from the query centre at (0, 20, 0).
        var o = new SceneObject(shape, active: false);
        o.Transform.Position = new Vec3(3, 20, 0);
        switch (shape)
        {
            case "box": o.Add<BoxCollider>(); break;
            case "sphere": o.Add<SphereCollider>(); break;
            default: o.Add<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; }); break;
        }
        o.SetActive(true);
        var found = new List<Collider>();
        Assert.Equal(hits ? 1 : 0, Engine.Physics.OverlapSphere(new Vec3(0, 20, 0), radius, found));
        if (hits) Assert.Equal(o, found[0].Object);
    }

    [Fact]
    public void SphereOverlapIsInCreationOrderAndHonoursTheMask()
    {
        var found = new List<Collider>();
        var a = StaticBox(new Vec3(3, 30, 0), Vec3.One, TestLayers.Enemy, "a");
        var b = StaticBox(new Vec3(-3, 30, 0), Vec3.One, TestLayers.Enemy, "b");
        var c = StaticBox(new Vec3(0, 30, 3), Vec3.One, TestLayers.Ally, "c");
        var d = StaticBox(new Vec3(0, 33, 0), Vec3.One, TestLayers.Enemy, "d");
        Engine.Physics.OverlapSphere(new Vec3(0, 30, 0), 3f, found, Layers.MaskOf(TestLayers.Enemy) | Layers.MaskOf(TestLayers.Ally));
        Assert.Equal(new[] { "a", "b", "c", "d" }, found.Select(f => f.Name));

        // Moving things around (new places in the tree) doesn't change the order.
        a.Transform.Position = new Vec3(0, 30, -2.9f);
        d.Transform.Position = new Vec3(2, 31, 0);
        b.Transform.Position = new Vec3(-1, 29, 0);
        Step();
        Engine.Physics.OverlapSphere(new Vec3(0, 30, 0), 3f, found, Layers.MaskOf(TestLayers.Enemy));
        Assert.Equal(new[] { "a", "b", "d" }, found.Select(f => f.Name));
    }

    [Fact]
    public void QueriesAllocateNothing()
    {
        for (int i = 0; i < 30; i++) DynamicBox(new Vec3(i % 6, 1 + i / 6, 20), new Vec3(0.5f));
        var hits = new List<RayHit>(16);
        var found = new List<Collider>(16);
        void Queries()
        {
            for (int i = 0; i < 20; i++)
            {
                Engine.Physics.RayCast(new Vec3(i * 0.3f, 2, 0), Vec3.UnitZ, out _, 50f, Layers.Everything);
                Engine.Physics.RayCastAll(new Vec3(i * 0.3f, 2, 0), Vec3.UnitZ, hits, 50f);
            }
            Engine.Physics.OverlapSphere(new Vec3(2, 2, 20), 3f, found);
        }
        Queries();
        Assert.Equal(0, SteadyBytes.Of(Queries));
    }
}
