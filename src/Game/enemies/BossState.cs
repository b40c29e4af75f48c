using Engine;
using Game.Combat;
using Game.Core;
using Game.Player;

namespace Game.Enemies;

/// <summary>A state of the boss: it reads its boss through <see cref="Boss"/>.</summary>
public abstract class BossState : State
{
    public BossBehaviour Boss => (BossBehaviour)_entity!;

    protected void Trigger(int param) => Boss.Animator?.SetTrigger(param);

    // Turns the boss a fraction of the way toward its target; false when it has none.
    protected bool FaceTarget(float factor)
    {
        var target = Boss.Target;
        if (target == null) return false;
        Boss.Transform.LookTargetSmooth(target.Transform.Position, factor);
        return true;
    }

    protected static void SetPlayerSpeed(float multiplier)
    {
        if (RouteRider.Current() is { IsDestroyed: false } player) player.SetSpeedMultiplier(multiplier);
    }
}
