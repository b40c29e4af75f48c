/*
 * Checks when colliders enter and leave the physics world while a whole tree of objects is
 * switched on. The tests build the tree under an inactive root, so no creation hook runs until the
 * root is switched on. Two small probe components then act from inside their own hooks: one
 * queries the world, the other switches a sibling off. What they find, or leave behind, shows the
 * order of joining and hooks.
 */
using Engine;

namespace Engine.Tests.Physics;

public sealed class JoinAheadTests : PhysicsFixture
{
    /// <summary>Counts, as it is created, the colliders around it.</summary>
    private sealed class Looker : Component
    {
        public readonly List<Collider> Found = new();
        protected override void OnCreated() => Engine.Physics.OverlapSphere(Transform.Position, 5f, Found);
    }

    /// <summary>Switches another object off as it is created (before that object's own turn).</summary>
    private sealed class SwitchOff : Component
    {
        public SceneObject? Other;
        protected override void OnCreated() => Other?.SetActive(false);
    }

    private static SceneObject Box(string name, SceneObject parent, Vec3 at, bool body = false)
    {
        // The parent is given at construction, so under an inactive root the collider and body are
        // added before anything is live.
        var o = new SceneObject(name, parent: parent);
        o.Transform.Position = at;
        o.Add<BoxCollider>();
        if (body) o.Add<Rigidbody>(r => r.UseGravity = false);
        return o;
    }

    [Fact]
    public void ATreeSwitchedOnAtOnceHasItsCollidersInTheWorldBeforeItsFirstCreationHook()
    {
        var root = new SceneObject("Level", active: false);
        var looker = new SceneObject("Looker", parent: root).Add<Looker>();
        Box("Static", root, new Vec3(1f, 0f, 0f));
        Box("Body", root, new Vec3(-1f, 0f, 0f), body: true);
        // Its box lies only 1 from the looker, well within the radius of 5, so only the inactive
        // parent can keep it out of the result.
        var hidden = new SceneObject("Hidden", active: false, parent: root);
        Box("Under hidden", hidden, new Vec3(0f, 1f, 0f));
        root.SetActive(true);
        Assert.Equal(new[] { "Static", "Body" }, looker.Found.Select(c => c.Object.Name));

        // Switched on one by one, a looker sees only what came on before it.
        var alone = new SceneObject("Alone");
        alone.Transform.Position = new Vec3(20f, 0f, 0f);
        var early = alone.Add<Looker>();
        // This box is 1 away and in range too, so the empty list comes from timing: the looker's
        // hook ran during Add.
        var after = new SceneObject("After");
        after.Transform.Position = new Vec3(21f, 0f, 0f);
        after.Add<BoxCollider>();
        Assert.Empty(early.Found);
    }

    [Fact]
    public void AColliderSwitchedOffByAHookBeforeItsTurnLeavesTheWorld()
    {
        var root = new SceneObject("Level", active: false);
        var switcher = new SceneObject("Switcher", parent: root).Add<SwitchOff>();
        var gone = Box("Gone", root, new Vec3(1f, 0f, 0f));
        var goneBody = Box("Gone body", root, new Vec3(-1f, 0f, 0f), body: true);
        var holder = new SceneObject("Holder", parent: root);
        // Set before the root goes on, because the hook reads it just once; the switcher is also
        // the root's first child, ahead of the holder.
        switcher.Other = holder;
        gone.SetParent(holder);
        goneBody.SetParent(holder);
        root.SetActive(true);
        Step(2);
        var found = new List<Collider>();
        Engine.Physics.OverlapSphere(Vec3.Zero, 5f, found);
        Assert.Empty(found);
        Assert.False(goneBody.Get<Rigidbody>()!.InSimulation);

        holder.SetActive(true); // and back, as ever
        Engine.Physics.OverlapSphere(Vec3.Zero, 5f, found);
        Assert.Equal(2, found.Count);
    }
}
