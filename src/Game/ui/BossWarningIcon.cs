using Engine;
using Game.Combat;
using Game.Enemies;

namespace Game.UI;

/// <summary>
/// The boss's sign, driven by its state signals: the warning when it prepares, the attack sign
/// when it attacks, nothing while it defends or pauses and after its death.
/// </summary>
public sealed class BossWarningIcon : WarningIcon
{
    private Action? _attacking, _preparing, _defensing;

    public BossBehaviour? Boss => _enemy as BossBehaviour;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_enemy == null) return;
        _enemy.OnAttacking.Subscribe(_attacking = ShowAttackPreparing);
        _enemy.OnPreparing.Subscribe(_preparing = ShowWarning);
        Boss?.OnDefensing.Subscribe(_defensing = Hide);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_enemy == null || _attacking == null) return;
        _enemy.OnAttacking.Unsubscribe(_attacking);
        _enemy.OnPreparing.Unsubscribe(_preparing!);
        if (_defensing != null) Boss?.OnDefensing.Unsubscribe(_defensing);
    }
}
