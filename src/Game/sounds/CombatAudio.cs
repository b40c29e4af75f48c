using Engine;
using Game.Combat;
using Game.World;

namespace Game.Sounds;

/// <summary>A weapon's shot: every projectile it launches plays the shot sound once, over earlier shots.</summary>
public sealed class AudioWeapon : Component
{
    internal WeaponObject? _weapon;
    internal AudioClip? _shootSound;
    internal AudioSource? _source;

    // Made with the component: a weapon first taken up in a fight (the boss's throwable) is
    // created then, and its subscription makes nothing.
    private readonly Action _onShoot;

    public AudioWeapon() => _onShoot = HandleShoot;

    protected override void OnCreated()
    {
        _source ??= Object.Get<AudioSource>();
        _weapon ??= Object.Get<WeaponObject>();
        _weapon?.OnShoot.Subscribe(_onShoot);
    }

    protected override void OnDestroyed() => _weapon?.OnShoot.Unsubscribe(_onShoot);

    private void HandleShoot()
    {
        if (_source == null) return;
        _source.Clip = _shootSound;
        _source.PlayOneShot(_shootSound);
    }
}

/// <summary>
/// A projectile's hit: whatever it struck, the hit sound plays once. The projectile goes back to
/// its pool at once, so its source is one that keeps playing after its object is switched off.
/// </summary>
public sealed class AudioBulllet : Component
{
    internal BulletBehaviour? _bullet;
    internal AudioClip? _obstacleHitSound;
    // A clip of its own for hits on enemies is kept for content, but not played: the enemy's own
    // hit sound already answers a hit on it, and two sounds for one hit only blur.
    internal AudioClip? _enemyHitSound;
    internal AudioSource? _source;

    protected override void OnCreated()
    {
        _source ??= Object.Get<AudioSource>();
        _bullet ??= Object.Get<BulletBehaviour>();
        _bullet?.OnHitted.Subscribe(HandleHit);
    }

    protected override void OnDestroyed() => _bullet?.OnHitted.Unsubscribe(HandleHit);

    private void HandleHit(BulletHitInfo hit) => _source?.PlayOneShot(_obstacleHitSound);
}

/// <summary>A character's voice: reacts to its stats' damage and death through its own source.</summary>
public abstract class CharacterSounds : Component
{
    internal EntityStats? _stats;
    internal AudioSource? _source;

    protected override void OnCreated()
    {
        _source ??= Object.Get<AudioSource>();
        _stats ??= Object.Get<EntityStats>();
        if (_stats == null) return;
        _stats.OnDied.Subscribe(HandleDeath);
        _stats.OnDamageTaken.Subscribe(HandleDamage);
    }

    protected override void OnDestroyed()
    {
        if (_stats == null) return;
        _stats.OnDied.Unsubscribe(HandleDeath);
        _stats.OnDamageTaken.Unsubscribe(HandleDamage);
    }

    protected abstract void HandleDamage(EntityStats stats);
    protected abstract void HandleDeath(EntityStats stats);

    /// <summary>Sets the source's volume and clip and plays it from the start.</summary>
    protected void Play(AudioClip? clip, float volume)
    {
        if (_source == null) return;
        _source.Volume = volume;
        _source.Clip = clip;
        _source.Play();
    }
}

/// <summary>
/// An enemy's voice: a hit sound on every damage, then on death the death sound, or the headshot
/// sound when the killing blow was the headshot kill (damage above 900). A killing hit plays the
/// hit sound and, in the same moment, replaces it with the death sound.
/// </summary>
public sealed class AudioDeathSound : CharacterSounds
{
    /// <summary>Damage above this is the headshot kill blow (999).</summary>
    public const float HeadshotDamage = 900f;

    internal AudioClip? _deathSound;
    internal AudioClip? _headshotSound;
    internal AudioClip? _hitSound;
    internal float _hitVolume = 1f;
    internal float _headshotVolume = 1f;
    internal float _deathVolume = 1f;

    protected override void HandleDamage(EntityStats stats) => Play(_hitSound, _hitVolume);

    protected override void HandleDeath(EntityStats stats)
    {
        bool headshot = stats.LastAttack.Damage > HeadshotDamage;
        Play(headshot ? _headshotSound : _deathSound, headshot ? _headshotVolume : _deathVolume);
    }
}

/// <summary>
/// The player's voice: a hit sound on every damage (the shield's when the armour above the
/// maximum took the whole hit, the health one otherwise), and the death sound.
/// </summary>
public sealed class PlayerSounds : CharacterSounds
{
    internal AudioClip? _deathSound;
    internal AudioClip? _hitHelathSound;
    internal AudioClip? _hitShieldSound;
    internal float _deathVolume = 1f;
    internal float _hitVolume = 1f;

    protected override void HandleDamage(EntityStats stats) =>
        Play(stats.CurrentHealth >= stats.MaxHealth ? _hitShieldSound : _hitHelathSound, _hitVolume);

    protected override void HandleDeath(EntityStats stats) => Play(_deathSound, _deathVolume);
}

/// <summary>
/// A breakable object's sound: when it breaks, this component's object is first set free of its
/// parent (so the sound outlives the broken object), then the sound plays, as a one-shot or as the
/// source's clip. A second break plays it again.
/// </summary>
public sealed class AudioDestroyableObject : Component
{
    internal AudioClip? _destroySound;
    internal AudioSource? _source;
    internal bool _playOneShot;
    internal DestroyableObject? _destroyable;

    protected override void OnCreated()
    {
        _destroyable = Object.Get<DestroyableObject>();
        _destroyable?.OnDestroyed.Subscribe(HandleDestroyed);
        if (_destroyable != null) Object.Scene.ReserveRoots(1);
    }

    protected override void OnDestroyed() => _destroyable?.OnDestroyed.Unsubscribe(HandleDestroyed);

    private void HandleDestroyed()
    {
        Object.Detach();
        if (_source == null) return;
        if (_playOneShot) _source.PlayOneShot(_destroySound);
        else
        {
            _source.Clip = _destroySound;
            _source.Play();
        }
    }
}
