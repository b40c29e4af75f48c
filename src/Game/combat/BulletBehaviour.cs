using Engine;
using Game.Core;
using Game.World;
using Game.Pooling;

namespace Game.Combat;

/// <summary>What a projectile ended on: the damaged entity (none for an obstacle), the struck object, the point and the surface normal.</summary>
public readonly record struct BulletHitInfo(EntityBehaviour? Target, Transform? HitTransform, Vec3 HitPoint, Vec3 HitNormal);

/// <summary>
/// A pooled projectile with a rigid body. A weapon spawns it and hands it the shot; from then on
/// it flies by itself on physics steps. Straight projectiles have no lifetime: they fly until
/// they strike something or their pool hands the copy out again.
/// </summary>
public abstract class BulletBehaviour : Component, IPooledObject
{
    /// <summary>Invoked each time the copy is spawned from its pool (effects add listeners).</summary>
    public readonly WiredEvent OnSpawned = new();
    /// <summary>Raised when the projectile ends on a hit.</summary>
    public readonly Signal<BulletHitInfo> OnHitted = new();
    /// <summary>Invoked on collision hits, before <see cref="OnHitted"/>.</summary>
    public readonly WiredEvent<BulletHitInfo> OnHittedEvent = new();

    public EntityBehaviour? Owner { get; protected set; }
    public WeaponObject? Weapon { get; protected set; }
    public Vec3 MoveDirection { get; protected set; }
    public Vec3 StartPoint { get; protected set; }
    public Vec3 EndPoint { get; protected set; }
    public float Damage { get; protected set; }

    // Authored: straight kinds, speed in units per second; homing kinds, flight time in seconds.
    internal float _speed = 25f;

    protected Rigidbody? _rigidBody;

    protected override void OnCreated() => _rigidBody = Get<Rigidbody>();

    public virtual void SetMovementDirection(ShootResult result, EntityBehaviour? owner, WeaponObject? weapon)
    {
        Owner = owner;
        Weapon = weapon;
        StartPoint = result.StartPoint;
        MoveDirection = MathUtil.Normalized(result.Direction);
        EndPoint = result.EndPoint;
        // The damage is fixed at launch.
        Damage = weapon?.Data?.Damage ?? 0f;
    }

    /// <summary>Called by the pool before the copy is placed: a reused copy starts from rest.</summary>
    public virtual void OnObjectSpawn()
    {
        _ending = false;
        MoveDirection = Vec3.Zero;
        if (_rigidBody != null)
        {
            _rigidBody.AngularVelocity = Vec3.Zero;
            _rigidBody.Velocity = Vec3.Zero;
        }
        OnSpawned.Invoke();
    }

    public virtual void Move()
    {
        if (_rigidBody != null) _rigidBody.Velocity = _speed * MoveDirection;
    }

    protected override void OnPhysicsStep()
    {
        if (FinishEnding()) return;
        Move();
    }

    /// <summary>Still flying: active and not ended by a hit.</summary>
    protected bool Flying => Object.ActiveInHierarchy && !_ending;

    // ---- ending a flight -------------------------------------------------------------------

    // A hit found by a contact ends the flight at once (signals, damage), but the copy is only
    // switched off once the physics world has finished handing out that step's contacts:
    // switching a body off while its own contacts are being delivered breaks the delivery.
    // Until then it is held still and ignores everything; it goes off later in the same frame.
    private bool _ending;
    private bool _inContact;

    /// <summary>Ends the flight: the copy is switched off (at once, or right after the contact being delivered).</summary>
    protected void EndFlight()
    {
        if (!_inContact)
        {
            _ending = false;
            Object.SetActive(false);
            return;
        }
        _ending = true;
        if (_rigidBody != null)
        {
            _rigidBody.Velocity = Vec3.Zero;
            _rigidBody.AngularVelocity = Vec3.Zero;
        }
    }

    /// <summary>Switches off a copy whose flight a contact ended; true when it did.</summary>
    protected bool FinishEnding()
    {
        if (!_ending) return false;
        _ending = false;
        Object.SetActive(false);
        return true;
    }

    protected override void OnFrame() => FinishEnding();

    protected override void OnEnabled() => _ending = false;

    // ---- striking things -------------------------------------------------------------------

    protected override void OnCollisionStart(in Contact contact)
    {
        if (!Flying) return;
        _inContact = true;
        try { HandleCollision(contact.Other, contact.Point, contact.Normal); }
        finally { _inContact = false; }
    }

    /// <summary>The projectile struck <paramref name="other"/> (by a contact or by its step sweep). Kinds without a collision reaction ignore it.</summary>
    protected virtual void HandleCollision(Collider other, Vec3 point, Vec3 normal) { }

    /// <summary>
    /// Looks along the way the body is about to travel this step, from where it is now, for a
    /// solid collider its layer collides with. A fast bullet moves further in one step than a
    /// thin hit box is deep, so the contact of the step after would never be found; the sweep
    /// finds it and ends the flight there. Returns whether the flight ended.
    /// </summary>
    protected bool SweepStep(Vec3 from, Vec3 displacement)
    {
        float length = displacement.Length();
        if (length < 1e-6f) return false;
        // The ray starts inside the projectile's own collider, which it therefore never strikes.
        if (!Physics.RayCast(from, displacement / length, out var hit, length, Physics.CollisionMask(Object.Layer))) return false;
        HandleCollision(hit.Collider, hit.Point, hit.Normal);
        return !Flying;
    }

    /// <summary>Where the body will be moved by its velocity in this step.</summary>
    protected Vec3 StepDisplacement => _rigidBody != null ? _rigidBody.Velocity * Time.PhysicsStep : Vec3.Zero;

    // ---- homing (enemy shots, thrown objects) ----------------------------------------------

    /// <summary>Arrival distances of homing kinds: closer than this, direct placement; closer still, the hit.</summary>
    public const float ForcedMovementDistance = 1.5f;
    public const float ArrivalDistance = 0.25f;

    /// <summary>Homing speed: the whole way from the muzzle to the player takes about <c>_speed</c> seconds.</summary>
    protected float HomingSpeed => _speed != 0f ? Vec3.Distance(StartPoint, EndPoint) / _speed : 0f;

    /// <summary>
    /// One homing step toward the player's body point: by velocity, or by direct placement once
    /// <paramref name="forcedMovement"/> is set (within 1.5 units; never cleared). Within 0.25
    /// units it damages the player, raises <see cref="OnHitted"/> and ends the flight.
    /// </summary>
    protected void MoveHoming(ref bool forcedMovement)
    {
        var target = CombatPlayer.Target;
        if (target != null) EndPoint = target.BodyPoint;
        var position = Transform.Position;
        MoveDirection = MathUtil.Normalized(EndPoint - position);
        float speed = HomingSpeed;
        if (forcedMovement)
        {
            if (_rigidBody != null) _rigidBody.Velocity = Vec3.Zero;
            position = MathUtil.MoveTowards(position, EndPoint, Time.PhysicsStep * speed);
            PlaceAt(position);
        }
        else if (_rigidBody != null)
        {
            _rigidBody.Velocity = MoveDirection * speed;
        }
        float distance = Vec3.Distance(position, EndPoint);
        if (distance < ForcedMovementDistance) forcedMovement = true;
        if (distance < ArrivalDistance && target != null) Arrive();
    }

    /// <summary>Reached the player: damage, the hit signal (no wired event on this path), end.</summary>
    private void Arrive()
    {
        var player = CombatPlayer.Entity!;
        player.Stats.TakeDamage(new AttackInfo(Owner, Damage, Thrown: this is BackpackProjectile));
        OnHitted.Invoke(new BulletHitInfo(player, player.Transform, player.Transform.Position, -Transform.Forward));
        EndFlight();
    }

    /// <summary>Moves the projectile by direct placement (its body follows).</summary>
    protected void PlaceAt(Vec3 position)
    {
        // Placing the object between steps places its body there.
        Transform.Position = position;
    }

    /// <summary>Ends the flight on an obstacle: the hit record with no target, the wired event, the signal, then off.</summary>
    protected void EndOnObstacle(Collider other, Vec3 point, Vec3 normal)
    {
        RaiseHit(new BulletHitInfo(null, other.Object.Transform, point, normal));
        EndFlight();
    }

    /// <summary>A collision hit: the wired event, then the signal.</summary>
    protected void RaiseHit(in BulletHitInfo info)
    {
        OnHittedEvent.Invoke(info);
        OnHitted.Invoke(info);
    }
}
