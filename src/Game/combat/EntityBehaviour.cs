using Engine;
using Game.Core;

namespace Game.Combat;

/// <summary>
/// The base of everything that can be shot, targeted or killed: the player, enemies, the boss,
/// destructible pieces, barrels, plain props. It owns a kind, a health component and a target.
/// Derived entities override <see cref="HandleDamageTaken"/> and <see cref="HandleDeath"/>, and
/// run this creation first from their own.
/// </summary>
public abstract class EntityBehaviour : Component, ITakeDamage
{
    public readonly Signal OnTargetAppear = new();
    public readonly Signal OnTargetDisappear = new();

    // Authored.
    internal EntityType _type;
    internal EntityStats? _stats;

    private EntityBehaviour? _target;

    /// <summary>The target while it exists (alive and active), otherwise none.</summary>
    public EntityBehaviour? Target => TargetExist ? _target : null;
    public EntityBehaviour Damageable => this;
    public EntityType Type => _type;

    /// <summary>The health component; left empty by the builder, it is the one on the same object.</summary>
    public EntityStats Stats => _stats ??= Get<EntityStats>()!;

    /// <summary>A target is set, alive, and its object is active in the scene.</summary>
    public bool TargetExist => _target != null && _target.Stats is { IsDead: false } && _target.Object.ActiveInHierarchy;

    protected override void OnCreated()
    {
        var stats = _stats ??= Get<EntityStats>();
        if (stats == null)
        {
            // An entity without health can't take part in a fight; give it the default one
            // (maximum 1) so that bullets, targets and signals still work, and say so.
            Log.Warning($"Entity '{Name}' has no EntityStats; a default one is added.");
            stats = _stats = Object.Add<EntityStats>();
        }
        stats.OnDamageTaken.Subscribe(HandleDamageTaken);
        stats.OnDied.Subscribe(HandleDeath);
    }

    public virtual void SetTarget(SceneObject? target)
    {
        if (target == null || target == Object) return;
        SetTarget(target.Get<EntityBehaviour>());
    }

    public virtual void SetTarget(EntityBehaviour? target)
    {
        if (target == null || target == this || target == _target) return;
        _target = target;
        OnTargetAppear.Invoke();
    }

    public virtual void ResetTarget()
    {
        _target = null;
        OnTargetDisappear.Invoke();
    }

    protected virtual void HandleDeath(EntityStats stats) { }
    protected virtual void HandleDamageTaken(EntityStats stats) { }

    private static readonly List<Collider> OverlapBuffer = new(32);

    /// <summary>
    /// Every entity whose own object carries a collider overlapping the sphere on the layers in
    /// <paramref name="mask"/>, once each, in the order the colliders come. Colliders on child
    /// objects of an entity (hit boxes) do not add it. With <paramref name="reaches"/>, only through
    /// a collider it accepts (an entity refused by one collider can still come in by another).
    /// A new list, possibly empty.
    /// </summary>
    public static List<EntityBehaviour> GetEnemiesAround(Vec3 centre, float radius, int mask, Func<Collider, bool>? reaches = null)
    {
        var result = new List<EntityBehaviour>();
        Physics.OverlapSphere(centre, radius, OverlapBuffer, mask);
        foreach (var collider in OverlapBuffer)
        {
            var entity = collider.Object.Get<EntityBehaviour>();
            if (entity == null || result.Contains(entity) || (reaches != null && !reaches(collider))) continue;
            result.Add(entity);
        }
        OverlapBuffer.Clear();
        return result;
    }

    /// <summary>The element nearest to <paramref name="startPoint"/> on the ground plane; the earlier of equals; none for an empty array.</summary>
    public static EntityBehaviour? GetNearestEnemy(EntityBehaviour[] enemies, Vec3 startPoint)
    {
        if (enemies == null || enemies.Length == 0) return null;
        var from = startPoint.ExcludeY();
        EntityBehaviour? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var e in enemies)
        {
            if (e == null) continue;
            float d = Vec3.Distance(from, e.Transform.Position.ExcludeY());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        return best;
    }

    /// <summary>A world movement expressed in the entity's own frame (x sideways, z forward), rounded to 3 decimals.</summary>
    public Vec3 GetAnimatorMovementDirection(Vec3 direction, float speed)
    {
        _ = speed;
        var forward = Transform.Forward;
        float a = MathUtil.Angle(forward, Rotation.Forward) * 0.017453292519943295f;
        if (forward.X < 0f) a = -a;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float x = direction.X * cos - direction.Z * sin;
        float z = direction.X * sin + direction.Z * cos;
        var n = MathUtil.Normalized(new Vec3(x, 0f, z));
        return new Vec3(MathF.Round(n.X, 3, MidpointRounding.ToEven), 0f, MathF.Round(n.Z, 3, MidpointRounding.ToEven));
    }

    /// <summary>Locomotion blend: 0 standing, 0.5 at walking speed, 1 at running speed and above.</summary>
    public float GetAnimatorMovementParam(float walkingSpeed, float runningSpeed, float speed)
    {
        if (speed == 0f) return 0f;
        if (speed <= walkingSpeed) return 0.5f * speed / walkingSpeed;
        if (speed <= runningSpeed) return 0.5f * speed / runningSpeed + 0.5f;
        return 1f;
    }
}

/// <summary>An entity that adds nothing: for objects that only need to count as one (health, a kind).</summary>
public sealed class EmptyEntity : EntityBehaviour
{
}
