using Engine;

namespace Game.Combat;

/// <summary>
/// An entity's health. Damage has no lower bound and healing no upper bound (health above the
/// maximum is the player's armour). Death happens once, when damage brings health to 0 or below;
/// a dead or immortal entity ignores damage. Every change is reported through the three signals:
/// damage, then health changed, then (when it killed) died.
/// </summary>
public class EntityStats : Component
{
    public readonly Signal<EntityStats> OnHealthChanged = new();
    public readonly Signal<EntityStats> OnDamageTaken = new();
    public readonly Signal<EntityStats> OnDied = new();

    /// <summary>While set, all damage is ignored (healing and reset still work).</summary>
    public bool IsImmortal;

    // Authored.
    internal float _maxHealth = 1f;

    private AttackInfo _lastAttack;
    private float _currentHealth;

    public AttackInfo LastAttack => _lastAttack;
    public float MaxHealth => _maxHealth;
    public virtual float CurrentHealth => _currentHealth;
    public virtual bool IsDead => CurrentHealth <= 0f;

    protected override void OnCreated()
    {
        _currentHealth = _maxHealth;
    }

    public virtual void TakeDamage(EntityBehaviour? attacker, float damage) => TakeDamage(new AttackInfo(attacker, damage));

    public virtual void TakeDamage(AttackInfo info)
    {
        if (IsDead || IsImmortal) return;
        _lastAttack = info;
        _currentHealth -= info.Damage;
        OnDamageTaken.Invoke(this);
        OnHealthChanged.Invoke(this);
        if (IsDead) Die();
    }

    /// <summary>Adds health with no upper limit; the dead can't be healed.</summary>
    public void Heal(float amount)
    {
        if (IsDead) return;
        _currentHealth += amount;
        OnHealthChanged.Invoke(this);
    }

    /// <summary>Back to the maximum, also from death; raises only the health signal.</summary>
    public void ResetHealth()
    {
        _currentHealth = _maxHealth;
        OnHealthChanged.Invoke(this);
    }

    protected virtual void Die() => OnDied.Invoke(this);

    // Development aid: kills the entity with an unattributed blow of its whole health.
#pragma warning disable IDE0051
    private void TestDeath() => TakeDamage(new AttackInfo(null, CurrentHealth));
#pragma warning restore IDE0051
}
