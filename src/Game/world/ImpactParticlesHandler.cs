using Engine;
using Game.Combat;
using Game.Pooling;

namespace Game.World;

/// <summary>
/// On a projectile: at a hit, plays the struck thing's impact effect at the hit point, facing
/// along the surface normal, and leaves it attached to the struck object so it moves with it.
/// The struck entity's own container wins over the struck object's.
/// </summary>
public sealed class ImpactParticlesHandler : Component
{
    // Authored.
    internal BulletBehaviour? _bullet;

    protected override void OnCreated()
    {
        _bullet ??= Get<BulletBehaviour>();
        _bullet?.OnHitted.Subscribe(HandleHit);
    }

    public void HandleHit(BulletHitInfo hit)
    {
        ImpactParticlesContainer? container = null;
        if (hit.Target is { IsDestroyed: false } target) container = target.Get<ImpactParticlesContainer>();
        if (container == null && hit.HitTransform != null) container = hit.HitTransform.Object.Get<ImpactParticlesContainer>();
        if (container == null) return;
        var effect = ObjectPooler.Live?.SpawnObjectFromPool(container.ParticlesTag, hit.HitPoint, Quat.Identity);
        if (effect == null) return;
        HitEffects.Stick(effect, hit);
    }
}
