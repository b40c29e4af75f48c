using Engine;
using Game.World;
using Game.Pooling;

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

    // Made with the weapon; bursts that overlap each get their own.
    private readonly RoutineBodies<Burst> _bursts;

    public BurstWeapon() => _bursts = new RoutineBodies<Burst>(() => new Burst(this));

    public override void PreparePools() => EnsurePool(_bullet, BulletPoolSize);

    protected override ShootResult Shoot(Vec3 target, int shootingMask)
    {
        var result = base.Shoot(target, shootingMask);
        // The first pass runs inside this call: the first projectile leaves at once.
        if (Object.ActiveInHierarchy)
        {
            var burst = _bursts.Free();
            burst.Result = result;
            StartRoutine(burst);
        }
        return result;
    }

    /// <summary>One burst: a projectile, then the delay, as many times as the weapon shoots.</summary>
    private sealed class Burst(BurstWeapon weapon) : RoutineBody(weapon)
    {
        private readonly Wait.ScaledSeconds _wait = Wait.Seconds(0f);
        public ShootResult Result;

        protected override object? Step(int shot)
        {
            if (shot >= weapon._shots) return End;
            var current = Result;
            // The aiming controller is asked at each pass rather than found once on creation:
            // a weapon built before the player's aim (or kept across scenes) still finds it.
            if (CombatPlayer.IsPlayer(weapon.Owner) && CombatPlayer.Aim is { } aim)
            {
                var end = aim.GetShootPoint();
                var start = weapon.ShootPoint.Position;
                current = new ShootResult(start, end - start, end, Result.HittedObject);
            }
            weapon.Launch(weapon._bullet, current, weapon.LookAtEnd(current));
            _wait.Duration = weapon._delayPerShot;
            return _wait;
        }
    }
}
