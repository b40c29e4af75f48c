using Engine;
using Game.Combat;
using Game.Pooling;

namespace Game.World;

internal static class HitEffects
{
    /// <summary>A rotation whose forward is <paramref name="normal"/> (any roll; a straight-up normal keeps world forward as up).</summary>
    public static Quat Facing(Vec3 normal)
    {
        var n = MathUtil.Normalized(normal);
        if (n == Vec3.Zero) return Quat.Identity;
        var up = MathF.Abs(n.Y) > 0.99f ? Rotation.Forward : Rotation.Up;
        return Rotation.LookRotation(n, up);
    }

    /// <summary>Turns what a hit left (an effect, a bullet hole) out along the struck surface and attaches it to the struck part, so it moves with it.</summary>
    public static void Stick(SceneObject left, BulletHitInfo hit)
    {
        left.Transform.WorldRotation = Facing(hit.HitNormal);
        if (hit.HitTransform != null) left.SetParent(hit.HitTransform.Object);
    }
}
