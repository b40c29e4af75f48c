/*
 * Runs one throw attack, during which the boss can be hurt. Enter opens the boss to damage,
 * subscribes to clip events and hits, and arms the exit timer; the clip events then drive the
 * weapon while LogicUpdate ticks the timer and turns the boss. Damage or death only sets
 * _destroyed, and Transition later acts on that flag or on the timer, both leading to "Delay".
 * Initialize must come before Enter, which subscribes the delegates made there.
 */
using Engine;
using Game.Combat;
using Game.Core;
using Game.Player;

namespace Game.Enemies;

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
    /// <summary>
    /// Damage still needed to interrupt this throw, counted apart from the boss's own health.
    /// </summary>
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
        // Kept in a field so that Exit unsubscribes from the same handler that was subscribed
        // here.
        _eventsHandler = boss.Animator?.Get<AnimatorEventsHandler>();
        _eventsHandler?.OnEventReceived.Subscribe(_animatorEventHandler!);
        // Cleared on entry, or a flag left by the previous throw would end this one at the first
        // Transition.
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
                // Runs with or without a player, so the weapon is put away even when nothing was
                // thrown.
                boss.HideWeapon(0f);
                break;
        }
    }

    private void HandleDamageTaken(EntityStats stats)
    {
        // With _damageToExit at 10, hits of 4 leave 6, 2 and -2, so the third one interrupts.
        _healthLeft -= stats.LastAttack.Damage;
        if (_healthLeft <= 0f) Interrupt();
    }

    /// <summary>
    /// Stays subscribed after Exit, so a death in a later state also runs Interrupt.
    /// </summary>
    private void HandleDeath(EntityStats stats) => Interrupt();

    private void Interrupt()
    {
        // Placed before the weapon is hidden, since the burst takes its position from the boss's
        // current weapon.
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
        // The result is ignored: without a target the boss stops turning, but the timer above
        // still runs out.
        FaceTarget(dt * 5f);
    }

    public override void Transition()
    {
        base.Transition();
        // Tested before the timer, so an interruption in the same update as the timeout still
        // plays the hit reaction.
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
        // Immortality is not restored here; the Enter of "Delay" does that.
        base.Exit();
        _handGlow?.DisableGlow();
        _bossGlow?.DisableGlow();
        if (_animatorEventHandler != null) _eventsHandler?.OnEventReceived.Unsubscribe(_animatorEventHandler);
        if (_damageHandler != null) Boss.Stats.OnDamageTaken.Unsubscribe(_damageHandler);
    }
}
