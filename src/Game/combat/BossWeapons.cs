using Engine;
using Game.World;
using Game.Pooling;

namespace Game.Combat;

/// <summary>The boss's throw: one copy of the thrown object per shot, leaving with the shoot point's own orientation.</summary>
public sealed class ThrowingWeaponObject : WeaponObject
{
    // Authored.
    internal Template? _bullet;

    public override void PreparePools() => EnsurePool(_bullet, BulletPoolSize);

    protected override ShootResult Shoot(Vec3 target, int shootingMask)
    {
        var result = base.Shoot(target, shootingMask);
        Launch(_bullet, result, ShootPoint.WorldRotation);
        return result;
    }
}

/// <summary>
/// The boss's volley gun: harmless projectiles around the player and, when <see cref="CanDamage"/>
/// is set by the shooting state before a shot, one damaging projectile from a smaller pool.
/// </summary>
public sealed class BossWeaponObject : WeaponObject
{
    public const int DamagablePoolSize = 5;

    /// <summary>Selects the template of the next shot; the shooting state sets it before every shot.</summary>
    public bool CanDamage;

    // Authored.
    internal Template? _bulletNonDamagable;
    internal Template? _bulletDamagable;

    public override void PreparePools()
    {
        EnsurePool(_bulletNonDamagable, BulletPoolSize);
        EnsurePool(_bulletDamagable, DamagablePoolSize);
    }

    protected override ShootResult Shoot(Vec3 target, int shootingMask)
    {
        var result = base.Shoot(target, shootingMask);
        Launch(CanDamage ? _bulletDamagable : _bulletNonDamagable, result, LookAtEnd(result));
        return result;
    }
}
