using Engine;
using Game.Combat;
using Game.Core;
using Game.Player;

namespace Game.Enemies;

/// <summary>Waits until the boss has a living target, then defends.</summary>
public sealed class BossIdleState : State
{
    public override string Name => "Idle";

    public override void Transition()
    {
        base.Transition();
        if (_entity != null && _entity.TargetExist) StateMachine?.ChangeState("Defense");
    }
}
