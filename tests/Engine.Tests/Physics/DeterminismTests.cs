using Engine;

namespace Engine.Tests.Physics;

public sealed class DeterminismTests : PhysicsFixture
{
    /// <summary>A busy little scene run for two seconds: every body's final pose, as raw bits.</summary>
    private static List<int> Run() => Run(out _);

    private static List<int> Run(out List<int> start)
    {
        Runtime.Reset();
        Floor();
        var moving = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
            moving.Add(DynamicBox(new Vec3((i % 3) * 0.3f, 0.5f + i * 1.05f, (i % 2) * 0.2f), Vec3.One, name: $"crate{i}"));
        var ragdoll = RagdollTests.BuildRagdoll(new Vec3(4, 0, 0));
        foreach (var rb in ragdoll)
        {
            rb.IsKinematic = false;
            rb.AddVelocityChange(new Vec3(-3, 1, 2));
            moving.Add(rb.Object);
        }
        for (int i = 0; i < 5; i++)
        {
            var ball = DynamicSphere(new Vec3(-6, 1 + i * 0.5f, 0), 0.2f, name: $"ball{i}");
            ball.Get<Rigidbody>()!.CollisionDetection = CollisionDetection.Continuous;
            ball.Get<Rigidbody>()!.Velocity = new Vec3(40, 0, 0.5f * i);
            moving.Add(ball);
        }
        start = Poses(moving);
        Step(120);
        foreach (var rb in ragdoll) rb.AddExplosionImpulse(30f, new Vec3(4, 0, -1), 6f, 1f);
        Step(60);
        return Poses(moving);
    }

    private static List<int> Poses(List<SceneObject> moving)
    {
        var bits = new List<int>();
        foreach (var o in moving)
        {
            var p = o.Transform.Position;
            var r = o.Transform.WorldRotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W }) bits.Add(BitConverter.SingleToInt32Bits(f));
        }
        return bits;
    }

    [Fact]
    public void TwoRunsEndWithTheSamePosesBitForBit()
    {
        var first = Run(out var start);
        var second = Run();
        Assert.Equal(first, second);
        // The scene really moved: most bodies ended somewhere else than they began.
        Assert.True(start.Chunk(7).Zip(first.Chunk(7)).Count(p => !p.First.SequenceEqual(p.Second)) > start.Count / 7 / 2);
    }
}
