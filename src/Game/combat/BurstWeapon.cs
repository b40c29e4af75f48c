using System.Collections;
using Engine;
using Game.World;

namespace Game.Combat;

/// <summary>
/// A burst of projectiles per accepted shot, <c>_delayPerShot</c> scaled seconds apart, from a
/// routine on the weapon (switching the weapon off cuts the burst short). In the player's hands
/// every projectile re-aims at the crosshair, which recoil moves between them; anyone else's
/// burst follows the first ray. The owner's fire delay counts from the start of the burst.
/// </summary>
public sealed class BurstWeapon : WeaponObject
{
    // Authored.
    internal Template? _bullet;
    internal float _delayPerShot = 0.1f;
    internal int _shots = 3;

    private Wait.ScaledSeconds? _wait;

    protected override void OnFirstFrame() => EnsurePool(_bullet, BulletPoolSize);

    protected override ShootResult Shoot(Vec3 target, int shootingMask)
    {
        var result = base.Shoot(target, shootingMask);
        // The first pass runs inside this call: the first projectile leaves at once.
        if (Object.ActiveInHierarchy) StartRoutine(BurstShooting(result));
        return result;
    }

    private IEnumerator BurstShooting(ShootResult result)
    {
        if (_wait == null || _wait.Duration != _delayPerShot) _wait = Wait.Seconds(_delayPerShot);
        for (int shot = 0; shot < _shots; shot++)
        {
            var current = result;
            // The aiming controller is asked at each pass rather than found once on creation:
            // a weapon built before the player's aim (or kept across scenes) still finds it.
            if (CombatPlayer.IsPlayer(Owner) && CombatPlayer.Aim is { } aim)
            {
                var end = aim.GetShootPoint();
                var start = ShootPoint.Position;
                current = new ShootResult(start, end - start, end, result.HittedObject);
            }
            Launch(_bullet, current, LookAtEnd(current));
            yield return _wait;
        }
    }
}
