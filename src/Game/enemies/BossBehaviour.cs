using Engine;
using Game.Combat;
using Game.Core;

namespace Game.Enemies;

/// <summary>
/// The boss: an enemy whose conduct is a <see cref="StateMachine"/> of five states (idle,
/// defence, shooting, throwing, delay). The machine runs from the frame, physics and after-frame
/// hooks only while the boss lives and the level runs, so every change of state happens in the
/// late pass after all the frame's logic. It switches the weapon the boss holds, and at its death
/// hides the weapon, rests its glows and drops its shield as a free rigid body; the ragdoll, the
/// health bar and the warning icon react to the same death by themselves.
/// </summary>
public sealed class BossBehaviour : EnemyBehaviour
{
    /// <summary>Raised when the boss enters its defence or delay state.</summary>
    public readonly Signal OnDefensing = new();

    public static int IdleNumParam { get; } = Animator.ParameterId("IdleNum");
    public static int AttackTypeParam { get; } = Animator.ParameterId("AttackType");
    public static int OnHittedParam { get; } = Animator.ParameterId("OnHitted");
    public static int ToIdleParam { get; } = Animator.ParameterId("ToIdle");
    public static int ShootParam { get; } = Animator.ParameterId("Shoot");
    public static int ThrowParam { get; } = Animator.ParameterId("Throw");

    // Authored: the states, inline.
    internal BossIdleState _idleState = new();
    internal BossDefenseState _defenseState = new();
    internal BossShootingState _shootingState = new();
    internal BossThrowingState _throwingState = new();
    internal BossDelayState _delayState = new();
    // Authored: the shield that falls off at death, how far the boss strays while defending, the glows rested at death.
    internal Rigidbody? _shield;
    internal float _movementRadius = 1f;
    internal List<BossGlow> _glow = new();
    // Authored: the middle of the body (what a player aims at); the root raised by a guard's chest height when none.
    internal Transform? _bodyPoint;

    /// <summary>The current state's name, refreshed every frame.</summary>
    public string StateName = "";

    private Vec3 _startPoint;
    private readonly StateMachine _stateMachine = new();
    private readonly DelayedCall _hidingWeapon;

    public BossBehaviour() => _hidingWeapon = new DelayedCall(this, HideHeldWeapon);

    public Vec3 StartPoint => _startPoint;
    public float MovementRadius => _movementRadius;
    public StateMachine StateMachine => _stateMachine;
    public Rigidbody? Shield => _shield;
    /// <summary>The weak spot the volleys expose.</summary>
    public DamagableBossPart? WeakSpot => _shootingState._part;
    public Vec3 BodyPoint => _bodyPoint != null ? _bodyPoint.Position : Transform.Position + Rotation.Up * 1.15f;

    /// <summary>Alive, and the level has started, has not finished and is not paused (a paused boss neither fires nor aims, and its timers stand still).</summary>
    public bool CanBehave
    {
        get
        {
            if (Stats.IsDead) return false;
            var level = LevelManager.Instance;
            return level != null && !level.IsDestroyed && level.LevelStarted && !level.LevelFinished && !level.GamePaused;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _startPoint = Transform.Position;
        // The idle state has no entering behaviour, so it may be entered before the states know their boss.
        _stateMachine.Initialize(_idleState);
        _stateMachine.AddState(_idleState);
        _stateMachine.AddState(_defenseState);
        _stateMachine.AddState(_shootingState);
        _stateMachine.AddState(_throwingState);
        _stateMachine.AddState(_delayState);
        _idleState.Initialize(this, _stateMachine, null);
        _defenseState.Initialize(this, _stateMachine, null);
        _shootingState.Initialize(this, _stateMachine, null);
        _throwingState.Initialize(this, _stateMachine, null);
        _delayState.Initialize(this, _stateMachine, null);
    }

    protected override void OnFrame()
    {
        StateName = _stateMachine.CurrentState?.Name ?? "";
        if (CanBehave) _stateMachine.LogicUpdate();
    }

    protected override void OnPhysicsStep()
    {
        if (CanBehave) _stateMachine.PhysicsUpdate();
    }

    protected override void OnAfterFrame()
    {
        if (CanBehave) _stateMachine.TransitionUpdate();
    }

    /// <summary>Hides the weapon held now, equips <paramref name="weapon"/> and shows it.</summary>
    public void SetWeapon(WeaponObject? weapon)
    {
        _shooting.Weapon?.Object.SetActive(false);
        _shooting.SetWeapon(weapon);
        _shooting.Weapon?.Object.SetActive(true);
    }

    /// <summary>Hides whatever weapon is held <paramref name="delay"/> scaled seconds from now.</summary>
    public void HideWeapon(float delay)
    {
        if (IsDestroyed || !Object.ActiveInHierarchy) return;
        _hidingWeapon.Start(delay);
    }

    private void HideHeldWeapon() => _shooting.Weapon?.Object.SetActive(false);

    protected override void HandleDeath(EntityStats stats)
    {
        base.HandleDeath(stats);
        HideWeapon(0f);
        for (int i = 0; i < _glow.Count; i++) _glow[i]?.DisableGlow();
        var shield = _shield;
        if (shield == null || shield.IsDestroyed) return;
        shield.Object.Detach();
        shield.UseGravity = true;
        shield.IsKinematic = false;
        shield.AddImpulse(shield.Transform.Forward * 2f);
    }
}
