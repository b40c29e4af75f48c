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

    private IPlayerAim? _aim;
    private Wait.ScaledSeconds? _wait;

    protected override void OnCreated() => _aim = CombatPlayer.Aim;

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
            if (CombatPlayer.IsPlayer(Owner) && (_aim ??= CombatPlayer.Aim) is { } aim)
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

/// <summary>
/// A weapon that spins up while the screen is held and fires only at full charge. Shots taken
/// while it spins up are still accepted by the shooter (they start its fire delay) but launch
/// nothing and report no hit. The charge falls back as fast as it builds up once released.
/// </summary>
public sealed class MinigunWeapon : WeaponObject
{
    // Authored.
    internal Template? _bullet;
    internal float _chargingVolumeMultiplier = 0.1f;
    internal float _chargeTime = 1f;
    internal ISoundSource? _source;
    internal Transform? _barrel;
    internal float _rotationSpeed = 1f;

    private IPlayerAim? _aim;
    private float _currentTime;

    /// <summary>Fully charged.</summary>
    public bool CanShoot => _currentTime == _chargeTime;
    /// <summary>The charge in seconds, 0 to the charge time.</summary>
    public float CurrentCharge => _currentTime;
    /// <summary>The spin sound's volume as last set.</summary>
    public float SpinVolume { get; private set; }

    protected override void OnCreated() => _aim = CombatPlayer.Aim;

    protected override void OnFirstFrame() => EnsurePool(_bullet, BulletPoolSize);

    protected override void OnFrame()
    {
        bool held = (_aim ??= CombatPlayer.Aim) is { IsAimimng: true };
        float goal = held ? _chargeTime : 0f;
        float delta = Time.Delta;
        _currentTime = MathUtil.MoveTowards(_currentTime, goal, delta);
        _barrel?.Rotate(new Vec3(0f, 0f, _rotationSpeed * _currentTime * delta));
        SpinVolume = (_chargeTime > 0f ? MathUtil.Clamp01(_currentTime / _chargeTime) : 1f) * _chargingVolumeMultiplier;
        if (_source != null) _source.Volume = SpinVolume;
    }

    protected override ShootResult Shoot(Vec3 target, int shootingMask)
    {
        var result = base.Shoot(target, shootingMask);
        if (_currentTime != _chargeTime) return result with { HittedObject = null };
        Launch(_bullet, result, LookAtEnd(result));
        return result;
    }
}

/// <summary>Hands a weapon's launches to reactions wired in content: one invoke per projectile.</summary>
public sealed class WeaponEvents : Component
{
    public readonly WiredEvent OnShoot = new();

    // Authored.
    internal WeaponObject? _weapon;

    protected override void OnCreated()
    {
        if (_weapon == null)
        {
            Log.Warning($"WeaponEvents on '{Name}' has no weapon.");
            return;
        }
        _weapon.OnShoot.Subscribe(HandleShoot);
    }

    private void HandleShoot() => OnShoot.Invoke();
}

/// <summary>A sound playing on a loop whose volume a component controls (the minigun's spin).</summary>
public interface ISoundSource
{
    float Volume { get; set; }
}
