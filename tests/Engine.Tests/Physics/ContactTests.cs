using Engine;

namespace Engine.Tests.Physics;

public sealed class ContactTests : PhysicsFixture
{
    private sealed class StepProbe : Component
    {
        public readonly List<bool> InStep = new();
        protected override void OnCollisionStart(in Contact contact) => InStep.Add(Time.InPhysicsStep);
    }

    [Fact]
    public void BothSidesHearOneStartWithNormalsPointingAtThemselves()
    {
        var floor = Floor();
        var floorRec = floor.Add<Recorder>();
        var ball = DynamicSphere(new Vec3(0, 2, 0), 0.5f);
        var ballRec = ball.Add<Recorder>();
        var probe = ball.Add<StepProbe>();
        Step(150); // falls, bounces a little, rests

        var fromBall = Assert.Single(ballRec.Collisions);
        var fromFloor = Assert.Single(floorRec.Collisions);
        Assert.Equal(floor.Get<BoxCollider>(), fromBall.Other);
        Assert.Equal(ball.Get<SphereCollider>(), fromFloor.Other);
        Assert.True(fromBall.Normal.Y > 0.99f, $"ball's normal {fromBall.Normal}");
        Assert.True(fromFloor.Normal.Y < -0.99f, $"floor's normal {fromFloor.Normal}");
        // Points lie on the other's surface: the floor top for the ball, the ball's bottom for the floor.
        Assert.InRange(fromBall.Point.Y, -0.05f, 0.05f);
        Assert.InRange(fromFloor.Point.Y, -0.1f, 0.1f);
        Assert.True(fromBall.RelativeVelocity.Y > 3f, $"the floor comes up at the falling ball: {fromBall.RelativeVelocity}");
        Assert.Equal(new[] { true }, probe.InStep);
    }

    [Fact]
    public void SidewaysHitNormalsFaceEachReceiver()
    {
        var wall = StaticBox(new Vec3(5, 1, 0), new Vec3(1, 4, 4));
        var wallRec = wall.Add<Recorder>();
        var ball = DynamicSphere(new Vec3(0, 1, 0), 0.25f);
        var rec = ball.Add<Recorder>();
        ball.Get<Rigidbody>()!.UseGravity = false;
        ball.Get<Rigidbody>()!.Velocity = new Vec3(10, 0, 0);
        Step(60);
        Assert.True(rec.Collisions[0].Normal.X < -0.99f, rec.Collisions[0].Normal.ToString());
        Assert.True(wallRec.Collisions[0].Normal.X > 0.99f, wallRec.Collisions[0].Normal.ToString());
        Assert.Equal(4.5f, rec.Collisions[0].Point.X, 1);
    }

    [Fact]
    public void LayersThatDontCollidePassThrough()
    {
        Engine.Physics.ApplyLayerCollisions(new LayerCollisionSettings { Ignore = { new[] { "Projectile", "9" } } });
        Assert.False(Engine.Physics.GetLayerCollision(TestLayers.Projectile, TestLayers.IgnoreProjectile));
        Assert.False(Engine.Physics.GetLayerCollision(TestLayers.IgnoreProjectile, TestLayers.Projectile));
        StaticBox(new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10), TestLayers.IgnoreProjectile);
        var ball = DynamicSphere(new Vec3(0, 1, 0), 0.25f, TestLayers.Projectile);
        var other = DynamicSphere(new Vec3(3, 1, 0), 0.25f, Layers.Default);
        Step(60);
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.InRange(other.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void TheMatrixComesFromProjectData()
    {
        var settings = Json.Read<LayerCollisionSettings>("{\"Ignore\":[[\"Projectile\",\"Ally\"],[\"Projectile\",\"IgnoreProjectile\"]]}");
        Assert.True(Engine.Physics.ApplyLayerCollisions(settings));
        Assert.False(Engine.Physics.GetLayerCollision(TestLayers.Ally, TestLayers.Projectile));
        Assert.False(Engine.Physics.GetLayerCollision(TestLayers.Projectile, TestLayers.IgnoreProjectile));
        Assert.True(Engine.Physics.GetLayerCollision(TestLayers.Projectile, TestLayers.Enemy));
        // Applying other data starts again from every layer colliding.
        Engine.Physics.ApplyLayerCollisions(new LayerCollisionSettings());
        Assert.True(Engine.Physics.GetLayerCollision(TestLayers.Ally, TestLayers.Projectile));
    }

    [Fact]
    public void ALayersCollisionMaskHoldsExactlyTheLayersItTouches()
    {
        Engine.Physics.SetLayerCollision(TestLayers.Projectile, TestLayers.IgnoreProjectile, false);
        Engine.Physics.SetLayerCollision(TestLayers.Projectile, TestLayers.Projectile, false);
        int mask = Engine.Physics.CollisionMask(TestLayers.Projectile);
        for (int other = 0; other < 32; other++)
            Assert.Equal(Engine.Physics.GetLayerCollision(TestLayers.Projectile, other), (mask & (1 << other)) != 0);
        Assert.Equal(0, mask & Layers.MaskOf(TestLayers.IgnoreProjectile));
        Assert.NotEqual(0, Engine.Physics.CollisionMask(TestLayers.IgnoreProjectile) & Layers.MaskOf(TestLayers.Enemy));
        Assert.Equal(0, Engine.Physics.CollisionMask(TestLayers.IgnoreProjectile) & Layers.MaskOf(TestLayers.Projectile));
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Physics.CollisionMask(32));
    }

    [Fact]
    public void UnknownLayerPairsAreReportedAndSkipped()
    {
        using var log = Log.Capture();
        bool ok = Engine.Physics.ApplyLayerCollisions(new LayerCollisionSettings
        {
            Ignore = { new[] { "Enemy", "Nope" }, new[] { "Enemy" }, new[] { "Enemy", "Ally" }, new[] { "40", "1" } },
        });
        Assert.False(ok);
        Assert.False(Engine.Physics.GetLayerCollision(TestLayers.Enemy, TestLayers.Ally));
        Assert.True(Engine.Physics.GetLayerCollision(TestLayers.Enemy, TestLayers.Enemy));
        Assert.Equal(3, log.Messages.Count(l => l.Contains("Layer collisions")));
    }

    [Fact]
    public void TurningALayerPairOffDropsAContactAlreadyMade()
    {
        StaticBox(new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10), TestLayers.IgnoreProjectile);
        var box = DynamicBox(new Vec3(0, 0.5f, 0), Vec3.One, layer: TestLayers.Projectile);
        Step(60);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Engine.Physics.SetLayerCollision(TestLayers.Projectile, TestLayers.IgnoreProjectile, false);
        Step(30);
        Assert.True(box.Transform.Position.Y < 0f, $"still resting at {box.Transform.Position.Y}");
    }

    [Fact]
    public void ChangingAnObjectsLayerAppliesAtOnce()
    {
        Engine.Physics.SetLayerCollision(TestLayers.Projectile, Layers.Default, false);
        Floor();
        var box = DynamicBox(new Vec3(0, 0.5f, 0), Vec3.One);
        Step(60);
        box.Layer = TestLayers.Projectile;
        Step(30);
        Assert.True(box.Transform.Position.Y < 0f);
    }

    [Theory]
    [InlineData("layer pair turned on", false)]
    [InlineData("layer pair turned on", true)]
    [InlineData("object moved to a colliding layer", false)]
    [InlineData("object moved to a colliding layer", true)]
    [InlineData("trigger made solid", false)]
    [InlineData("trigger made solid", true)]
    public void ARuleAllowingAPairTakesHoldWithoutEitherBodyMoving(string change, bool asleep)
    {
        // A weightless box rests half inside a block it may not touch (just placed, or long
        // enough to fall asleep); then the rule changes, and the block pushes it out at once.
        // The rule forbids the pair before either body joins, so the pair was never listed.
        bool trigger = change == "trigger made solid";
        if (!trigger) Engine.Physics.SetLayerCollision(TestLayers.Projectile, TestLayers.IgnoreProjectile, false);
        var block = new SceneObject("block", active: false) { Layer = TestLayers.IgnoreProjectile };
        block.Add<BoxCollider>(c => { c.Size = new Vec3(2, 2, 2); c.IsTrigger = trigger; });
        var blockRec = block.Add<Recorder>();
        block.SetActive(true);
        var box = new SceneObject("box", active: false) { Layer = TestLayers.Projectile };
        box.Transform.Position = new Vec3(0, 1.2f, 0);
        box.Add<BoxCollider>();
        var rb = box.Add<Rigidbody>(r => r.UseGravity = false);
        box.SetActive(true);
        Step(asleep ? 240 : 2);
        Assert.Equal(asleep, rb.IsSleeping);
        Assert.Empty(blockRec.Collisions);

        switch (change)
        {
            case "layer pair turned on":
                Engine.Physics.SetLayerCollision(TestLayers.Projectile, TestLayers.IgnoreProjectile, true);
                break;
            case "object moved to a colliding layer":
                box.Layer = Layers.Default;
                break;
            default:
                block.Get<BoxCollider>()!.IsTrigger = false;
                break;
        }
        Step(30);
        Assert.Single(blockRec.Collisions);
        Assert.True(box.Transform.Position.Y > 1.45f, $"still inside the block at {box.Transform.Position.Y}");
    }

    [Fact]
    public void BodiesOfOneGroupDontTouch()
    {
        Floor();
        int group = Engine.Physics.NewCollisionGroup();
        var a = DynamicBox(new Vec3(0, 0.5f, 0), Vec3.One);
        var b = DynamicBox(new Vec3(0.2f, 0.5f, 0), Vec3.One); // overlapping a
        a.Get<Rigidbody>()!.CollisionGroup = group;
        b.Get<Rigidbody>()!.CollisionGroup = group;
        Step(30);
        Assert.Equal(0.2f, b.Transform.Position.X - a.Transform.Position.X, 3);

        b.Get<Rigidbody>()!.CollisionGroup = 0; // now they push apart
        Step(30);
        Assert.True(b.Transform.Position.X - a.Transform.Position.X > 0.9f);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndOthersStillHear()
    {
        Floor();
        var ball = DynamicSphere(new Vec3(0, 1, 0), 0.5f);
        ball.Add<Thrower>();
        var rec = ball.Add<Recorder>();
        using var log = Log.Capture();
        Step(60);
        Assert.Single(rec.Collisions);
        Assert.Contains(log.Messages, l => l.Contains("Thrower") && l.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnCollisionStart(in Contact contact) => throw new InvalidOperationException("boom");
    }
}
