using Engine;

namespace Engine.Tests.Physics;

public sealed class DebrisTests : PhysicsFixture
{
    // A grid of pieces held still (made with the level, as a prop's broken model is). Unstaggered
    // they stand at one height, so that let go together they all land in the same step; staggered,
    // each row stands higher than the last and they land a few at a time.
    private static List<Rigidbody> HeldPieces(Vec3 corner, int side, bool staggered = false)
    {
        var pieces = new List<Rigidbody>();
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
            {
                var o = new SceneObject("piece", active: false);
                o.Transform.Position = corner + new Vec3(x * 0.36f, staggered ? (x * side + z) * 0.25f : 0f, z * 0.36f);
                o.Add<BoxCollider>(c => c.Size = new Vec3(0.3f, 0.3f, 0.3f));
                pieces.Add(o.Add<Rigidbody>(r => r.IsKinematic = true));
                o.SetActive(true);
            }
        return pieces;
    }

    private static void LetGo(List<Rigidbody> pieces)
    {
        foreach (var rb in pieces) rb.IsKinematic = false;
    }

    [Theory]
    [InlineData(4)]   // 16 pieces: fewer contacts begin at once than the lists start with
    [InlineData(9)]   // 81 pieces: over 160 contact records in the step they land
    public void DebrisFlyingAndLandingAllAtOnceAllocatesNothing(int side)
    {
        Floor();
        // A first shower, as many pieces landing one after another, grows what the floor keeps of
        // them and warms every path of the flight up; then it is cleared away.
        var first = HeldPieces(new Vec3(-1.5f, 1f, -1.5f), side, staggered: true);
        var pieces = HeldPieces(new Vec3(-1.5f, 1f, -1.5f), side);
        foreach (var rb in pieces) rb.Object.SetActive(false);
        Step(5);
        LetGo(first);
        Step(300);
        foreach (var rb in first) rb.Object.Destroy();
        foreach (var rb in pieces) rb.Object.SetActive(true);
        Step(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        LetGo(pieces);
        Step(180);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(pieces, rb => Assert.InRange(rb.Transform.Position.Y, 0f, 0.5f));
    }
}
