using Engine;

namespace Engine.Tests.Physics;

public sealed class RagdollTests : PhysicsFixture
{
    /// <summary>One bone of the test character: name, parent index, position, box size, joint kind.</summary>
    private readonly record struct Bone(string Name, int Parent, Vec3 Position, Vec3 Size, JointKind Kind);

    // A 15-bone character standing at the origin, about 1.8 high, facing +z.
    private static readonly Bone[] Skeleton =
    {
        new("pelvis", -1, new Vec3(0, 1.0f, 0), new Vec3(0.35f, 0.2f, 0.2f), JointKind.Ball),
        new("spine", 0, new Vec3(0, 1.2f, 0), new Vec3(0.3f, 0.2f, 0.18f), JointKind.Ball),
        new("chest", 1, new Vec3(0, 1.4f, 0), new Vec3(0.4f, 0.2f, 0.2f), JointKind.Ball),
        new("neck", 2, new Vec3(0, 1.56f, 0), new Vec3(0.1f, 0.1f, 0.1f), JointKind.Ball),
        new("head", 3, new Vec3(0, 1.7f, 0), new Vec3(0.2f, 0.2f, 0.2f), JointKind.Ball),
        new("upperarm.L", 2, new Vec3(-0.36f, 1.45f, 0), new Vec3(0.3f, 0.1f, 0.1f), JointKind.Ball),
        new("forearm.L", 5, new Vec3(-0.66f, 1.45f, 0), new Vec3(0.3f, 0.09f, 0.09f), JointKind.Hinge),
        new("hand.L", 6, new Vec3(-0.88f, 1.45f, 0), new Vec3(0.14f, 0.08f, 0.06f), JointKind.Ball),
        new("upperarm.R", 2, new Vec3(0.36f, 1.45f, 0), new Vec3(0.3f, 0.1f, 0.1f), JointKind.Ball),
        new("forearm.R", 8, new Vec3(0.66f, 1.45f, 0), new Vec3(0.3f, 0.09f, 0.09f), JointKind.Hinge),
        new("hand.R", 9, new Vec3(0.88f, 1.45f, 0), new Vec3(0.14f, 0.08f, 0.06f), JointKind.Ball),
        new("thigh.L", 0, new Vec3(-0.12f, 0.7f, 0), new Vec3(0.14f, 0.4f, 0.14f), JointKind.Ball),
        new("shin.L", 11, new Vec3(-0.12f, 0.28f, 0), new Vec3(0.12f, 0.44f, 0.12f), JointKind.Hinge),
        new("thigh.R", 0, new Vec3(0.12f, 0.7f, 0), new Vec3(0.14f, 0.4f, 0.14f), JointKind.Ball),
        new("shin.R", 13, new Vec3(0.12f, 0.28f, 0), new Vec3(0.12f, 0.44f, 0.12f), JointKind.Hinge),
    };

    /// <summary>Builds the character's bones as a hierarchy, kinematic, each joined to its parent bone.</summary>
    internal static List<Rigidbody> BuildRagdoll(Vec3 at, int layer = TestLayers.Enemy)
    {
        var root = new SceneObject("character", active: false) { Layer = layer };
        root.Transform.Position = at;
        int group = Engine.Physics.NewCollisionGroup();
        var bodies = new List<Rigidbody>();
        foreach (var b in Skeleton)
        {
            var parent = b.Parent < 0 ? root : bodies[b.Parent].Object;
            var o = new SceneObject(b.Name, parent: parent) { Layer = layer };
            o.Transform.Position = at + b.Position;
            o.Add<BoxCollider>(c => c.Size = b.Size);
            var rb = o.Add<Rigidbody>(r =>
            {
                r.Mass = b.Size.X * b.Size.Y * b.Size.Z * 1000f;
                r.IsKinematic = true;
                r.CollisionGroup = group;
            });
            if (b.Parent >= 0)
            {
                var p = Skeleton[b.Parent];
                // The joint sits where the bone meets its parent: halfway between the two centres' faces.
                var anchorWorld = (b.Position + p.Position) * 0.5f;
                var axis = Vec3.Normalize(b.Position - p.Position);
                o.Add<Joint>(j =>
                {
                    j.Kind = b.Kind;
                    j.ConnectedBody = bodies[b.Parent];
                    j.Anchor = anchorWorld - b.Position;
                    j.Axis = b.Kind == JointKind.Hinge ? Vec3.UnitZ : axis;
                    j.SwingLimit = 60f;
                    j.LowLimit = b.Kind == JointKind.Hinge ? -120f : -30f;
                    j.HighLimit = b.Kind == JointKind.Hinge ? 0f : 30f;
                });
            }
            bodies.Add(rb);
        }
        root.SetActive(true);
        return bodies;
    }

    /// <summary>The largest gap between the two ends of any joint: zero while the ragdoll holds together.</summary>
    private static float WorstGap(List<Rigidbody> bodies, List<Vec3> anchorsInParent)
    {
        float worst = 0f;
        for (int i = 1; i < bodies.Count; i++)
        {
            var joint = bodies[i].Get<Joint>()!;
            var own = bodies[i].Transform.TransformPoint(joint.Anchor);
            var other = joint.ConnectedBody!.Transform.TransformPoint(anchorsInParent[i]);
            worst = MathF.Max(worst, Vec3.Distance(own, other));
        }
        return worst;
    }

    [Fact]
    public void AKilledRagdollPushedHardStaysConnectedAndComesToRestOnTheFloor()
    {
        Floor();
        StaticBox(new Vec3(0, 2, 4.5f), new Vec3(8, 4, 1)); // the wall behind it
        var bodies = BuildRagdoll(Vec3.Zero);
        Assert.Equal(15, bodies.Count);
        var anchors = new List<Vec3> { Vec3.Zero };
        for (int i = 1; i < bodies.Count; i++)
        {
            var j = bodies[i].Get<Joint>()!;
            anchors.Add(j.ConnectedBody!.Transform.InverseTransformPoint(bodies[i].Transform.TransformPoint(j.Anchor)));
        }
        Step(10); // animated: kinematic bones stand still, joints wait
        Assert.Equal(1.0f, bodies[0].Transform.Position.Y, 4);

        // Killed: every bone (continuous, as hit boxes are) gets the character's default death push,
        // a velocity change of 100 away from the attacker.
        foreach (var rb in bodies)
        {
            rb.IsKinematic = false;
            rb.Velocity = Vec3.Zero;
            rb.AngularVelocity = Vec3.Zero;
            rb.CollisionDetection = CollisionDetection.Continuous;
            rb.AddVelocityChange(new Vec3(0, 0, 100f));
        }
        bodies[4].AddVelocityChange(new Vec3(10, 0, 0)); // and the head snaps aside
        float worst = 0f;
        for (int i = 0; i < 300; i++)
        {
            Step();
            worst = MathF.Max(worst, WorstGap(bodies, anchors));
        }
        Assert.All(bodies, rb => Assert.True(rb.Get<Joint>() == null || rb.Get<Joint>()!.IsHolding));
        // Slammed into the wall at 100 units/s the joints give for a step or two, never by half a bone.
        Assert.True(worst < 0.15f, $"a joint opened by {worst}");
        Assert.True(WorstGap(bodies, anchors) < 0.005f, $"at rest a joint is still {WorstGap(bodies, anchors)} open");
        // Thrown into the wall, it lies at its foot: nothing went through the wall or the floor.
        Assert.All(bodies, rb => Assert.InRange(rb.Transform.Position.Z, 1f, 4f));
        Assert.All(bodies, rb => Assert.InRange(rb.Transform.Position.Y, -0.01f, 1.2f));
    }

    [Fact]
    public void AKinematicRagdollFollowsItsAnimatedRootAndJointsWait()
    {
        var bodies = BuildRagdoll(Vec3.Zero);
        var root = bodies[0].Object.Parent!;
        for (int i = 0; i < 30; i++)
        {
            root.Transform.Position += new Vec3(0.1f, 0, 0);
            Step();
        }
        Assert.Equal(3f, bodies[0].Transform.Position.X, 3);
        Assert.Equal(3.88f, bodies[10].Transform.Position.X, 3);
        Assert.True(Engine.Physics.RayCast(new Vec3(3, 5, 0), -Vec3.UnitY, out var hit, 10f));
        Assert.Equal("head", hit.Object.Name);
    }

    /// <summary>The head's turn about the neck's axis relative to the neck, in degrees.</summary>
    private static float HeadTurn(List<Rigidbody> bodies)
    {
        var rel = Quat.Normalize(Quat.Conjugate(bodies[3].Transform.WorldRotation) * bodies[4].Transform.WorldRotation);
        return MathF.Abs(2f * MathF.Atan2(rel.Y, rel.W)) * 180f / MathF.PI;
    }

    private static (List<Rigidbody>, List<Joint>) PreparedRagdoll(Vec3 at)
    {
        var bodies = BuildRagdoll(at);
        var joints = new List<Joint>();
        for (int i = 1; i < bodies.Count; i++) joints.Add(bodies[i].Get<Joint>()!);
        foreach (var j in joints)
        {
            j.Enabled = false;
            j.Prepare();
        }
        return (bodies, joints);
    }

    private static void Kill(List<Rigidbody> bodies, List<Joint> joints)
    {
        foreach (var rb in bodies) rb.IsKinematic = false;
        foreach (var j in joints) j.Enabled = true;
    }

    [Fact]
    public void APreparedJointTakesHoldWithoutAllocatingAndMeasuresThePoseItTakesHoldIn()
    {
        // A first character dies before: the solver's own lists have grown to a fallen ragdoll.
        var (first, firstJoints) = PreparedRagdoll(new Vec3(5, 0, 0));
        var (bodies, joints) = PreparedRagdoll(Vec3.Zero);
        Step(5);
        // Animated, the head turns 90 degrees on its neck: three times the twist allowed from the pose it was built in.
        bodies[4].Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2f);
        Step(5);
        Kill(first, firstJoints);
        Step(5);
        foreach (var rb in bodies) rb.IsKinematic = false;
        Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var j in joints) j.Enabled = true;
        Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Step(60);
        Assert.All(joints, j => Assert.True(j.IsHolding));
        // The limits count from the pose at the hold, so the turned head stays turned.
        Assert.InRange(HeadTurn(bodies), 80f, 100f);
    }

    [Fact]
    public void ARagdollKilledIntoAPileOfDebrisOnAFloorFindsTheSolversBookkeepingGrownAhead()
    {
        // The solver's bookkeeping grows with what touches what: the floor's contacts with every
        // piece lying on it, the island of the ragdoll and the pile it falls into, the swept
        // bones. A level grows all of it before play, not in the fight.
        Floor();
        var pieces = new List<SceneObject>();
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 6; z++)
                pieces.Add(DynamicBox(new Vec3(-1.25f + x * 0.5f, 0.21f + 0.45f * ((x + z) % 2), -1.25f + z * 0.5f), new Vec3(0.4f, 0.4f, 0.4f), name: "piece"));
        var (bodies, joints) = PreparedRagdoll(new Vec3(0, 0.5f, 0));
        Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var rb in bodies)
        {
            rb.IsKinematic = false;
            rb.CollisionDetection = CollisionDetection.Continuous;
            rb.AddVelocityChange(new Vec3(0, -5f, 2f));
        }
        foreach (var j in joints) j.Enabled = true;
        Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Left to grow by itself the solver makes some 54 KB here; grown ahead, only a few small
        // lists of its own (a few hundred bytes at a time) are still made in the fall.
        Assert.True(bytes < 8_000, $"the fall into the pile allocated {bytes} bytes");

        // It did fall into the pile and come to rest on it, above the floor.
        Assert.All(bodies, rb => Assert.InRange(rb.Transform.Position.Y, -0.01f, 1.5f));
        Assert.Contains(pieces, p => p.Transform.Position.Y > 0.3f);
    }

    [Fact]
    public void SwitchingDeadRagdollsBonesOffAllocatesNothing()
    {
        // Guards lie dead on the floor; a while later their bones are switched off, one guard after
        // another, which hands the bones' shapes back to the broad phase.
        Floor();
        var guards = new[] { BuildRagdoll(new Vec3(-3, 0, 0)), BuildRagdoll(new Vec3(0, 0, 0)), BuildRagdoll(new Vec3(3, 0, 0)) };
        Step(2);
        foreach (var bones in guards)
            foreach (var rb in bones) rb.IsKinematic = false;
        Step(30);
        foreach (var rb in guards[0]) rb.Object.SetActive(false);
        Step();

        long bytes = 0;
        for (int g = 1; g < guards.Length; g++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var rb in guards[g]) rb.Object.SetActive(false);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Step();
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void APileOfDebrisSplittingAfterTheWorldIsMadeAllocatesNothing()
    {
        // A blast scatters a row of pieces lying against each other: their one island splits,
        // and the solver walks it from both sides of every broken contact. On a thread of its
        // own, whose walking lists the solver has not made yet, as at the start of a level.
        long bytes = -1;
        float spread = 0f;
        var worker = new Thread(() =>
        {
            Floor();
            var pieces = new List<SceneObject>();
            for (int i = 0; i < 24; i++) pieces.Add(DynamicBox(new Vec3(-4.6f + i * 0.4f, 0.2f, 0), new Vec3(0.4f, 0.4f, 0.4f), name: "piece"));
            Step(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < pieces.Count; i++)
                pieces[i].Get<Rigidbody>()!.AddVelocityChange(new Vec3((i - 11.5f) * 0.8f, 2f, 0));
            Step(60);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            spread = pieces[^1].Transform.Position.X - pieces[0].Transform.Position.X;
        });
        worker.Start();
        worker.Join();
        Assert.True(bytes == 0, $"the pile flying apart allocated {bytes} bytes");
        // It did fly apart.
        Assert.True(spread > 15f, $"the pile spread over {spread}");
    }
}
