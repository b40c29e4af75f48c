using Engine;

namespace Engine.Tests.Physics;

public sealed class BodyTests : PhysicsFixture
{
    [Fact]
    public void BodiesMadeAheadForASwitchedOffObjectLeaveTheSimulationWhenItIsDestroyedUnused()
    {
        Floor();
        int before = global::Engine.Physics.World.Jitter.RigidBodies.Count;
        // A prop's broken model: built switched off, its bodies made while the level loads.
        var broken = new SceneObject("broken", active: false);
        for (int i = 0; i < 3; i++)
        {
            var piece = new SceneObject("piece", active: true);
            piece.SetParent(broken);
            piece.Add<BoxCollider>(c => c.Size = Vec3.One);
            piece.Add<Rigidbody>();
        }
        global::Engine.Physics.Prepare(broken);
        Assert.Equal(before + 3, global::Engine.Physics.World.Jitter.RigidBodies.Count);

        // The level ends before the prop ever breaks.
        broken.Destroy();
        Step();
        Assert.Equal(before, global::Engine.Physics.World.Jitter.RigidBodies.Count);
    }

    [Fact]
    public void DynamicBodiesDriveTheirTransformAndFollowMovesFromCode()
    {
        Floor();
        var box = DynamicBox(new Vec3(0, 3, 0), Vec3.One);
        Step(120);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);

        // Placed from code between steps: the body starts from there.
        box.Transform.Position = new Vec3(5, 2, 0);
        Step();
        Assert.Equal(5f, box.Transform.Position.X, 3);
        Assert.True(box.Transform.Position.Y is < 2f and > 1.9f);
    }

    [Fact]
    public void KinematicBodiesFollowTheirTransformAndPushWhatTheyMeet()
    {
        Floor();
        var pusher = DynamicBox(new Vec3(-3, 0.5f, 0), Vec3.One, name: "pusher");
        var rb = pusher.Get<Rigidbody>()!;
        rb.IsKinematic = true;
        var crate = DynamicBox(new Vec3(0, 0.5f, 0), Vec3.One, name: "crate");
        Step(10);
        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vec3(0.05f, 0, 0); // animation moves it
            Step();
        }
        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        Assert.InRange(pusher.Transform.Position.Y, 0.5f, 0.5f);
        Assert.True(crate.Transform.Position.X > 0.9f, $"crate at {crate.Transform.Position}");
        Assert.True(rb.Velocity.X > 0f, "a kinematic body carries the velocity that moves it");
        // Neither gravity nor impulses move it.
        rb.AddImpulse(new Vec3(0, 100, 0));
        Step(30);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 4);
    }

    [Fact]
    public void AKinematicBodyWhoseObjectStandsStillSleepsYetIsHitAndBlocksAndWakesWhenItMoves()
    {
        var held = DynamicBox(new Vec3(0, 2, 0), Vec3.One, name: "held");
        var rb = held.Get<Rigidbody>()!;
        rb.IsKinematic = true;
        Step(3);
        Assert.True(rb.IsSleeping, "a kinematic body whose object stands still sleeps");

        // Its object moves: it wakes and follows with the velocity of the move, then sleeps again where the object stopped.
        held.Transform.Position += new Vec3(0.1f, 0, 0);
        Step();
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Velocity.X > 1f, $"velocity {rb.Velocity}");
        Step(3);
        Assert.True(rb.IsSleeping);
        Assert.Equal(Vec3.Zero, rb.Velocity);
        Assert.True(Vec3.Distance(rb.CenterOfMass, held.Transform.Position) < 1e-4f);

        // Asleep, it is still hit by rays and still holds up what falls on it.
        Assert.True(Engine.Physics.RayCast(new Vec3(0.1f, 5, 0), -Vec3.UnitY, out var hit, 10f));
        Assert.Same(held.Get<BoxCollider>(), hit.Collider);
        var ball = DynamicSphere(new Vec3(0.1f, 3.5f, 0), 0.25f);
        Step(120);
        Assert.InRange(ball.Transform.Position.Y, 2.7f, 2.8f);
    }

    [Fact]
    public void SwitchingKinematicOffLetsTheBodyFallFromWhereTheAnimationLeftIt()
    {
        var bone = DynamicBox(new Vec3(0, 5, 0), new Vec3(0.2f, 0.5f, 0.2f));
        var rb = bone.Get<Rigidbody>()!;
        rb.IsKinematic = true;
        Step(30);
        bone.Transform.Position = new Vec3(1, 6, 0);
        Step(30);
        Assert.Equal(new Vec3(1, 6, 0), bone.Transform.Position);
        rb.IsKinematic = false;
        Step(30);
        Assert.True(bone.Transform.Position.Y < 5.5f);
        Assert.Equal(1f, bone.Transform.Position.X, 3);

        // Kinematic again: it rests where it fell, then follows its object once more.
        rb.IsKinematic = true;
        Step(5);
        Assert.True(rb.IsSleeping);
        bone.Transform.Position = new Vec3(2, 6, 0);
        Step(3);
        Assert.Equal(new Vec3(2, 6, 0), bone.Transform.Position);
        Assert.True(Vec3.Distance(rb.CenterOfMass, bone.Transform.Position) < 1e-3f, $"body at {rb.CenterOfMass}");
    }

    [Fact]
    public void DeactivatedBodiesLeaveAndComeBackFromRestWhereTheirObjectIs()
    {
        Floor();
        var box = DynamicBox(new Vec3(0, 0.5f, 0), Vec3.One);
        var rb = box.Get<Rigidbody>()!;
        rb.Velocity = new Vec3(3, 0, 0);
        Step(5);
        int bodies = Engine.Physics.BodyCount;

        box.SetActive(false);
        Assert.False(rb.InSimulation);
        Assert.Equal(bodies - 1, Engine.Physics.BodyCount);
        Assert.False(Engine.Physics.RayCast(new Vec3(box.Transform.Position.X, 5, 0), -Vec3.UnitY, out var floorHit, 10f, 1 << Layers.Default)
                     && floorHit.Object == box, "a deactivated body is not struck");
        var before = box.Transform.Position;
        Step(30);
        Assert.Equal(before, box.Transform.Position);

        box.Transform.Position = new Vec3(-4, 0.5f, 2);
        box.SetActive(true);
        Assert.True(rb.InSimulation);
        Assert.Equal(bodies, Engine.Physics.BodyCount);
        Assert.Equal(Vec3.Zero, rb.Velocity);
        Assert.True(Engine.Physics.RayCast(new Vec3(-4, 5, 2), -Vec3.UnitY, out var hit, 10f));
        Assert.Equal(box, hit.Object);
        Step(30);
        Assert.Equal(-4f, box.Transform.Position.X, 3);
        Assert.Equal(0.5f, box.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("itself while switched off")]
    public void StaticCollidersNeedNoBodyAndFollowTheirTransform(string moved)
    {
        var holder = new SceneObject("holder");
        var ledge = StaticBox(new Vec3(0, 0, 0), new Vec3(2, 0.2f, 2));
        ledge.SetParent(holder);
        Assert.Null(ledge.Get<BoxCollider>()!.AttachedRigidbody);
        Step(2);
        switch (moved)
        {
            case "itself": ledge.Transform.Position = new Vec3(10, 0, 0); break;
            case "its parent": holder.Transform.Position = new Vec3(10, 0, 0); break;
            default:
                ledge.SetActive(false);
                Step();
                ledge.Transform.Position = new Vec3(10, 0, 0);
                ledge.SetActive(true);
                break;
        }
        Step();
        Assert.True(Engine.Physics.RayCast(new Vec3(10, 5, 0), -Vec3.UnitY, out var hit, 10f));
        Assert.Equal(ledge, hit.Object);
        Assert.False(Engine.Physics.RayCast(new Vec3(0, 5, 0), -Vec3.UnitY, out _, 10f));
    }

    [Fact]
    public void GravityOffDragAndVelocityChange()
    {
        var light = DynamicSphere(new Vec3(0, 10, 0), 0.1f, name: "light");
        var heavy = DynamicSphere(new Vec3(5, 10, 0), 0.1f, name: "heavy");
        var dragged = DynamicSphere(new Vec3(10, 10, 0), 0.1f, name: "dragged");
        foreach (var o in new[] { light, heavy, dragged }) o.Get<Rigidbody>()!.UseGravity = false;
        heavy.Get<Rigidbody>()!.Mass = 50f;
        dragged.Get<Rigidbody>()!.Drag = 2f;
        foreach (var o in new[] { light, heavy, dragged }) o.Get<Rigidbody>()!.AddVelocityChange(new Vec3(0, 0, 5));
        Step(62); // about a second

        Assert.Equal(10f, light.Transform.Position.Y, 4);
        // A velocity change ignores mass; drag divides the speed by 1 + drag × step every step.
        Assert.Equal(5f, light.Get<Rigidbody>()!.Velocity.Z, 3);
        Assert.Equal(5f, heavy.Get<Rigidbody>()!.Velocity.Z, 3);
        Assert.Equal(5f * MathF.Pow(1f / (1f + 2f * Dt), 62), dragged.Get<Rigidbody>()!.Velocity.Z, 2);
    }

    [Fact]
    public void ExplosionImpulseFallsWithDistanceAndStopsAtTheRadius()
    {
        var speeds = new List<float>();
        var bodies = new List<Rigidbody>();
        foreach (float d in new[] { 1f, 2f, 3f, 4f, 6f })
        {
            var o = DynamicSphere(new Vec3(d, 20, 0), 0.2f, name: $"at {d}");
            var rb = o.Get<Rigidbody>()!;
            rb.UseGravity = false;
            bodies.Add(rb);
        }
        foreach (var rb in bodies) rb.AddExplosionImpulse(10f, new Vec3(0, 20, 0), 5f);
        foreach (var rb in bodies) speeds.Add(rb.Velocity.Length());

        // Linear fall-off: strength × (1 − d / r) for a unit mass.
        Assert.Equal(new[] { 8f, 6f, 4f, 2f, 0f }, speeds.Select(s => MathF.Round(s, 3)));
        Assert.True(bodies[0].Velocity.X > 0f && MathF.Abs(bodies[0].Velocity.Y) < 1e-4f, "pushed straight away from the centre");

        // An upward modifier throws bodies upwards as well; the centre itself throws straight up.
        var lifted = DynamicSphere(new Vec3(2, 40, 0), 0.2f).Get<Rigidbody>()!;
        lifted.UseGravity = false;
        lifted.AddExplosionImpulse(10f, new Vec3(0, 40, 0), 5f, upwardModifier: 2f);
        Assert.Equal(1f, lifted.Velocity.Y / lifted.Velocity.X, 3);
        var onTop = DynamicSphere(new Vec3(0, 60, 0), 0.2f).Get<Rigidbody>()!;
        onTop.UseGravity = false;
        onTop.AddExplosionImpulse(10f, new Vec3(0, 60, 0), 5f);
        Assert.Equal(new Vec3(0, 10, 0), onTop.Velocity);
    }

    [Fact]
    public void ImpulsesOnlyMoveDynamicBodiesInTheSimulation()
    {
        var sleeping = DynamicSphere(new Vec3(0, 0, 0), 0.2f);
        var rb = sleeping.Get<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Mass = 2f;
        rb.AddImpulse(new Vec3(4, 0, 0));
        Assert.Equal(new Vec3(2, 0, 0), rb.Velocity);
        sleeping.SetActive(false);
        rb.AddImpulse(new Vec3(4, 0, 0)); // out of the simulation: nothing
        sleeping.SetActive(true);
        Assert.Equal(Vec3.Zero, rb.Velocity);
        // A velocity set while out applies on joining.
        sleeping.SetActive(false);
        rb.Velocity = new Vec3(0, 0, 3);
        sleeping.SetActive(true);
        Assert.Equal(new Vec3(0, 0, 3), rb.Velocity);
    }

    [Fact]
    public void AMeshColliderMadeConvexMovesWithItsBody()
    {
        // A broken prop's piece: a mesh collider on a rigid body, made convex and dropped on the floor.
        Floor();
        var piece = new SceneObject("piece", active: false);
        piece.Transform.Position = new Vec3(0, 2, 0);
        var mesh = piece.Add<MeshCollider>();
        mesh.SetMesh(CubeVertices(0.5f), CubeTriangles);
        var rb = piece.Add<Rigidbody>();
        rb.IsKinematic = true;
        piece.SetActive(true);
        Step(10);
        Assert.Equal(2f, piece.Transform.Position.Y, 4);

        mesh.Convex = true;
        rb.IsKinematic = false;
        Step(120);
        Assert.InRange(piece.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(Engine.Physics.RayCast(new Vec3(0, 5, 0), -Vec3.UnitY, out var hit, 10f));
        Assert.Equal(piece, hit.Object);
        Assert.Equal(piece.Transform.Position.Y + 0.5f, hit.Point.Y, 2);
    }

    private static Vec3[] CubeVertices(float h) => new[]
    {
        new Vec3(-h, -h, -h), new Vec3(h, -h, -h), new Vec3(h, h, -h), new Vec3(-h, h, -h),
        new Vec3(-h, -h, h), new Vec3(h, -h, h), new Vec3(h, h, h), new Vec3(-h, h, h),
    };

    private static readonly int[] CubeTriangles =
    {
        0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4,
        3, 6, 2, 3, 7, 6, 1, 2, 6, 1, 6, 5, 0, 4, 7, 0, 7, 3,
    };
}
