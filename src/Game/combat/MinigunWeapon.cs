using Engine;
using Game.World;
using Game.Pooling;

namespace Game.Combat;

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
    internal AudioSource? _source;
    internal Transform? _barrel;
    internal float _rotationSpeed = 1f;

    private float _currentTime;

    /// <summary>Fully charged.</summary>
    public bool CanShoot => _currentTime == _chargeTime;
    /// <summary>The charge in seconds, 0 to the charge time.</summary>
    public float CurrentCharge => _currentTime;
    /// <summary>The spin sound's volume as last set.</summary>
    public float SpinVolume { get; private set; }

    public override void PreparePools() => EnsurePool(_bullet, BulletPoolSize);

    protected override void OnFrame()
    {
        // As for the burst, the aiming controller is asked every frame, not found once.
        bool held = CombatPlayer.Aim is { IsAimimng: true };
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
