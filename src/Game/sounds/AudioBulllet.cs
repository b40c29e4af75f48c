using Engine;
using Game.Combat;
using Game.World;

namespace Game.Sounds;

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
