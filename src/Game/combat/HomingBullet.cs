using Engine;
using Game.Core;
using Game.World;
using Game.Pooling;

namespace Game.Combat;

/// <summary>
/// A projectile that flies to the player's body point in its flight time (<c>_speed</c>, in
/// seconds), whatever the distance, without gravity.
/// </summary>
public abstract class HomingBullet : BulletBehaviour
{
    // Authored.
    internal int _targets;          // not consulted: which layers it meets is the physics layers' business
    internal bool _forcedMovement;

    /// <summary>Units per second: the start-to-end distance over the flight time.</summary>
    public float Speed => HomingSpeed;

    public override void SetMovementDirection(ShootResult result, EntityBehaviour? owner, WeaponObject? weapon)
    {
        base.SetMovementDirection(result, owner, weapon);
        var target = CombatPlayer.Target;
        if (target != null) EndPoint = target.BodyPoint;
    }

    public override void OnObjectSpawn()
    {
        base.OnObjectSpawn();
        if (_rigidBody != null) _rigidBody.UseGravity = false;
    }

    public override void Move() => MoveHoming(ref _forcedMovement);
}
