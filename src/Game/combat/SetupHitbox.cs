using Engine;

namespace Game.Combat;

/// <summary>
/// A character-building tool: turns every rigid body of the character (its ragdoll's bones) into
/// a kinematic, continuously checked hit box. The game itself never calls it; character builders
/// do, once, after the bones exist.
/// </summary>
public sealed class SetupHitbox : Component
{
    public void SetupHitBoxes() => Setup(Object);

    // Builders run this while the character is still switched off as a whole, so "active" is
    // read from the parts' own switches below this object: a part switched off is skipped with
    // everything under it.
    private static void Setup(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is not Rigidbody body || body.IsDestroyed) continue;
            body.IsKinematic = true;
            body.CollisionDetection = CollisionDetection.Continuous;
            if (o.Get<HitBox>() == null) o.Add<HitBox>();
            break;
        }
        foreach (var child in o.Children)
            if (child.ActiveSelf) Setup(child);
    }
}
