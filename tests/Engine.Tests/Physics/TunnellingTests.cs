using Engine;

namespace Engine.Tests.Physics;

public sealed class TunnellingTests : PhysicsFixture
{
    /// <summary>Flies like a bullet: its velocity is set on every physics step; it stops at its first contact.</summary>
    private sealed class Shot : Component
    {
        public Vec3 Velocity;
        public readonly List<Contact> Hits = new();

        protected override void OnPhysicsStep()
        {
            if (Hits.Count == 0) Get<Rigidbody>()!.Velocity = Velocity;
        }

        protected override void OnCollisionStart(in Contact contact)
        {
            Hits.Add(contact);
            Object.SetActive(false);
        }
    }

    private static SceneObject HitBox(Vec3 position, float thickness)
    {
        // A bone's hit box: kinematic, continuous, on the enemy layer, following its animated transform.
        var o = new SceneObject("bone", active: false) { Layer = TestLayers.Enemy };
        o.Transform.Position = position;
        o.Add<BoxCollider>(c => c.Size = new Vec3(0.3f, 0.3f, thickness));
        o.Add<Rigidbody>(r => { r.IsKinematic = true; r.CollisionDetection = CollisionDetection.Continuous; });
        o.SetActive(true);
        return o;
    }

    private static Shot Fire(Vec3 from, Vec3 velocity)
    {
        var o = new SceneObject("shot", active: false) { Layer = TestLayers.Projectile };
        o.Transform.Position = from;
        o.Add<SphereCollider>(c => c.Radius = 0.05f);
        o.Add<Rigidbody>(r => { r.Mass = 0.05f; r.UseGravity = false; r.CollisionDetection = CollisionDetection.Continuous; });
        var shot = o.Add<Shot>(s => s.Velocity = velocity);
        o.SetActive(true);
        return shot;
    }

    public static TheoryData<float, float> Speeds()
    {
        var data = new TheoryData<float, float>();
        // Each speed with starts that put the box at different points of a step's travel.
        foreach (float speed in new[] { 20f, 50f, 75f, 100f })
            foreach (float phase in new[] { 0f, 0.31f, 0.77f })
                data.Add(speed, phase);
        return data;
    }

    [Theory]
    [MemberData(nameof(Speeds))]
    public void AThinHitBoxIsStruckOnceWithNormalsFacingEachSide(float speed, float phase)
    {
        var bone = HitBox(new Vec3(0, 1, 10), 0.02f);
        var boneRec = bone.Add<Recorder>();
        var shot = Fire(new Vec3(0, 1, -phase * speed * Dt), new Vec3(0, 0, speed));
        Step(60);

        var hit = Assert.Single(shot.Hits);
        Assert.Equal(bone.Get<BoxCollider>(), hit.Other);
        Assert.True(hit.Normal.Z < -0.99f, $"the shot's normal {hit.Normal} faces back at it");
        Assert.InRange(hit.Point.Z, 9.98f, 10.02f);
        var boneHit = Assert.Single(boneRec.Collisions);
        Assert.True(boneHit.Normal.Z > 0.99f, $"the bone's normal {boneHit.Normal} faces it");
        Assert.True(shot.Transform.Position.Z < 10f, $"the shot ended at {shot.Transform.Position.Z}, past the box");
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(100f)]
    public void AHitBoxMovingAcrossTheShotsPathIsStillStruck(float speed)
    {
        // The bone swings sideways through the line of fire as the shot arrives.
        var bone = HitBox(new Vec3(-0.6f, 1, 10), 0.02f);
        var shot = Fire(new Vec3(0, 1, 0), new Vec3(0, 0, speed));
        int steps = 0;
        while (shot.Object.ActiveInHierarchy && steps++ < 60)
        {
            bone.Transform.Position += new Vec3(0.6f * speed / 10f * Dt, 0, 0); // at x 0 as the shot arrives
            Step();
        }
        Assert.Single(shot.Hits);
    }
}
