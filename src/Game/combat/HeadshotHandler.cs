using Engine;

namespace Game.Combat;

/// <summary>
/// Gives a character's head a small health of its own. When a hit spends it while the entity
/// lives, the camera shakes and the entity is killed outright by a 999 blow (the death sound
/// tells a headshot by a killing blow above 900). The head's health is never restored.
/// </summary>
public sealed class HeadshotHandler : Component
{
    /// <summary>Invoked on a headshot.</summary>
    public readonly WiredEvent OnHitted = new();

    // Authored.
    internal float _health = 1f;
    internal float _shakeStrength = 1f;

    private float _currentHealth = 1f;
    private HitBox? _hitBox;
    private EntityBehaviour? _entity;

    public const float KillBlow = 999f;

    /// <summary>What is left of the head's health.</summary>
    public float CurrentHealth => _currentHealth;

    protected override void OnCreated()
    {
        _entity = GetInAncestors<EntityBehaviour>();
        _hitBox = Get<HitBox>();
        if (_hitBox == null) Log.Warning($"HeadshotHandler on '{Name}' has no HitBox next to it.");
        else _hitBox.OnHitted.Subscribe(HandleHit);
        _currentHealth = _health;
    }

    public void HandleHit(HitBox hit)
    {
        if (_entity == null) return;
        var stats = _entity.Stats;
        // The entity's last recorded attack: for a bullet, the damage it has just dealt.
        var last = stats.LastAttack;
        _currentHealth -= last.Damage;
        if (_currentHealth > 0f) return;
        if (stats.IsDead) return;
        CameraShake.Instance?.Shake(_shakeStrength);
        stats.TakeDamage(last.Attacker, KillBlow);
        OnHitted.Invoke();
    }
}
