using Engine;
using Game.Core;
using Game.World;
using Game.Pooling;

namespace Game.Combat;

/// <summary>
/// The boss's thrown object: flies to the player's body point like the enemy shot, turning
/// smoothly toward its way, and cannot be stopped: obstacles may push it but never end it.
/// </summary>
public sealed class BackpackProjectile : HomingBullet
{
    // Authored.
    internal float _rotationSpeed = 10f;

    protected override void OnPhysicsStep()
    {
        if (FinishEnding()) return;
        Move();
        if (!Flying || MoveDirection == Vec3.Zero) return;
        var look = Rotation.LookRotation(MoveDirection, Rotation.Up);
        Transform.WorldRotation = Rotation.Nlerp(Transform.WorldRotation, look, MathF.Min(1f, Time.PhysicsStep * _rotationSpeed));
    }
}
