using Engine;
using Game.Core;
using Game.World;
using Game.Pooling;

namespace Game.Combat;

/// <summary>
/// The enemies' shot: homes on the player's body point and deals its damage on arrival; anything
/// it strikes on the way ends it without damage. <c>_speed</c> is the flight time in seconds.
/// </summary>
public sealed class EnemyBullet : HomingBullet
{
    protected override void OnPhysicsStep()
    {
        if (FinishEnding()) return;
        var from = Transform.Position;
        Move();
        if (!Flying) return;
        if (MoveDirection != Vec3.Zero) Transform.WorldRotation = Rotation.LookRotation(MoveDirection);
        // Slow as it is, a shot can still cross thin cover within a step: sweep the step's way.
        var to = _forcedMovement ? Transform.Position : from + StepDisplacement;
        SweepStep(from, to - from);
    }

    protected override void HandleCollision(Collider other, Vec3 point, Vec3 normal)
    {
        if (!Flying) return;
        EndOnObstacle(other, point, normal);
    }
}
