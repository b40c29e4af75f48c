using Engine;

namespace Game.Combat;

/// <summary>Hands a weapon's launches to reactions wired in content: one invoke per projectile.</summary>
public sealed class WeaponEvents : Component
{
    public readonly WiredEvent OnShoot = new();

    // Authored.
    internal WeaponObject? _weapon;

    protected override void OnCreated()
    {
        if (_weapon == null)
        {
            Log.Warning($"WeaponEvents on '{Name}' has no weapon.");
            return;
        }
        _weapon.OnShoot.Subscribe(HandleShoot);
    }

    private void HandleShoot() => OnShoot.Invoke();
}
