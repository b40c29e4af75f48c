using Engine;
using Game.Combat;
using Game.Core;
using Game.Player;

namespace Game.Enemies;

/// <summary>
/// The volley: immortal, the boss fires its gun at every end of the fire delay: <c>_shotsToDamage</c>
/// harmless shots around the player, then one damaging shot that homes on the player, over and
/// over, until the player breaks the glowing weak spot, the only way to hurt it now.
/// </summary>
public sealed class BossShootingState : BossState
{
    // Authored.
    internal DamagableBossPart? _part;
    internal WeaponObject? _weapon;
    internal BossGlow? _glow;
    internal int _shotsToDamage = 5;

    private BossWeaponObject? _bossWeapon;
    private bool _destroyed;
    private int _shotsLeft;

    public override string Name => "Shooting";
    public int ShotsLeft => _shotsLeft;

    public override void Initialize(EntityBehaviour enemy, StateMachine stateMachine, StateGroup? group)
    {
        base.Initialize(enemy, stateMachine, group);
        _part?.OnDestroyed.Subscribe(HandleDestroying);
        // The boss is authored holding its volley gun.
        _bossWeapon = Boss.Shooting.Weapon as BossWeaponObject;
    }

    public override void Enter()
    {
        base.Enter();
        var boss = Boss;
        _destroyed = false;
        _shotsLeft = _shotsToDamage;
        if (_part != null) _part.CanHandleDamage = true;
        boss.Animator?.SetFloat(BossBehaviour.AttackTypeParam, 0f);
        boss.Stats.IsImmortal = true;
        boss.OnPreparing.Invoke();
        boss.SetWeapon(_weapon);
        _glow?.EnableGlow();
    }

    public override void LogicUpdate()
    {
        base.LogicUpdate();
        var boss = Boss;
        var target = boss.Target;
        if (target == null) return;
        var shooting = boss.Shooting;
        if (shooting.CanShoot)
        {
            Vec3 aim;
            if (_shotsLeft <= 0)
            {
                if (_bossWeapon != null) _bossWeapon.CanDamage = true;
                _shotsLeft = _shotsToDamage;
                boss.OnPreparing.Invoke();
                // The damaging kind homes on the player's body: the point only sets the first heading.
                aim = Vec3.Zero;
            }
            else
            {
                if (_bossWeapon != null) _bossWeapon.CanDamage = false;
                var t = target.Transform;
                float right = Rng.Range(0.25f, 0.75f);
                float up = Rng.Range(0.5f, 2f);
                aim = t.Position + t.Right * right + t.Up * up;
                _shotsLeft--;
            }
            if (_shotsLeft == _shotsToDamage / 2) boss.OnAttacking.Invoke();
            shooting.ShootAtPoint(aim);
            Trigger(BossBehaviour.ShootParam);
        }
        FaceTarget(Time.Delta * 5f);
    }

    private void HandleDestroying()
    {
        _destroyed = true;
        if (_part == null) return;
        _part.CanHandleDamage = false;
        _part.ResetHealth();
    }

    public override void Transition()
    {
        base.Transition();
        if (_destroyed) StateMachine?.ChangeState("Delay");
    }

    public override void Exit()
    {
        base.Exit();
        _glow?.DisableGlow();
        if (_part != null) _part.CanHandleDamage = false;
        Trigger(BossBehaviour.OnHittedParam);
        Boss.HideWeapon(0.9f);
    }
}
