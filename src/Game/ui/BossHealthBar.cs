using Engine;
using Game.Combat;
using Game.Enemies;

namespace Game.UI;

/// <summary>
/// The boss's health bar straight over his head (it follows <c>_target</c>, the head, at a world-space
/// offset): hidden until the boss takes the player as its target, hidden again at its death.
/// </summary>
public sealed class BossHealthBar : Component
{
    // Authored.
    internal EntityBehaviour? _entity;
    internal SceneObject? _bar;
    internal UIImage? _healthBar;
    internal Transform? _target;
    internal Vec3 _offset;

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
        if (_target != null && !_target.Object.IsDestroyed) Transform.Position = _target.Position + _offset;
    }
}
