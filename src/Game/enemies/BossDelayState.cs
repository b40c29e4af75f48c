/*
 * Holds the boss immortal for _delayTime seconds, then sends it to "Defense". Enter arms the
 * timer, LogicUpdate alone advances it, and Transition polls it, so the pause lasts only as long
 * as updates keep ticking.
 */
using Engine;
using Game.Combat;
using Game.Core;
using Game.Player;

namespace Game.Enemies;

/// <summary>A short immortal pause after an attack, then back to defending.</summary>
public sealed class BossDelayState : BossState
{
    // Authored.
    internal float _delayTime = 1f;

    private readonly MyTimer _timer = new(0f, 0f, true);

    public override string Name => "Delay";

    public override void Enter()
    {
        base.Enter();
        var boss = Boss;
        boss.Stats.IsImmortal = true;
        Trigger(BossBehaviour.ToIdleParam);
        // Rearmed on each entry, because the same timer object serves every pause.
        _timer.Restart(_delayTime);
        boss.OnDefensing.Invoke();
    }

    public override void LogicUpdate()
    {
        base.LogicUpdate();
        _timer.Tick(Time.Delta);
    }

    public override void Transition()
    {
        base.Transition();
        if (_timer.Finished) StateMachine?.ChangeState("Defense");
    }
}
