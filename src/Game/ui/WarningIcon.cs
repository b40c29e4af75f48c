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
        Place();
    }

    protected override void OnDestroyed()
    {
        if (_enemy != null && !_enemy.IsDestroyed && _death != null) _enemy.Stats.OnDied.Unsubscribe(_death);
    }

    public void ShowWarning()
    {
        _warning?.SetActive(true);
        _preparingAttack?.SetActive(false);
        Place();
    }

    public void ShowAttackPreparing()
    {
        _warning?.SetActive(false);
        _preparingAttack?.SetActive(true);
        Place();
    }

    public void Hide()
    {
        _warning?.SetActive(false);
        _preparingAttack?.SetActive(false);
    }

    public virtual void HandleDeath(EntityStats stats) => Hide();

    // A sign that shows nothing is not moved: most guards show none most of the time.
    protected override void OnAfterFrame()
    {
        if (WarningShown || AttackShown) Place();
    }

    /// <summary>Over the target, turned to the camera.</summary>
    private void Place()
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
