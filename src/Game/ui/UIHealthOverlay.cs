using Engine;
using Game.Combat;
using Game.Player;

namespace Game.UI;

/// <summary>The red flash over the screen on every hit the player takes.</summary>
public sealed class UIHealthOverlay : Component
{
    private UIAnimator? _animator;
    private EntityStats? _stats;

    protected override void OnCreated()
    {
        _animator = GetInChildren<UIAnimator>(includeInactive: true);
        _stats = PlayerBehaviour.Instance?.Stats;
        _stats?.OnDamageTaken.Subscribe(HandleDamage);
    }

    protected override void OnDestroyed() => _stats?.OnDamageTaken.Unsubscribe(HandleDamage);

    private void HandleDamage(EntityStats stats) => _animator?.SetTrigger("Trigger");
}
