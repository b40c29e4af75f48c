using Engine;
using Game.Combat;
using Game.Enemies;

namespace Game.UI;

/// <summary>
/// An ordinary guard's sign: the warning the first time the player is in view while the guard is
/// not stunned, the attack sign during a wind-up, nothing after the shot, a cancelled attack or
/// death. The warning comes back only after the player has left the guard's view and come back.
/// </summary>
public sealed class EnemyWarningIcon : WarningIcon
{
    private bool _isPreparing;
    private Action? _interrupted, _attacking;

    public CommonEnemyBehaviour? Enemy => _enemy as CommonEnemyBehaviour;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_enemy == null) return;
        _enemy.OnInterrupted.Subscribe(_interrupted = Hide);
        _enemy.OnAttacking.Subscribe(_attacking = ShowAttackPreparing);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_enemy == null || _interrupted == null) return;
        _enemy.OnInterrupted.Unsubscribe(_interrupted);
        _enemy.OnAttacking.Unsubscribe(_attacking!);
    }

    protected override void OnFrame()
    {
        var enemy = Enemy;
        if (enemy == null || enemy.IsAttacking || enemy.Stats.IsDead) return;
        if (_isPreparing)
        {
            if (!enemy.TargetInRange) _isPreparing = false;
        }
        else if (enemy.TargetInRange && enemy.StunTimer.Finished)
        {
            _isPreparing = true;
            ShowWarning();
        }
    }
}
