using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;

namespace Game.World;

/// <summary>
/// An explosive barrel: an entity that, 0.1 s after it is killed, breaks the props around it,
/// damages the entities around it (other barrels among them, which go off 0.1 s after their own
/// death in turn), makes the enemies within earshot notice the player, slows time down for a
/// moment and shakes the camera. What it affects is fixed when it is created: whatever moves into
/// its radius later is spared. The engine puts a level's colliders in the physics world before
/// any of the level's creation hooks run, so the barrel finds its neighbours (the barrels, guards
/// and props built after it among them) as it is created. The blast doesn't pass a floor slab
/// (see <see cref="Sheltered"/>); its noise does: a blast is heard on the storeys around it.
/// </summary>
public sealed class ExplousionBarrel : EntityBehaviour
{
    /// <summary>Scaled seconds between the barrel's death and its blast.</summary>
    public const float BlastDelay = 0.1f;
    public const float TimeScaleSpeedIn = 0.3f;
    public const float TimeScaleSpeedOut = 0.6f;

    // Authored.
    internal float _radius = 1f;
    internal float _soundRadius = 1f;
    internal float _forceMultiplier = 1f;
    internal int _damage = 1;
    internal int _enemyMask;
    internal int _destroyableMask;
    internal float _slowMotionTime = 2f;
    // Above 1 gives no slow motion: the time controller keeps its targets at 1 or less.
    internal float _targetTimeScale = 2f;
    internal float _shakeStrength = 1f;
    /// <summary>Where the tower's slabs lie (the default layer, with the rest of its structure).</summary>
    internal int _coverMask = Layers.MaskOf(Layers.Default);

    private readonly List<DestroyableObject> _objectsToDestroy = new();
    private List<EntityBehaviour> _objectsToKill = new();
    private List<EntityBehaviour> _objectsToNotify = new();

    private static readonly List<Collider> Found = new(64);
    private static readonly List<RayHit> CoverHits = new(16);
    private readonly DelayedCall _explosion;

    public ExplousionBarrel() => _explosion = new DelayedCall(this, Explode);

    public IReadOnlyList<DestroyableObject> ObjectsToDestroy => _objectsToDestroy;
    public IReadOnlyList<EntityBehaviour> ObjectsToKill => _objectsToKill;
    public IReadOnlyList<EntityBehaviour> ObjectsToNotify => _objectsToNotify;
    public float Radius => _radius;

    protected override void OnCreated()
    {
        base.OnCreated();
        var position = Transform.Position;
        var centre = BlastCentre();
        Physics.OverlapSphere(position, _radius, Found, _destroyableMask);
        // A prop with several colliders in the sphere is listed once per collider.
        foreach (var collider in Found)
        {
            var destroyable = collider.Object.Get<DestroyableObject>();
            if (destroyable != null && !Sheltered(centre, collider)) _objectsToDestroy.Add(destroyable);
        }
        Found.Clear();
        _objectsToKill = GetEnemiesAround(position, _radius, _enemyMask, collider => !Sheltered(centre, collider));
        _objectsToNotify = GetEnemiesAround(position, _soundRadius, _enemyMask);
    }

    /// <summary>The middle of the barrel's own shape (its transform stands on the floor).</summary>
    private Vec3 BlastCentre()
    {
        var own = Get<Collider>();
        if (own == null) return Transform.Position;
        var (min, max) = own.Bounds;
        return (min + max) * 0.5f;
    }

    /// <summary>
    /// True when a floor or ceiling slab lies between the blast and the middle of
    /// <paramref name="target"/>. The storeys are closer together than a barrel's reach: without
    /// this a blast reached through the slab into the storey below and hurt or broke whatever
    /// there could be hurt by then. Breakables (anything with health) are no cover; walls and
    /// pillars are left out too, so the blast's reach on its own storey stays as the levels were
    /// balanced with.
    /// </summary>
    public bool Sheltered(Vec3 centre, Collider target)
    {
        var (min, max) = target.Bounds;
        var to = (min + max) * 0.5f - centre;
        float distance = to.Length();
        if (distance < 1e-4f) return false;
        Physics.RayCastAll(centre, to / distance, CoverHits, distance, _coverMask);
        bool sheltered = false;
        for (int i = 0; i < CoverHits.Count && !sheltered; i++)
        {
            var hit = CoverHits[i];
            var cover = hit.Collider.Object;
            if (cover == target.Object || cover == Object || cover.Get<EntityStats>() != null) continue;
            sheltered = MathF.Abs(hit.Normal.Y) > 0.7f;
        }
        CoverHits.Clear();
        return sheltered;
    }

    protected override void HandleDeath(EntityStats stats)
    {
        if (IsDestroyed || !Object.ActiveInHierarchy) return;
        _explosion.Start(BlastDelay);
    }

    private void Explode()
    {
        var position = Transform.Position;
        for (int i = 0; i < _objectsToDestroy.Count; i++)
        {
            var prop = _objectsToDestroy[i];
            if (prop != null && !prop.IsDestroyed) prop.Ruin(position, _forceMultiplier);
        }
        for (int i = 0; i < _objectsToKill.Count; i++)
        {
            var entity = _objectsToKill[i];
            if (entity != null && !entity.IsDestroyed) entity.Stats.TakeDamage(this, _damage);
        }
        for (int i = 0; i < _objectsToNotify.Count; i++)
        {
            if (_objectsToNotify[i] is EnemyBehaviour { IsDestroyed: false } enemy) enemy.TriggerToNoise();
        }
        var time = TimeController.Instance;
        if (time != null && !time.IsDestroyed) time.SetTimeScalePeriod(_targetTimeScale, TimeScaleSpeedIn, TimeScaleSpeedOut, _slowMotionTime);
        var shake = CameraShake.Instance;
        if (shake != null && !shake.IsDestroyed) shake.Shake(_shakeStrength);
    }
}
