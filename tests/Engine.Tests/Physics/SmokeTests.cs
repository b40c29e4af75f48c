using Engine;

namespace Engine.Tests.Physics;

public sealed class SmokeTests : PhysicsFixture
{
    [Fact]
    public void BoxFallsOntoFloorAndRests()
    {
        Floor();
        var box = DynamicBox(new Vec3(0, 3, 0), Vec3.One);
        var rec = box.Add<Recorder>();
        Step(200);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.NotEmpty(rec.Collisions);
        Assert.True(rec.Collisions[0].Normal.Y > 0.99f, rec.Collisions[0].Normal.ToString());
        Assert.InRange(rec.Collisions[0].Point.Y, -0.05f, 0.05f);
    }
}
