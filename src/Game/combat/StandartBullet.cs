using Engine;
using Game.Core;
using Game.World;
using Game.Pooling;

namespace Game.Combat;

/// <summary>
/// The player's straight bullet. On its first collision it ends: on the layer "Enemy" it damages
/// the struck thing's entity (before any hit reaction), signals the hit, then triggers the hit
/// box; anywhere else it signals an obstacle hit. A sweep along every step means a bullet at any
/// speed never passes through a thin hit box.
/// </summary>
public sealed class StandartBullet : BulletBehaviour
{
    protected override void OnPhysicsStep()
    {
        if (FinishEnding()) return;
        Move();
        SweepStep(Transform.Position, StepDisplacement);
    }

    protected override void HandleCollision(Collider other, Vec3 point, Vec3 normal)
    {
        if (!Flying) return;
        var struck = other.Object;
        if (struck.Layer == GameConstants.EnemyLayerIndex)
        {
            var taker = struck.Get<ITakeDamage>();
            var target = taker?.Damageable;
            var strike = target != null ? HitMarks.Before(target, Owner) : default;
            if (target != null)
            {
                // Made even when the entity is immortal: it ignores the damage, the hit still shows.
                target.Stats.TakeDamage(Owner, Damage);
                RaiseHit(new BulletHitInfo(target, struck.Transform, point, normal));
            }
            if (taker is HitBox hitBox) hitBox.Trigger(new AttackInfo(Owner, Damage));
            if (target != null) HitMarks.After(target, strike);
            // Something on the enemy layer without a damage receiver swallows the bullet silently.
            EndFlight();
        }
        else
        {
            EndOnObstacle(other, point, normal);
        }
    }
}
