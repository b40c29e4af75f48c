using Engine;
using Game.Combat;
using Game.Core;

namespace Game.Enemies;

/// <summary>
/// The ordinary enemy. Once it has a target it turns toward it; while the player is inside its
/// field of view its attack clock runs, and when the clock and the weapon's fire delay are both
/// done it announces an attack (<see cref="EnemyBehaviour.OnAttacking"/>) and shoots 2 seconds
/// later. Every hit cancels a pending attack, restarts the random wait and stuns it for 1.5
/// seconds; the attack clock keeps running while it is stunned, so an attack can start the
/// moment the stun ends.
/// </summary>
public sealed class CommonEnemyBehaviour : EnemyBehaviour
{
    /// <summary>Seconds between the announcement of an attack and its shot.</summary>
    public const float WindUpTime = 2f;
    /// <summary>Seconds an enemy stays stunned after a hit.</summary>
    public const float StunTime = 1.5f;

    public static int IdleNumParam { get; } = Animator.ParameterId("IdleNum");
    public static int ToAimParam { get; } = Animator.ParameterId("ToAim");
    public static int ShootParam { get; } = Animator.ParameterId("Shoot");
    public static int OnHittedParam { get; } = Animator.ParameterId("OnHitted");
    public static int SittingParam { get; } = Animator.ParameterId("Sitting");
    public static int SitParam { get; } = Animator.ParameterId("Sit");

    /// <summary>The player was inside the field of view in this frame's test.</summary>
    public bool TargetInRange { get; private set; }

    // Authored.
    internal float _rotationSpeed = 5f;
    internal float _hitShakeSrenght = 0.1f;
    internal float _deadShakeSrenght = 0.5f;
    internal float _timeToShootMin = 1f;
    internal float _timeToShootMax = 3f;
    internal int _startIdleNum;
    internal bool _sitAtStart;

    private Routine? _attackRoutine;
    private MyTimer _stunTimer = new(StunTime, StunTime, true);
    private readonly MyTimer _attackTimer = new(0f, 0f, true);
    private bool _attacking;
    // Made with the enemy: an attack started in the fight makes nothing.
    private readonly RoutineBodies<Attack> _attacks;

    public CommonEnemyBehaviour() => _attacks = new RoutineBodies<Attack>(() => new Attack(this));

    /// <summary>An attack has been announced and its shot is still to come.</summary>
    public bool IsAttacking => _attacking;
    /// <summary>Still recovering from the last hit.</summary>
    public bool IsStunned => !_stunTimer.Finished;
    public MyTimer AttackTimer => _attackTimer;
    public MyTimer StunTimer => _stunTimer;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_sitAtStart) Sit();
        int idle = _startIdleNum == -1 ? Rng.Range(0, 3) : _startIdleNum;
        _animator?.SetFloat(IdleNumParam, idle);
        RestartAttackTimer();
    }

    /// <summary>Puts the enemy into its sitting pose.</summary>
    public void Sit()
    {
        _animator?.SetBool(SittingParam, true);
        _animator?.SetTrigger(SitParam);
    }

    protected override void OnFrame()
    {
        HoldStill();
        var level = LevelManager.Instance;
        // Paused, it neither aims nor announces an attack: its clocks stand still with the game.
        if (level == null || level.IsDestroyed || !level.LevelStarted || level.LevelFinished || level.GamePaused || Stats.IsDead) return;

        float dt = Time.Delta;
        _stunTimer.Tick(dt);

        var target = Target;
        if (target == null) return;

        Transform.LookTargetSmooth(target.Transform.Position, _rotationSpeed * dt);

        var player = Player;
        TargetInRange = player != null && CheckIfTargetInRange(player.Transform.Position);

        bool ready = _attackTimer.Finished && _shooting.CanShoot;
        if (TargetInRange) _attackTimer.Tick(dt);

        if (ready && !_attacking && TargetInRange && _stunTimer.Finished)
        {
            RestartAttackTimer();
            _attackRoutine = StartRoutine(_attacks.Free());
        }
    }

    protected override void HandlePlayerAppearing()
    {
        RestartAttackTimer();
        _shooting.StartFireDelay();
        _animator?.SetTrigger(ToAimParam);
    }

    protected override void HandleDamageTaken(EntityStats stats)
    {
        base.HandleDamageTaken(stats);
        CancleAttack();
        CameraShake.Instance?.Shake(_hitShakeSrenght);
        _animator?.SetTrigger(OnHittedParam);
        _stunTimer.Reset();
        // No second fresh wait here: the cancel above has just drawn one, and nothing reads it
        // before a second draw would replace it, so the second would change nothing in play but
        // the random sequence, and with it every seeded fight and recorded replay.
    }

    protected override void HandleDeath(EntityStats stats)
    {
        base.HandleDeath(stats);
        CameraShake.Instance?.Shake(_deadShakeSrenght);
        OnInterrupted.Invoke();
    }

    // Also draws the next random wait and restarts the fire delay.
    private void CancleAttack()
    {
        if (_attackRoutine != null)
        {
            StopRoutine(_attackRoutine);
            _attackRoutine = null;
        }
        _attacking = false;
        RestartAttackTimer();
        _shooting.StartFireDelay();
        OnInterrupted.Invoke();
    }

    /// <summary>The announced attack: the wind-up, then the shot at the target of that moment.</summary>
    private sealed class Attack(CommonEnemyBehaviour enemy) : RoutineBody(enemy)
    {
        private readonly Wait.ScaledSeconds _windUp = Wait.Seconds(WindUpTime);

        protected override object? Step(int step)
        {
            if (step == 0)
            {
                enemy._attacking = true;
                enemy.OnAttacking.Invoke();
                return _windUp;
            }
            var target = enemy.Target;
            // With the target gone the attack is left hanging until the next cancel.
            if (target == null) return End;
            enemy._animator?.SetTrigger(ShootParam);
            enemy._shooting.ShootAtPoint(target.Transform.Position);
            enemy._attacking = false;
            enemy.OnInterrupted.Invoke();
            return End;
        }
    }

    private void RestartAttackTimer() => _attackTimer.Restart(Rng.Range(_timeToShootMin, _timeToShootMax));
}
