using Engine;
using Game.Combat;
using Game.Pooling;

namespace Game.World;

/// <summary>
/// Sits on anything that can be struck (enemies, props, walls) and names the impact effect that
/// belongs to it; the first few containers of an effect fill its pool (3 copies each, up to 12).
/// </summary>
public sealed class ImpactParticlesContainer : Component
{
    /// <summary>The pool of an effect is topped up while it holds fewer copies than this.</summary>
    public const int MaxParticlesCount = 12;
    public const int CopiesPerContainer = 3;
    /// <summary>Room each struck part keeps for what hits leave on it: every impact effect and every bullet hole.</summary>
    public const int ChildrenPerPart = MaxParticlesCount + BulletDecals.PoolSize;

    // Authored.
    internal Template? _prefabFX;

    public string ParticlesTag => _prefabFX?.Name ?? "";

    protected override void OnCreated()
    {
        var pooler = ObjectPooler.Live;
        if (pooler == null || _prefabFX == null)
        {
            Log.Warning(ObjectPooler.PoolNullMessage);
            return;
        }
        if (pooler.GetPooledObjectsCount(ParticlesTag) < MaxParticlesCount)
            pooler.AddPoolForced(ParticlesTag, _prefabFX, CopiesPerContainer);
        // A hit leaves its effect attached to the struck part (and on an obstacle a bullet hole as
        // well), and one part may hold every copy of both at once: each part that can be struck has
        // room for them from the start.
        Object.ReserveChildren(ChildrenPerPart);
        var parts = new List<Collider>();
        Object.GetAllInChildren(parts, includeInactive: true);
        foreach (var part in parts)
            if (part.Object != Object) part.Object.ReserveChildren(ChildrenPerPart);
    }
}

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
        effect.Transform.WorldRotation = HitEffects.Facing(hit.HitNormal);
        if (hit.HitTransform != null) effect.SetParent(hit.HitTransform.Object);
    }
}

/// <summary>
/// On a projectile: leaves a decal (a bullet hole) 0.01 in front of an obstacle it strikes,
/// facing out along the surface and attached to it; never on entities. The decals share one
/// pool of 20, so the 21st reuses the oldest wherever it was.
/// </summary>
public sealed class BulletDecals : Component
{
    public const int PoolSize = 20;
    public const float SurfaceOffset = 0.01f;

    // Authored.
    internal BulletBehaviour? _bullet;
    internal Template? _decalPrefab;

    private Vec3 _startScale = Vec3.One;

    protected override void OnCreated()
    {
        _bullet ??= Get<BulletBehaviour>();
        var pooler = ObjectPooler.Live;
        if (_decalPrefab != null && pooler != null && !pooler.ContainsTag(_decalPrefab.Name))
        {
            pooler.AddPool(_decalPrefab.Name, _decalPrefab, PoolSize);
            // A decal passes through the top of the scene on its way to the struck obstacle.
            Object.Scene.ReserveRoots(PoolSize);
        }
        if (_decalPrefab != null) _startScale = _decalPrefab.LocalScale;
        _bullet?.OnHitted.Subscribe(HandleHit);
    }

    public void HandleHit(BulletHitInfo hit)
    {
        if (hit.Target != null || _decalPrefab == null) return;
        var decal = ObjectPooler.Live?.SpawnObjectFromPool(_decalPrefab.Name, hit.HitPoint + hit.HitNormal * SurfaceOffset, Quat.Identity);
        if (decal == null) return;
        decal.Detach();
        decal.Transform.LocalScale = _startScale;
        decal.Transform.WorldRotation = HitEffects.Facing(hit.HitNormal);
        if (hit.HitTransform != null) decal.SetParent(hit.HitTransform.Object);
    }
}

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

/// <summary>Switches a list of objects on a while (scaled seconds) after it is asked, or after each enable.</summary>
public sealed class EnablingDelayed : Component
{
    // Authored.
    internal List<SceneObject?> _objectsToEnable = new();
    internal float _time = 1f;
    internal bool _triggerOnEnable;

    private readonly DelayedCall _enabling;

    public EnablingDelayed() => _enabling = new DelayedCall(this, EnableNow);

    protected override void OnEnabled()
    {
        if (_triggerOnEnable) _enabling.Start(_time);
    }

    /// <summary>Starts the delay; each call runs its own.</summary>
    public void EnableObjects() => _enabling.Start(_time);

    private void EnableNow()
    {
        for (int i = 0; i < _objectsToEnable.Count; i++) _objectsToEnable[i]?.SetActive(true);
    }
}

/// <summary>
/// A pooled effect that starts over each time it is spawned: its particle effects (children
/// included, active or not) go back to time 0, so a copy taken over mid-burst bursts again.
/// </summary>
public sealed class RestartOnSpawn : Component, IPooledObject
{
    private readonly List<ParticleEffect> _effects = new(4);

    protected override void OnCreated() => Object.GetAllInChildren(_effects, includeInactive: true);

    public void OnObjectSpawn()
    {
        for (int i = 0; i < _effects.Count; i++) _effects[i].Simulate(0f, withChildren: false, restart: true);
    }
}

internal static class HitEffects
{
    /// <summary>A rotation whose forward is <paramref name="normal"/> (any roll; a straight-up normal keeps world forward as up).</summary>
    public static Quat Facing(Vec3 normal)
    {
        var n = MathUtil.Normalized(normal);
        if (n == Vec3.Zero) return Quat.Identity;
        var up = MathF.Abs(n.Y) > 0.99f ? Rotation.Forward : Rotation.Up;
        return Rotation.LookRotation(n, up);
    }
}
