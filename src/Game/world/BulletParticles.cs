using Engine;
using Game.Combat;
using Game.Pooling;

namespace Game.World;

/// <summary>
/// On a projectile: its own trail and attached effects. At a hit they are left behind where it
/// happened (so they finish there) and the hit is told apart as an enemy hit or an obstacle hit;
/// when the projectile is reused they come back to it, the trail wiped and the effects restarted.
/// </summary>
public sealed class BulletParticles : Component
{
    /// <summary>Invoked when the projectile hits an entity of kind <see cref="EntityType.Entity"/>.</summary>
    public readonly WiredEvent OnEnemyHitted = new();
    /// <summary>Invoked on any other hit.</summary>
    public readonly WiredEvent OnObstacleHitted = new();

    // Authored.
    internal List<SceneObject?> _particlesToResetParent = new();
    internal List<ParticleEffect?> _particlesToReload = new();
    internal TrailRenderer? _trailRenderer;
    internal BulletBehaviour? _bullet;

    protected override void OnCreated()
    {
        _bullet ??= Get<BulletBehaviour>();
        if (_bullet == null) return;
        _bullet.OnSpawned.AddListener(HandleSpawn);
        // A hit leaves the trail and effects at the top of the scene.
        Object.Scene.ReserveRoots(_particlesToResetParent.Count);
        _bullet.OnHitted.Subscribe(HandleHit);
    }

    public void HandleSpawn()
    {
        _trailRenderer?.Clear();
        if (_bullet != null)
            for (int i = 0; i < _particlesToResetParent.Count; i++)
                _particlesToResetParent[i]?.SetParent(_bullet.Object);
        for (int i = 0; i < _particlesToReload.Count; i++)
        {
            var effect = _particlesToReload[i];
            if (effect == null) continue;
            effect.Simulate(0f, withChildren: true, restart: true);
            effect.Play();
        }
    }

    public void HandleHit(BulletHitInfo info)
    {
        if (info.Target != null && info.Target.Type == EntityType.Entity) OnEnemyHitted.Invoke();
        else OnObstacleHitted.Invoke();
        for (int i = 0; i < _particlesToResetParent.Count; i++) _particlesToResetParent[i]?.Detach();
    }
}
