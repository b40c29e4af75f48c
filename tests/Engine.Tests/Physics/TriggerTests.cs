using Engine;

namespace Engine.Tests.Physics;

public sealed class TriggerTests : PhysicsFixture
{
    private static SceneObject TriggerBox(Vec3 position, Vec3 size, string name = "zone")
    {
        var o = new SceneObject(name, active: false);
        o.Transform.Position = position;
        o.Add<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void ABodyPassingThroughHearsEnterAndExitOnceEach()
    {
        var zone = TriggerBox(new Vec3(0, 1, 0), new Vec3(2, 2, 2));
        var zoneRec = zone.Add<Recorder>();
        var ball = DynamicSphere(new Vec3(-4, 1, 0), 0.25f);
        var ballRec = ball.Add<Recorder>();
        var rb = ball.Get<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vec3(4, 0, 0);
        Step(150); // through the zone and well out of it

        Assert.Equal(new[] { ball.Get<SphereCollider>() }, zoneRec.Entered);
        Assert.Equal(new[] { ball.Get<SphereCollider>() }, zoneRec.Exited);
        Assert.Equal(new[] { zone.Get<BoxCollider>() }, ballRec.Entered);
        Assert.Equal(new[] { zone.Get<BoxCollider>() }, ballRec.Exited);
        Assert.Empty(zoneRec.Collisions);
        Assert.True(ball.Transform.Position.X > 4f, "a trigger stops nothing");
    }

    [Fact]
    public void ABodyFallingAsleepInsideStaysInside()
    {
        Floor();
        var zone = TriggerBox(new Vec3(0, 1, 0), new Vec3(4, 2, 4));
        var rec = zone.Add<Recorder>();
        var box = DynamicBox(new Vec3(0, 0.5f, 0), Vec3.One);
        Step(600); // ten seconds at rest: long enough to sleep
        Assert.True(box.Get<Rigidbody>()!.IsSleeping, "the box should be asleep by now");
        Assert.Single(rec.Entered);
        Assert.Empty(rec.Exited);

        // Woken and pushed out, it leaves once.
        box.Get<Rigidbody>()!.AddVelocityChange(new Vec3(12, 3, 0));
        Step(120);
        Assert.Single(rec.Entered);
        Assert.Single(rec.Exited);
    }

    [Fact]
    public void FlippingTheSwitchLetsProjectilesIntoTheGlass()
    {
        // A pane that is solid first, then (its floor entered) a trigger the same projectile enters.
        var pane = StaticBox(new Vec3(0, 1, 3), new Vec3(2, 2, 0.05f), name: "pane");
        var paneRec = pane.Add<Recorder>();
        SceneObject Shoot()
        {
            var shot = DynamicSphere(new Vec3(0, 1, 0), 0.05f, TestLayers.Projectile, "shot");
            var rb = shot.Get<Rigidbody>()!;
            rb.UseGravity = false;
            rb.CollisionDetection = CollisionDetection.Continuous;
            rb.Velocity = new Vec3(0, 0, 60);
            return shot;
        }

        var first = Shoot();
        Step(20);
        Assert.Single(paneRec.Collisions);
        Assert.Empty(paneRec.Entered);
        Assert.True(first.Transform.Position.Z < 3f, "a solid pane stops the shot");
        first.SetActive(false);

        pane.Get<BoxCollider>()!.IsTrigger = true;
        var second = Shoot();
        Step(20);
        Assert.Single(paneRec.Collisions);
        Assert.Equal(new[] { second.Get<SphereCollider>() }, paneRec.Entered);
        Assert.True(second.Transform.Position.Z > 10f, "the shot passes into and through the trigger");
    }

    [Fact]
    public void TriggersSeeOnlyLayersThatCollide()
    {
        Engine.Physics.SetLayerCollision(TestLayers.Enemy, Layers.Default, false);
        var zone = TriggerBox(new Vec3(0, 1, 0), new Vec3(2, 2, 2));
        var rec = zone.Add<Recorder>();
        var enemy = DynamicSphere(new Vec3(0, 1, 0), 0.25f, TestLayers.Enemy);
        enemy.Get<Rigidbody>()!.UseGravity = false;
        DynamicSphere(new Vec3(0.5f, 1, 0), 0.25f).Get<Rigidbody>()!.UseGravity = false;
        Step(3);
        var other = Assert.Single(rec.Entered);
        Assert.Equal(Layers.Default, other.Object.Layer);
    }

    [Fact]
    public void DeactivatingInsideTellsTheTriggerOnlyAndReactivatingEntersAgain()
    {
        // A pooled object switched off inside a zone: the zone hears it leave (it is gone), the
        // switched-off object hears nothing; switched on again inside, both hear an enter.
        var zone = TriggerBox(new Vec3(0, 1, 0), new Vec3(2, 2, 2));
        var zoneRec = zone.Add<Recorder>();
        var ball = DynamicSphere(new Vec3(0, 1, 0), 0.25f);
        ball.Get<Rigidbody>()!.UseGravity = false;
        var ballRec = ball.Add<Recorder>();
        Step(2);
        ball.SetActive(false);
        Step(2);
        Assert.Single(zoneRec.Exited);
        Assert.Empty(ballRec.Exited);
        ball.SetActive(true);
        Step(2);
        Assert.Equal(2, zoneRec.Entered.Count);
        Assert.Equal(2, ballRec.Entered.Count);
    }

    [Theory]
    [InlineData(0, 7, true)]  // no group on the volume: it hears the body
    [InlineData(7, 0, true)]  // a body in no group is heard
    [InlineData(7, 7, false)] // a volume and a body of one group never meet (a character's volume and its own bones)
    [InlineData(7, 8, true)]
    public void AVolumeInABodysGroupNeverHearsIt(int volumeGroup, int bodyGroup, bool heard)
    {
        var zone = TriggerBox(new Vec3(0, 1, 0), new Vec3(2, 2, 2));
        zone.Get<BoxCollider>()!.CollisionGroup = volumeGroup;
        var rec = zone.Add<Recorder>();
        var ball = DynamicSphere(new Vec3(0, 1, 0), 0.25f);
        var rb = ball.Get<Rigidbody>()!;
        rb.UseGravity = false;
        rb.CollisionGroup = bodyGroup;
        Step(5);
        Assert.Equal(heard, rec.Entered.Count == 1);
    }

    [Fact]
    public void ATriggerNobodyHearsIsHeardOnceAHearerJoinsEitherSide()
    {
        // Nothing on either side hears triggers at first: the pair reaches no one.
        var zone = TriggerBox(new Vec3(0, 1, 0), new Vec3(2, 2, 2));
        var ball = DynamicSphere(new Vec3(0, 1, 0), 0.25f);
        ball.Get<Rigidbody>()!.UseGravity = false;
        Step(3);

        // The body starts to hear while inside: it is told at the next step, once.
        var ballRec = ball.Add<Recorder>();
        Step(3);
        Assert.Equal(new[] { zone.Get<BoxCollider>() }, ballRec.Entered);

        // A second zone with no hearer around a body that hears: the body is told of it too.
        var second = TriggerBox(new Vec3(0, 1, 0), new Vec3(3, 3, 3), "second");
        Step(2);
        Assert.Equal(new[] { zone.Get<BoxCollider>(), second.Get<BoxCollider>() }, ballRec.Entered);
        Assert.Empty(ballRec.Exited);
    }
}
