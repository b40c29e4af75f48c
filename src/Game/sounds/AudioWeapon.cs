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
