using Engine;
using Game.Core;

namespace Game.Tests.Core;

public class UtilityTests
{
    [Theory]
    [InlineData(6, true)]
    [InlineData(8, true)]
    [InlineData(7, false)]
    [InlineData(38, true)]   // taken modulo 32: layer 6
    [InlineData(0, false)]
    public void MaskMembership(int layer, bool expected)
    {
        int mask = (1 << 6) | (1 << 8);
        Assert.Equal(expected, mask.Contains(layer));
    }

    [Fact]
    public void LayerMasksFollowTheNamesInTheLayerTable()
    {
        Runtime.Reset();
        Assert.Equal((64, 128, 256), (GameConstants.EnemyMask, GameConstants.AllyMask, GameConstants.ProjectileMask));
        Layers.SetName(6, "Hostile");
        Layers.SetName(12, "Enemy");
        Assert.Equal(1 << 12, GameConstants.EnemyMask);
        Runtime.Reset();
        Assert.Equal(64, GameConstants.EnemyMask);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ShufflingAListOfAtMostOneElementDrawsNothing(int count)
    {
        var list = Enumerable.Range(0, count).ToList();
        Rng.Seed(99);
        ulong expected = Rng.NextULong();
        Rng.Seed(99);

        list.Shuffle();

        Assert.Equal(Enumerable.Range(0, count), list);
        Assert.Equal(expected, Rng.NextULong());
    }

    [Fact]
    public void ShufflingPermutesInPlaceAndReachesEveryOrder()
    {
        Rng.Seed(5);
        var orders = new HashSet<string>();
        for (int i = 0; i < 600; i++)
        {
            var list = new List<int> { 1, 2, 3 };
            list.Shuffle();
            Assert.Equal(new[] { 1, 2, 3 }, list.Order());
            orders.Add(string.Join("", list));
        }
        Assert.Equal(6, orders.Count);
    }

    private static Transform Facing(Vec3 position, float yaw)
    {
        Runtime.Reset();
        var t = new SceneObject("Turner").Transform;
        t.Position = position;
        t.EulerAngles = new Vec3(0, yaw, 0);
        return t;
    }

    [Fact]
    public void TurningTowardsATargetFlattensItAndLimitsTheStep()
    {
        var t = Facing(Vec3.Zero, 0);
        var target = new Vec3(10, 10, 0);   // to the right and above

        t.LookToTarget(target, 30f);
        Assert.Equal(30f, t.EulerAngles.Y, 3);
        Assert.Equal(0f, t.EulerAngles.X, 3);

        t.LookTargetSmooth(target, 1f);
        Assert.Equal(90f, t.EulerAngles.Y, 3);
        t.LookTargetSmooth(new Vec3(-5, 0, 0), 0f);
        Assert.Equal(90f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void ATargetStraightAboveOrAZeroDirectionLeavesTheRotationAlone()
    {
        var t = Facing(new Vec3(1, 2, 3), 45);
        var before = t.WorldRotation;

        t.LookToTarget(new Vec3(1, 9, 3), 90f);
        t.LookTargetSmooth(new Vec3(1, -9, 3), 1f);
        t.LookInDirection(Vec3.Zero, 90f);
        t.LookInDirectionSmooth(Vec3.Zero, 1f);

        Assert.Equal(before, t.WorldRotation);
    }

    [Fact]
    public void TurningAlongADirectionKeepsItsVerticalPart()
    {
        var t = Facing(Vec3.Zero, 0);
        var down = Vec3.Normalize(new Vec3(0, -1, 1));

        t.LookInDirection(down, 180f);

        Assert.True(MathUtil.VectorsEqual(down, t.Forward) || (down - t.Forward).Length() < 1e-4f);
        t.LookInDirectionSmooth(new Vec3(1, 0, 0), 0.5f);
        Assert.InRange(t.EulerAngles.Y, 1f, 89f);
    }

    private sealed class RecordingMover : ICharacterMover
    {
        public List<Vec3> Moves { get; } = new();
        public void Move(Vec3 motion) => Moves.Add(motion);
    }

    [Fact]
    public void CapsuleStepsStopShortOfTheTargetOrLandExactlyOnIt()
    {
        var mover = new RecordingMover();
        var from = new Vec3(1, 0, 1);

        mover.MoveTowardsTarget(from, from + new Vec3(0.05f, 0, 0), 1f);
        Assert.Empty(mover.Moves);
        mover.MoveTowardsTarget(from, from + new Vec3(0, 0, 5), 0.5f);
        Assert.Equal(new Vec3(0, 0, 0.5f), mover.Moves[^1]);

        mover.MoveToPoint(from, from + new Vec3(0.3f, 0, 0.4f), 2f);
        Assert.True(MathUtil.VectorsEqual(new Vec3(0.3f, 0, 0.4f), mover.Moves[^1]));
        mover.MoveToPoint(from, from + new Vec3(3, 0, 4), 1f);
        Assert.True(MathUtil.VectorsEqual(new Vec3(0.6f, 0, 0.8f), mover.Moves[^1]));
        mover.MoveToPoint(from, from, 1f);
        Assert.Equal(3, mover.Moves.Count);

        Assert.Equal(new Vec3(3, 0, -2), new Vec3(3, 7, -2).ExcludeY());
    }

    [Fact]
    public void ACharacterMoverWalksItsCapsuleToAPointAndAWallStopsIt()
    {
        Runtime.Reset();
        var wall = new SceneObject("Wall", active: false);
        wall.Transform.Position = new Vec3(0, 1, 3);
        wall.Add(new BoxCollider { Size = new Vec3(4, 2, 0.2f) }); // face at z 2.9
        wall.SetActive(true);
        var o = new SceneObject("Walker", active: false);
        o.Add<CapsuleController>(c => c.Center = new Vec3(0, 1, 0));
        var mover = o.Add<CharacterMover>();
        o.SetActive(true);

        mover.MoveToPoint(o.Transform.Position, new Vec3(0, 0, 1), 0.4f);
        Assert.Equal(0.4f, o.Transform.Position.Z, 3);
        for (int i = 0; i < 20; i++) mover.MoveTowardsTarget(o.Transform.Position, new Vec3(0, 0, 10), 0.5f);
        Assert.InRange(o.Transform.Position.Z, 2.9f - 0.5f - 0.05f, 2.9f - 0.5f); // the capsule's radius short of the face
        Assert.Equal(MoveCollisions.Sides, mover.LastCollisions);
    }
}
