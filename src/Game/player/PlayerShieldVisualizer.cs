using Engine;
using Game.Combat;

namespace Game.Player;

/// <summary>
/// Shows the armour shield while the player's health is above its maximum, and breaks it once
/// (hidden, <see cref="OnShieldBroken"/>) on the hit that brings the health back to exactly the maximum.
/// </summary>
public sealed class PlayerShieldVisualizer : Component
{
    public readonly WiredEvent OnShieldBroken = new();

    // Authored.
    internal SceneObject? _shield;

    private bool _shieldBroken;

    public bool ShieldBroken => _shieldBroken;

    protected override void OnCreated()
    {
        var player = PlayerBehaviour.Instance;
        if (player == null || player.IsDestroyed)
        {
            Log.Warning($"PlayerShieldVisualizer on '{Name}': no player to watch.");
            return;
        }
        player.Stats.OnHealthChanged.Subscribe(HandleHealthChanged);
    }

    private void HandleHealthChanged(EntityStats stats)
    {
        if (stats.CurrentHealth > stats.MaxHealth) _shield?.SetActive(true);
        if (_shieldBroken) return;
        if (stats.CurrentHealth == stats.MaxHealth && stats.LastAttack.Damage > 0f)
        {
            _shieldBroken = true;
            _shield?.SetActive(false);
            OnShieldBroken.Invoke();
        }
    }
}
