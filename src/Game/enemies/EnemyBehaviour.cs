using Engine;
using Game.Combat;
using Game.Bodies;

namespace Game.Enemies;

/// <summary>
/// Every hostile character. It stands at a spot of a floor, immortal until the player reaches
/// that spot, and takes the player as its target when the player comes into sight
/// (<see cref="TriggerToPlayer"/>), when it is hurt, or a little while after a nearby explosion
/// (<see cref="TriggerToNoise"/>). The field of view is measured against the direction the enemy
/// faced when it was created, so turning toward the player never widens it.
/// </summary>
public abstract class EnemyBehaviour : EntityBehaviour
{
    /// <summary>An attack is being prepared (raised by the boss's states).</summary>
    public readonly Signal OnPreparing = new();
    /// <summary>An attack is about to be delivered.</summary>
    public readonly Signal OnAttacking = new();
    /// <summary>The attack was delivered, cancelled, or the enemy died.</summary>
    public readonly Signal OnInterrupted = new();

    // Authored: the shot resolver with its weapon and shooting mask.
    internal ShootingBehaviour _shooting = new();
    // Authored: full opening angle of the field of view, in degrees.
    internal float _lookAngle = 30f;

    /// <summary>Noises an enemy is made ready to hear while it has not yet turned to the first.</summary>
    internal const int NoisesHeardAtOnce = 4;

    // Made with the enemy, so that what a fight starts on it makes nothing.
    private readonly DelayedCall<EntityBehaviour?> _targeting;
    private readonly RoutineBodies<ParamEase> _easing;

    /// <summary>Enemies made in this process so far: a kept list of them (<see cref="EnemyRoster"/>) is stale once this moves.</summary>
    internal static int Made;

    protected EnemyBehaviour()
    {
        Interlocked.Increment(ref Made);
        // A chain of barrels is heard once per blast, each noise a second or two before the guard turns.
        _targeting = new DelayedCall<EntityBehaviour?>(this, SetTarget, NoisesHeardAtOnce);
        _easing = new RoutineBodies<ParamEase>(() => new ParamEase(this));
    }

    protected RagdollController? _ragdoll;
    protected Animator? _animator;
    private BoxSkin? _skin;
    // Frames lived; a guard is held still only once its first pose has settled.
    private int _frames;
    private bool _still;
    protected Vec3 _startLookDirection;
    protected bool _triggeredToPlayer;

    /// <summary>The player the enemies fight; none when the scene has no player.</summary>
    public static EntityBehaviour? Player => CombatPlayer.Entity;

    public Animator? Animator => _animator;
    public RagdollController? Ragdoll => _ragdoll;
    public ShootingBehaviour Shooting => _shooting;
    public float LookAngle => _lookAngle;
    public Vec3 StartLookDirection => _startLookDirection;
    /// <summary>
    /// Set by the guard's floor until the player is on it or glides down to it. A guard at rest that
    /// has nothing to do (no target, not yet in a spot the player has entered, alive, its pose
    /// settled) stands still: its animation and the skin that follows it are switched off, so it
    /// costs nothing a frame, its hit boxes stay where the pose left them, and the physics lets them
    /// sleep. On a floor below the fight it is at most glimpsed through a window, where an idle
    /// sway does not show. The moment it has something to do it moves again (<see cref="HoldStill"/>).
    /// </summary>
    public bool AtRest { get; set; }
    /// <summary>Standing still now: its animation and skin are switched off.</summary>
    public bool IsStill => _still;

    /// <summary>Frames a guard plays before it may stand still: its first pose (sitting, an idle) has been reached.</summary>
    internal const int SettleFrames = 60;

    /// <summary>Run first in the frame: stands the guard still, or moves it again, as <see cref="AtRest"/> and its state say.</summary>
    protected void HoldStill()
    {
        if (_frames < SettleFrames) _frames++;
        var animator = _animator;
        bool still = AtRest && _frames >= SettleFrames && Target == null && !_triggeredToPlayer && Stats.IsImmortal && !Stats.IsDead
            && animator != null && !animator.IsDestroyed && !animator.IsInTransition();
        if (still == _still) return;
        _still = still;
        // A guard that died while still has its animation off by its ragdoll: only the skin comes back.
        if (animator != null && !animator.IsDestroyed && (still || !Stats.IsDead)) animator.Enabled = !still;
        if (_skin != null && !_skin.IsDestroyed) _skin.Enabled = !still;
    }

    /// <summary>The player has been taken as target by <see cref="TriggerToPlayer"/>.</summary>
    public bool TriggeredToPlayer => _triggeredToPlayer;

    protected override void OnCreated()
    {
        base.OnCreated();
        _shooting.Initialize(this);
        // Equip the authored weapon again so that it knows who holds it.
        _shooting.SetWeapon(_shooting.Weapon);
        _animator = GetInChildren<Animator>(includeInactive: true);
        _ragdoll = GetInChildren<RagdollController>(includeInactive: true);
        _skin = GetInChildren<BoxSkin>(includeInactive: true);
        _startLookDirection = Transform.Forward;
        Stats.IsImmortal = true;
    }

    /// <summary>The player's progress passed this enemy's sight time: take the player as target, once.</summary>
    public void TriggerToPlayer()
    {
        if (_triggeredToPlayer) return;
        SetTarget(Player);
        _triggeredToPlayer = true;
        HandlePlayerAppearing();
    }

    /// <summary>An explosion was heard: take the player as target after 0.5 to 2.5 seconds.</summary>
    public void TriggerToNoise()
    {
        float delay = Rng.Range(0.5f, 2.5f);
        // A switched-off enemy has no time running for it; it hears nothing.
        if (IsDestroyed || !Object.ActiveInHierarchy) return;
        _targeting.Start(delay, Player);
    }

    /// <summary>The player entered this enemy's spot: from now on it can be hurt.</summary>
    public virtual void HandleSpotEntering()
    {
        Stats.IsImmortal = false;
    }

    /// <summary>Every enemy of the spot is dead: the bodies' ragdolls are switched off 2 seconds later.</summary>
    public virtual void HandleSpotExit()
    {
        _ragdoll?.DisableDelayed(2f);
    }

    /// <summary>
    /// Whether <paramref name="target"/> lies inside the field of view: the angle on the ground
    /// plane between the start direction and the direction to the target is strictly less than
    /// half the opening angle. Height never matters.
    /// </summary>
    public bool CheckIfTargetInRange(Vec3 target)
    {
        var to = target - Transform.Position;
        to.Y = 0f;
        return MathUtil.Angle(to, _startLookDirection) < _lookAngle * 0.5f;
    }

    /// <summary>Eases the float parameter <paramref name="param"/> from one value to another over <paramref name="time"/> scaled seconds.</summary>
    public void SetParamSmooth(float from, float to, int param, float time)
    {
        if (IsDestroyed || !Object.ActiveInHierarchy) return;
        var ease = _easing.Free();
        ease.Set(from, to, param, time);
        StartRoutine(ease);
    }

    /// <summary>
    /// Moves a float parameter toward its end value at the speed that covers the whole change in
    /// the given time, one step a frame (the first at once), never past it.
    /// </summary>
    private sealed class ParamEase(EnemyBehaviour enemy) : RoutineBody(enemy)
    {
        private float _value, _to, _time, _speed;
        private int _param;

        public void Set(float from, float to, int param, float time)
        {
            _value = from;
            _to = to;
            _param = param;
            _time = time;
            _speed = time > 0f ? MathF.Abs(to - from) / time : 0f;
        }

        protected override object? Step(int step)
        {
            if (_value == _to) return End;
            // A zero length jumps to the end in the first step (also while time stands still).
            float delta = _time > 0f ? Time.Delta * _speed : float.PositiveInfinity;
            _value = MathUtil.MoveTowards(_value, _to, delta);
            enemy._animator?.SetFloat(_param, _value);
            return null;
        }
    }

    protected override void HandleDamageTaken(EntityStats stats)
    {
        if (Target == null) SetTarget(Player);
    }

    /// <summary>Run by <see cref="TriggerToPlayer"/> once the player is the target.</summary>
    protected virtual void HandlePlayerAppearing() { }
}
