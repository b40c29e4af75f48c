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
}
