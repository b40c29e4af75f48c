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

/// <summary>
/// Immortal, the boss walks to a random point near its start point (both offsets on the same
/// side, each at least <c>_minRange</c> of the movement radius) in <c>_defenseTime</c>, turning
/// toward its target; then it picks one of its two attacks at even odds.
/// </summary>
public sealed class BossDefenseState : BossState
{
    // Authored.
    internal float _defenseTime = 1f;
    internal float _rotationSpeed = 1f;
    internal float _enterSpeedMultiplier = 1f;
    internal float _exitSpeedMultiplier = 1f;
    internal float _minRange;

    private readonly MyTimer _timer = new(0f, 0f, true);
    private Vec3 _targetPoint;
    private float _speed;

    public override string Name => "Defense";
    public Vec3 TargetPoint => _targetPoint;
    public MyTimer Timer => _timer;

    public override void Enter()
    {
        base.Enter();
        var boss = Boss;
        _timer.Restart(_defenseTime);
        float idle = boss.Animator?.GetFloat(BossBehaviour.IdleNumParam) ?? 0f;
        Trigger(BossBehaviour.ToIdleParam);
        boss.SetParamSmooth(idle, 1f, BossBehaviour.IdleNumParam, 0.5f);
        boss.Stats.IsImmortal = true;
        boss.OnDefensing.Invoke();
        SetPlayerSpeed(_enterSpeedMultiplier);
        int side = 2 * Rng.Range(0, 2) - 1;
        float x = Rng.Range(_minRange, 1f) * boss.MovementRadius * side;
        float z = Rng.Range(_minRange, 1f) * boss.MovementRadius * side;
        _targetPoint = new Vec3(x, 0f, z) + boss.StartPoint;
        _speed = _defenseTime > 0f ? Vec3.Distance(boss.Transform.Position, _targetPoint) / _defenseTime : float.PositiveInfinity;
    }

    public override void LogicUpdate()
    {
        base.LogicUpdate();
        float dt = Time.Delta;
        if (!FaceTarget(_rotationSpeed * dt)) return;
        var t = Boss.Transform;
        t.Position = MathUtil.MoveTowards(t.Position, _targetPoint, _speed * dt);
        _timer.Tick(dt);
    }

    public override void Transition()
    {
        base.Transition();
        if (!_timer.Finished) return;
        int r = Rng.Range(1, 101);
        StateMachine?.ChangeState(r <= 50 ? "Throwing" : "Shooting");
    }

    public override void Exit()
    {
        base.Exit();
        SetPlayerSpeed(_exitSpeedMultiplier);
    }
}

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

/// <summary>
/// The throw: mortal, the boss plays its throw, whose clip events pick up the throwable ("Pick"),
/// announce the attack ("Prepared") and throw it at the player ("Throw"). Enough damage
/// interrupts it with an explosion at the weapon; otherwise it ends after <c>_exitTime</c>.
/// </summary>
public sealed class BossThrowingState : BossState
{
    // Authored.
    internal WeaponObject? _weapon;
    internal BossGlow? _handGlow;
    internal BossGlow? _bossGlow;
    internal ParticleEffect? _particles;
    internal float _damageToExit = 10f;
    internal float _exitTime = 5f;

    private AnimatorEventsHandler? _eventsHandler;
    private readonly MyTimer _timer = new(0f, 0f, true);
    private float _healthLeft;
    private bool _destroyed;
    private bool _deathSubscribed;
    private Action<string>? _animatorEventHandler;
    private Action<EntityStats>? _damageHandler;
    private Action<EntityStats>? _deathHandler;

    public override void Initialize(EntityBehaviour enemy, StateMachine stateMachine, StateGroup? group)
    {
        base.Initialize(enemy, stateMachine, group);
        // Made with the boss: every throw subscribes these and leaves them again at its end.
        _animatorEventHandler = HandleAnimatorEvent;
        _damageHandler = HandleDamageTaken;
        _deathHandler = HandleDeath;
        var boss = Boss;
        boss.Animator?.Get<AnimatorEventsHandler>()?.OnEventReceived.Keep(4);
        boss.Stats.OnDamageTaken.Keep(8);
    }

    public override string Name => "Throwing";
    public float HealthLeft => _healthLeft;
    public bool Interrupted => _destroyed;

    public override void Enter()
    {
        base.Enter();
        var boss = Boss;
        _eventsHandler = boss.Animator?.Get<AnimatorEventsHandler>();
        _eventsHandler?.OnEventReceived.Subscribe(_animatorEventHandler!);
        _destroyed = false;
        _healthLeft = _damageToExit;
        boss.Stats.IsImmortal = false;
        boss.Stats.OnDamageTaken.Subscribe(_damageHandler!);
        // The death reaction stays from the first throw on; once is as good as many times.
        if (!_deathSubscribed) boss.Stats.OnDied.Subscribe(_deathHandler!);
        _deathSubscribed = true;
        boss.Animator?.SetFloat(BossBehaviour.AttackTypeParam, 1f);
        Trigger(BossBehaviour.ThrowParam);
        boss.OnPreparing.Invoke();
        _handGlow?.EnableGlow();
        _bossGlow?.EnableGlow();
        _timer.Restart(_exitTime);
    }

    public void HandleAnimatorEvent(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var boss = Boss;
        switch (text)
        {
            case "Prepared":
                boss.OnAttacking.Invoke();
                break;
            case "Pick":
                boss.SetWeapon(_weapon);
                break;
            case "Throw":
                var player = CombatPlayer.Entity;
                if (player != null)
                    boss.Shooting.ShootAtPoint(player is ITarget target ? target.BodyPoint : player.Transform.Position);
                boss.HideWeapon(0f);
                break;
        }
    }

    private void HandleDamageTaken(EntityStats stats)
    {
        _healthLeft -= stats.LastAttack.Damage;
        if (_healthLeft <= 0f) Interrupt();
    }

    private void HandleDeath(EntityStats stats) => Interrupt();

    private void Interrupt()
    {
        SpawnExplousionParticles();
        Boss.HideWeapon(0f);
        _destroyed = true;
    }

    private void SpawnExplousionParticles()
    {
        var particles = _particles;
        if (particles == null || particles.IsDestroyed) return;
        var weapon = Boss.Shooting.Weapon;
        if (weapon != null) particles.Transform.Position = weapon.Transform.Position;
        particles.Simulate(0f, withChildren: true, restart: true);
        particles.Play(withChildren: true);
    }

    public override void LogicUpdate()
    {
        base.LogicUpdate();
        float dt = Time.Delta;
        _timer.Tick(dt);
        FaceTarget(dt * 5f);
    }

    public override void Transition()
    {
        base.Transition();
        if (_destroyed)
        {
            Trigger(BossBehaviour.OnHittedParam);
            StateMachine?.ChangeState("Delay");
        }
        else if (_timer.Finished)
        {
            StateMachine?.ChangeState("Delay");
        }
    }

    public override void Exit()
    {
        base.Exit();
        _handGlow?.DisableGlow();
        _bossGlow?.DisableGlow();
        if (_animatorEventHandler != null) _eventsHandler?.OnEventReceived.Unsubscribe(_animatorEventHandler);
        if (_damageHandler != null) Boss.Stats.OnDamageTaken.Unsubscribe(_damageHandler);
    }
}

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
