using Engine;
using Game.Combat;
using Game.Enemies;

namespace Game.UI;

/// <summary>
/// A sign floating over an enemy, turned the way the camera looks: the warning (the enemy has the
/// player in view) or the attack sign (a shot is winding up), or nothing. Drawn in the world, so
/// a nearer wall hides it.
/// </summary>
public abstract class WarningIcon : Component
{
    // Authored.
    internal EnemyBehaviour? _enemy;
    internal Transform? _target;
    internal Vec3 _offset;
    internal SceneObject? _warning;
    internal SceneObject? _preparingAttack;

    private Transform? _camera;
    private Action<EntityStats>? _death;

    public bool WarningShown => _warning is { ActiveSelf: true };
    public bool AttackShown => _preparingAttack is { ActiveSelf: true };

    protected override void OnFirstFrame()
    {
        if (_enemy != null) _enemy.Stats.OnDied.Subscribe(_death = HandleDeath);
        _camera = Camera.Main?.Transform;
    }

    protected override void OnDestroyed()
    {
        if (_enemy != null && !_enemy.IsDestroyed && _death != null) _enemy.Stats.OnDied.Unsubscribe(_death);
    }

    public void ShowWarning()
    {
        _warning?.SetActive(true);
        _preparingAttack?.SetActive(false);
    }

    public void ShowAttackPreparing()
    {
        _warning?.SetActive(false);
        _preparingAttack?.SetActive(true);
    }

    public void Hide()
    {
        _warning?.SetActive(false);
        _preparingAttack?.SetActive(false);
    }

    public virtual void HandleDeath(EntityStats stats) => Hide();

    protected override void OnAfterFrame()
    {
        if (_camera != null) FaceTheCamera(Transform, _camera);
        if (_target != null) Transform.Position = _target.Position + _offset;
    }

    /// <summary>Turns a sign to the camera's pitch and yaw, with no roll.</summary>
    public static void FaceTheCamera(Transform sign, Transform camera)
    {
        var e = camera.EulerAngles;
        sign.WorldRotation = Rotation.Euler(e.X, e.Y, 0f);
    }
}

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
        if (!_isPreparing)
        {
            if (enemy.TargetInRange && enemy.StunTimer.Finished)
            {
                _isPreparing = true;
                ShowWarning();
            }
            if (!_isPreparing) return;
        }
        if (!enemy.TargetInRange) _isPreparing = false;
    }
}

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

/// <summary>The boss's health bar over its head: hidden until the boss takes the player as its target, hidden again at its death.</summary>
public sealed class BossHealthBar : Component
{
    // Authored.
    internal EntityBehaviour? _entity;
    internal SceneObject? _bar;
    internal UIImage? _healthBar;

    private Transform? _camera;
    private Action<EntityStats>? _changed, _died;
    private Action? _appeared;

    public bool Shown => _bar is { ActiveSelf: true };
    public float Fill => _healthBar?.FillAmount ?? 0f;

    protected override void OnCreated()
    {
        _camera = Camera.Main?.Transform;
        if (_entity != null)
        {
            _entity.Stats.OnHealthChanged.Subscribe(_changed = HandleHealthChanged);
            _entity.Stats.OnDied.Subscribe(_died = HandleDeath);
            _entity.OnTargetAppear.Subscribe(_appeared = HandleTargetAppear);
        }
        _bar?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_entity == null || _entity.IsDestroyed || _changed == null) return;
        _entity.Stats.OnHealthChanged.Unsubscribe(_changed);
        _entity.Stats.OnDied.Unsubscribe(_died!);
        _entity.OnTargetAppear.Unsubscribe(_appeared!);
    }

    private void HandleTargetAppear() => _bar?.SetActive(true);
    private void HandleDeath(EntityStats stats) => _bar?.SetActive(false);

    private void HandleHealthChanged(EntityStats stats)
    {
        if (_healthBar != null) _healthBar.FillAmount = Engine.MathUtil.InverseLerp(0f, stats.MaxHealth, stats.CurrentHealth);
    }

    protected override void OnAfterFrame()
    {
        _camera ??= Camera.Main?.Transform;
        if (_camera != null) WarningIcon.FaceTheCamera(Transform, _camera);
    }
}
