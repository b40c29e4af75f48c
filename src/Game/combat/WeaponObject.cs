using Engine;
using Game.Persistence;
using Game.World;
using Game.Pooling;

namespace Game.Combat;

/// <summary>
/// A weapon held by a shooter: its authored data (damage, fire delay, spread), the point its
/// projectiles leave from and its current owner. When the owner's <see cref="ShootingBehaviour"/>
/// accepts a shot, <see cref="StartShoot"/> resolves the shot ray and the kind launches pooled
/// projectiles, each told the shot, its owner and this weapon (its damage comes from here).
/// </summary>
public abstract class WeaponObject : Component, IPoolUser
{
    /// <summary>Every launching weapon pools this many copies of its projectile.</summary>
    public const int BulletPoolSize = 20;
    /// <summary>How far a shot ray that strikes nothing is taken to reach.</summary>
    public const float MissDistance = 1000f;

    public readonly Signal OnShootStarted = new();
    /// <summary>Raised once per projectile launched.</summary>
    public readonly Signal OnShoot = new();
    public readonly Signal OnEquipped = new();
    public readonly Signal OnUnequipped = new();

    public ShootResult LastShootResult;

    // Authored.
    internal WeaponData? _data;
    internal Transform? _shootPoint;

    private EntityBehaviour? _owner;
    private ShootingBehaviour? _shooting;

    public WeaponData? Data => _data;
    public EntityBehaviour? Owner => _owner;
    public ShootingBehaviour? Shooting => _shooting;
    /// <summary>Where projectiles leave from; the weapon itself when none was authored.</summary>
    public Transform ShootPoint => _shootPoint ?? Transform;

    public void Equip(EntityBehaviour? owner, ShootingBehaviour? shooting)
    {
        _owner = owner;
        _shooting = shooting;
        OnEquipped.Invoke();
    }

    public void Unequip()
    {
        _owner = null;
        _shooting = null;
        OnUnequipped.Invoke();
    }

    public ShootResult StartShoot(Vec3 target, int shootingMask)
    {
        LastShootResult = Shoot(target, shootingMask);
        OnShootStarted.Invoke();
        return LastShootResult;
    }

    /// <summary>
    /// The shot ray: from the shoot point toward the aim point, no further than the aim point,
    /// against the layers in the mask; the first solid collider struck ends it. Launches nothing.
    /// </summary>
    protected virtual ShootResult Shoot(Vec3 target, int shootingMask)
    {
        var origin = ShootPoint.Position;
        var direction = target - origin;
        float length = direction.Length();
        // Trigger colliders are passed through, not struck: they are volumes, not surfaces. The
        // glass of an entered floor is a trigger reaching 1.6 inward that the bullets break as
        // they pass, and each character stands in a trigger volume around its hit boxes (what a
        // barrel's blast finds). Stopping on them would end the ray short of what the bullets
        // strike, report the character struck where its hit boxes report none, and give the
        // homing shots, which time their flight by this length, a shorter flight.
        if (length > 0f && Physics.RayCast(origin, direction / length, out var hit, length, shootingMask))
            return new ShootResult(origin, direction, hit.Point, hit.Collider.Object.Get<EntityBehaviour>());
        return new ShootResult(origin, direction, origin + MathUtil.Normalized(direction) * MissDistance, null);
    }

    protected override void OnFirstFrame() => PreparePools();

    /// <summary>
    /// Makes the pools of what this weapon launches, unless they are there: on its first frame,
    /// and for a weapon switched off while its level loads (a thrown load, a weapon held in
    /// reserve) by the object pool then, so that its first use in the fight makes nothing.
    /// </summary>
    public virtual void PreparePools() { }

    /// <summary>Makes sure the pool has a pool for <paramref name="template"/>, of <paramref name="size"/> copies, unless one is there.</summary>
    protected static void EnsurePool(Template? template, int size)
    {
        var pooler = ObjectPooler.Live;
        if (pooler == null || template == null)
        {
            Log.Warning(ObjectPooler.PoolNullMessage);
            return;
        }
        if (!pooler.ContainsTag(template.Name)) pooler.AddPool(template.Name, template, size);
    }

    /// <summary>The orientation of a projectile flying from the shoot point to the shot's end point.</summary>
    protected Quat LookAtEnd(in ShootResult result) =>
        Rotation.LookRotation(result.EndPoint - ShootPoint.Position, Rotation.Up);

    /// <summary>
    /// The launch step: spawn a copy of <paramref name="template"/> at the shoot point, hand it the
    /// shot, raise <see cref="OnShoot"/>. A missing pool yields no projectile and no signal.
    /// </summary>
    protected BulletBehaviour? Launch(Template? template, in ShootResult result, Quat rotation)
    {
        var pooler = ObjectPooler.Live;
        if (pooler == null || template == null)
        {
            Log.Warning(ObjectPooler.PoolNullMessage);
            return null;
        }
        var point = ShootPoint.Position;
        var copy = pooler.SpawnObjectFromPool(template.Name, point, rotation);
        if (copy == null) return null;
        var bullet = copy.Get<BulletBehaviour>();
        bullet?.SetMovementDirection(result, Owner, this);
        OnShoot.Invoke();
        DevLines.Launch(result.EndPoint, point);
        return bullet;
    }
}

/// <summary>One projectile per accepted shot, straight at the shot's end point.</summary>
public sealed class CommonWeapon : WeaponObject
{
    // Authored: the projectile; its name is its pool tag.
    internal Template? _bullet;

    public override void PreparePools() => EnsurePool(_bullet, BulletPoolSize);

    protected override ShootResult Shoot(Vec3 target, int shootingMask)
    {
        var result = base.Shoot(target, shootingMask);
        Launch(_bullet, result, LookAtEnd(result));
        return result;
    }
}
