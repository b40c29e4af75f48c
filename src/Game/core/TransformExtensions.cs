using Engine;

namespace Game.Core;

/// <summary>Turning a scene object towards a point or along a direction.</summary>
public static class TransformExtensions
{
    /// <summary>Turns towards the target's horizontal direction by at most <paramref name="rotationSpeed"/> degrees.</summary>
    public static void LookToTarget(this Transform transform, Vec3 target, float rotationSpeed)
    {
        if (!HorizontalLook(transform, target, out var desired)) return;
        transform.WorldRotation = Rotation.RotateTowards(transform.WorldRotation, desired, rotationSpeed);
    }

    /// <summary>Turns the fraction <paramref name="rotationSpeed"/> (0..1) of the way towards the target's horizontal direction.</summary>
    public static void LookTargetSmooth(this Transform transform, Vec3 target, float rotationSpeed)
    {
        if (!HorizontalLook(transform, target, out var desired)) return;
        transform.WorldRotation = Rotation.Nlerp(transform.WorldRotation, desired, rotationSpeed);
    }

    /// <summary>Turns towards the full direction (vertical part kept) by at most <paramref name="rotationSpeed"/> degrees.</summary>
    public static void LookInDirection(this Transform transform, Vec3 direction, float rotationSpeed)
    {
        if (MathUtil.VectorsEqual(direction, Vec3.Zero)) return;
        transform.WorldRotation = Rotation.RotateTowards(transform.WorldRotation, Rotation.LookRotation(direction), rotationSpeed);
    }

    /// <summary>Turns the fraction <paramref name="rotationSpeed"/> (0..1) of the way towards the full direction.</summary>
    public static void LookInDirectionSmooth(this Transform transform, Vec3 direction, float rotationSpeed)
    {
        if (MathUtil.VectorsEqual(direction, Vec3.Zero)) return;
        transform.WorldRotation = Rotation.Nlerp(transform.WorldRotation, Rotation.LookRotation(direction), rotationSpeed);
    }

    /// <summary>
    /// The look rotation of the horizontal direction to the target. A target straight above or
    /// below (or on the object) has no horizontal direction: the object then keeps its rotation.
    /// </summary>
    private static bool HorizontalLook(Transform transform, Vec3 target, out Quat desired)
    {
        var d = MathUtil.Normalized(target - transform.Position);
        var flat = new Vec3(d.X, 0f, d.Z);
        if (flat.LengthSquared() < 1e-10f)
        {
            desired = default;
            return false;
        }
        desired = Rotation.LookRotation(flat);
        return true;
    }
}
