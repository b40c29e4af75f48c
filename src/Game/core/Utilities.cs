using Engine;

namespace Game.Core;

/// <summary>Layer-mask membership.</summary>
public static class LayerMaskExtension
{
    /// <summary>True when bit <paramref name="layer"/> (taken modulo 32) of the mask is set.</summary>
    public static bool Contains(this int mask, int layer) => (mask | (1 << (layer & 31))) == mask;
}

/// <summary>In-place list shuffle.</summary>
public static class ListExtensions
{
    /// <summary>
    /// A uniform random permutation in place (Fisher–Yates from the end). It draws from the
    /// game's one seedable random source, so a seeded run shuffles the same way every time.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = Rng.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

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

/// <summary>Vector helpers.</summary>
public static class Vector3Extension
{
    /// <summary>The vector flattened onto the ground plane: (x, 0, z).</summary>
    public static Vec3 ExcludeY(this Vec3 v) => new(v.X, 0f, v.Z);
}

/// <summary>Stepping a character capsule towards a point.</summary>
public static class CharacterControllerExtensions
{
    /// <summary>One step of length <paramref name="speed"/> towards <paramref name="to"/>; none when closer than 0.1.</summary>
    public static void MoveTowardsTarget(this ICharacterMover controller, Vec3 from, Vec3 to, float speed)
    {
        var d = to - from;
        if (d.Length() <= 0.1f) return;
        controller.Move(Vec3.Normalize(d) * speed);
    }

    /// <summary>One step of length <paramref name="speed"/> towards <paramref name="to"/>, never past it.</summary>
    public static void MoveToPoint(this ICharacterMover controller, Vec3 from, Vec3 to, float speed)
    {
        if (MathUtil.VectorsEqual(to, from)) return;
        var d = to - from;
        var step = Vec3.Normalize(d) * speed;
        controller.Move(step.LengthSquared() < d.LengthSquared() ? step : d);
    }
}
