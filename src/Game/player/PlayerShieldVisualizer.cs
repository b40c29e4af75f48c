using Engine;
using Game.Combat;

namespace Game.Player;

/// <summary>
/// Shows the armour shield while the player's health is above its maximum, and breaks it once
/// (hidden, <see cref="OnShieldBroken"/>) on the hit that takes the last armour: the hit that brings
/// the health from above the maximum to the maximum or below it (a guard's 8 taking 104 to 96 under
/// a maximum of 100, or hits whose float sum lands a rounding under it), or a change that lands
/// exactly on the maximum after a hit. A shield shown again by new armour hides again when that
/// armour is gone, without breaking a second time.
/// </summary>
public sealed class PlayerShieldVisualizer : Component
{
    public readonly WiredEvent OnShieldBroken = new();

    // Authored.
    internal SceneObject? _shield;

    private bool _shieldBroken;
    private float _lastHealth;

    public bool ShieldBroken => _shieldBroken;

    protected override void OnCreated()
    {
        var player = PlayerBehaviour.Instance;
        if (player == null || player.IsDestroyed)
        {
            Log.Warning($"PlayerShieldVisualizer on '{Name}': no player to watch.");
            return;
        }
        _lastHealth = player.Stats.CurrentHealth;
        player.Stats.OnHealthChanged.Subscribe(HandleHealthChanged);
    }

    private void HandleHealthChanged(EntityStats stats)
    {
        float health = stats.CurrentHealth, max = stats.MaxHealth;
        bool hadArmour = _lastHealth > max;
        _lastHealth = health;
        if (health > max)
        {
            _shield?.SetActive(true);
            return;
        }
        // Only a hit takes armour away; a player who never had any breaks nothing when hurt.
        if (!(stats.LastAttack.Damage > 0f) || !(hadArmour || health == max)) return;
        _shield?.SetActive(false);
        if (_shieldBroken) return;
        _shieldBroken = true;
        OnShieldBroken.Invoke();
    }
}
