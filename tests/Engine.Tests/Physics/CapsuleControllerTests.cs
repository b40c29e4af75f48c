using Engine;

namespace Engine.Tests.Physics;

public sealed class CapsuleControllerTests : PhysicsFixture
{
    private static CapsuleController Character(Vec3 feet, int layer = Layers.Default)
    {
        // Radius 0.5, height 2: the object stands at its feet, the capsule's centre 1 above.
        var o = new SceneObject("character", active: false) { Layer = layer };
        o.Transform.Position = feet;
        var c = o.Add<CapsuleController>(c => c.Center = new Vec3(0, 1, 0));
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void WalkingIntoAWallStopsAtItsFace()
    {
        StaticBox(new Vec3(0, 1, 3), new Vec3(4, 2, 0.2f)); // face at z 2.9
        var c = Character(Vec3.Zero);
        var hit = c.Move(new Vec3(0, 0, 5));
        Assert.Equal(MoveCollisions.Sides, hit);
        Assert.InRange(c.Transform.Position.Z, 2.9f - 0.5f - 0.05f, 2.9f - 0.5f);
        Assert.Equal(c.Transform.Position.Z, c.LastMotion.Z, 5);
    }

    [Fact]
    public void MovingAtAWallSlantwiseSlidesAlongIt()
    {
        StaticBox(new Vec3(0, 1, 1), new Vec3(20, 2, 0.2f)); // face at z 0.9
        var c = Character(Vec3.Zero);
        c.Move(new Vec3(2, 0, 2));
        var p = c.Transform.Position;
        Assert.True(p.X > 1.5f, $"slid only to {p}");
        Assert.InRange(p.Z, 0.9f - 0.5f - 0.05f, 0.9f - 0.5f);
    }

    [Fact]
    public void FallingOntoTheFloorGroundsIt()
    {
        Floor();
        var c = Character(new Vec3(0, 1, 0));
        Assert.Equal(MoveCollisions.None, c.Move(new Vec3(0, -0.5f, 0)));
        Assert.False(c.IsGrounded);
        Assert.Equal(MoveCollisions.Below, c.Move(new Vec3(0.3f, -2f, 0)));
        Assert.True(c.IsGrounded);
        Assert.InRange(c.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal(0.3f, c.Transform.Position.X, 3);
    }

    [Fact]
    public void StandingOnTheFloorItWalksAndStaysGroundedIntoACorner()
    {
        // Spawned with its feet exactly on the floor: sideways moves must not catch on it.
        Floor();
        StaticBox(new Vec3(5, 1, 0), new Vec3(0.2f, 2, 10)); // face at x 4.9
        var c = Character(Vec3.Zero);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(MoveCollisions.Below, c.Move(new Vec3(0.3f, 0, 0.1f)));
            Assert.True(c.IsGrounded);
        }
        Assert.Equal(3f, c.Transform.Position.X, 3);
        Assert.InRange(c.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal(MoveCollisions.Below | MoveCollisions.Sides, c.Move(new Vec3(3, -0.1f, 0)));
        Assert.InRange(c.Transform.Position.X, 4.9f - 0.5f - 0.05f, 4.9f - 0.5f);
        Assert.InRange(c.Transform.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void ALongStepNeverPassesThroughAThinWall()
    {
        StaticBox(new Vec3(0, 1, 5), new Vec3(4, 2, 0.02f));
        var c = Character(Vec3.Zero);
        c.Move(new Vec3(0, 0, 20));
        Assert.True(c.Transform.Position.Z < 5f);
    }

    [Fact]
    public void StartingInsideABoxPushesItOut()
    {
        StaticBox(new Vec3(0.6f, 1, 0), new Vec3(1, 2, 2)); // its face at x 0.1 cuts 0.4 into the capsule
        var c = Character(Vec3.Zero);
        Assert.Equal(MoveCollisions.Sides, c.Move(Vec3.Zero));
        Assert.InRange(c.Transform.Position.X, 0.1f - 0.5f - 0.05f, 0.1f - 0.5f);
        Assert.Equal(0f, c.Transform.Position.Z, 4);
    }

    [Fact]
    public void TriggersAndLayersThatDontCollideDontStopIt()
    {
        Engine.Physics.SetLayerCollision(TestLayers.Ally, TestLayers.IgnoreProjectile, false);
        StaticBox(new Vec3(0, 1, 2), new Vec3(4, 2, 0.2f), TestLayers.IgnoreProjectile);
        var zone = StaticBox(new Vec3(0, 1, 4), new Vec3(4, 2, 0.2f));
        zone.Get<BoxCollider>()!.IsTrigger = true;
        var c = Character(Vec3.Zero, TestLayers.Ally);
        Assert.Equal(MoveCollisions.None, c.Move(new Vec3(0, 0, 6)));
        Assert.Equal(6f, c.Transform.Position.Z, 4);
    }

    [Fact]
    public void RaysAndBodiesMeetItWhereItMoved()
    {
        Floor();
        var c = Character(Vec3.Zero);
        c.Move(new Vec3(3, 0, 0));
        Assert.True(Engine.Physics.RayCast(new Vec3(3, 1, -5), Vec3.UnitZ, out var hit, 10f));
        Assert.Equal(c, hit.Collider);
        var ball = DynamicSphere(new Vec3(3, 4, 0), 0.2f);
        Step(120);
        Assert.InRange(ball.Transform.Position.Y, 2.1f, 2.3f); // resting on the capsule's top
    }
}
