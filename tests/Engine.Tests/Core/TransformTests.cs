using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    public TransformTests() => Runtime.Reset();

    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).Length() < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 300)]
    [InlineData(10, 359, 0)]
    [InlineData(80, 120, 45)]
    public void EulerRoundTripsInZeroTo360(float pitch, float yaw, float roll)
    {
        var e = Rotation.ToEuler(Rotation.Euler(pitch, yaw, roll));
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        // Same rotation back (angles may differ by a wrap of 360).
        Assert.True(Rotation.Angle(Rotation.Euler(pitch, yaw, roll), Rotation.Euler(e)) < 0.01f);
        Assert.Equal(MathUtil.Wrap360(yaw), e.Y, 0.01f);
    }

    [Fact]
    public void NegativeAnglesReadBackInZeroTo360()
    {
        var e = Rotation.ToEuler(Rotation.Euler(-10, -90, 0));
        Assert.Equal(350f, e.X, 0.01f);
        Assert.Equal(270f, e.Y, 0.01f);
    }

    [Fact]
    public void WorldIsLeftHandedAndPositiveYawTurnsRight()
    {
        Near(new Vec3(1, 0, 0), Vec3.Cross(Rotation.Up, Rotation.Forward)); // right = up × forward
        Near(new Vec3(1, 0, 0), Rotation.Rotate(Rotation.Euler(0, 90, 0), Rotation.Forward));
        Near(new Vec3(0, -1, 0), Rotation.Rotate(Rotation.Euler(90, 0, 0), Rotation.Forward)); // positive pitch looks down
        Assert.True(MathUtil.SignedAngle(Rotation.Forward, Rotation.Right, Rotation.Up) > 0f);
    }

    [Fact]
    public void RollAppliesBeforePitchBeforeYaw()
    {
        var q = Rotation.Euler(90, 90, 90);
        var expected = Rotation.AngleAxis(90, Rotation.Up) * Rotation.AngleAxis(90, Rotation.Right) * Rotation.AngleAxis(90, Rotation.Forward);
        Assert.True(Rotation.Angle(expected, q) < 0.01f);
    }

    [Fact]
    public void LookRotationPointsForwardWithUpNearWorldUp()
    {
        var q = Rotation.LookRotation(new Vec3(1, 1, 0));
        Near(Vec3.Normalize(new Vec3(1, 1, 0)), Rotation.Rotate(q, Rotation.Forward));
        Assert.True(Rotation.Rotate(q, Rotation.Up).Y > 0.5f);
        Near(Rotation.Forward, Rotation.Rotate(Rotation.LookRotation(Vec3.Zero), Rotation.Forward)); // zero direction: identity
    }

    [Fact]
    public void ChildFollowsParentAndReparentingKeepsWorldPlacement()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vec3(10, 0, 0);
        parent.Transform.EulerAngles = new Vec3(0, 90, 0);
        parent.Transform.LocalScale = new Vec3(2, 2, 2);
        var child = new SceneObject("child", parent: parent);
        child.Transform.LocalPosition = new Vec3(0, 0, 1);

        Near(new Vec3(12, 0, 0), child.Transform.Position); // forward of a right-turned parent is +x, scaled by 2
        Near(new Vec3(1, 0, 0), child.Transform.Forward);

        parent.Transform.Position = new Vec3(0, 5, 0); // a cached child follows its moved parent
        Near(new Vec3(2, 5, 0), child.Transform.Position);

        var before = child.Transform.Position;
        var beforeRot = child.Transform.WorldRotation;
        child.Detach();
        Near(before, child.Transform.Position);
        Assert.True(Rotation.Angle(beforeRot, child.Transform.WorldRotation) < 0.01f);
        Near(new Vec3(2, 2, 2), child.Transform.LocalScale);

        var other = new SceneObject("other");
        other.Transform.Position = new Vec3(-3, 1, 4);
        child.SetParent(other);
        Near(before, child.Transform.Position);
        child.SetParent(parent, keepWorldPlacement: false);
        Near(parent.Transform.TransformPoint(child.Transform.LocalPosition), child.Transform.Position);
    }

    [Fact]
    public void SettingWorldPositionUnderRotatedParentRoundTrips()
    {
        var parent = new SceneObject("p");
        parent.Transform.EulerAngles = new Vec3(20, 70, 5);
        parent.Transform.Position = new Vec3(1, 2, 3);
        var child = new SceneObject("c", parent: parent);
        child.Transform.Position = new Vec3(-4, 7, 9);
        Near(new Vec3(-4, 7, 9), child.Transform.Position);
        Near(new Vec3(-4, 7, 9), parent.Transform.TransformPoint(parent.Transform.InverseTransformPoint(new Vec3(-4, 7, 9))));
    }

    [Fact]
    public void MovesGrowWhenTheTransformOrAParentMovesAndTheInverseFollowsEveryMove()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent: parent);
        child.Transform.LocalPosition = new Vec3(1, 0, 0);
        int seen = child.Transform.Moves;
        Assert.Equal(seen, child.Transform.Moves); // reading moves nothing

        var point = new Vec3(3, 2, 1);
        Near(new Vec3(2, 2, 1), child.Transform.InverseTransformPoint(point));
        // Each kind of change, of the parent or the child itself: counted, and the kept inverse made again.
        var changes = new Action[]
        {
            () => parent.Transform.Position = new Vec3(0, 5, 0),
            () => parent.Transform.LocalRotation = Rotation.Euler(0, 90, 0),
            () => parent.Transform.LocalScale = new Vec3(2),
            () => child.Transform.LocalPosition = new Vec3(0, 0, 1),
        };
        foreach (var change in changes)
        {
            change();
            int now = child.Transform.Moves;
            Assert.NotEqual(seen, now);
            seen = now;
            Mat4.Invert(child.Transform.WorldMatrix, out var inverse);
            Near(Vec3.Transform(point, inverse), child.Transform.InverseTransformPoint(point));
            Near(point, child.Transform.TransformPoint(child.Transform.InverseTransformPoint(point)));
        }
    }
}
