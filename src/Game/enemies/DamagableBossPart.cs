using Engine;
using Game.Combat;
using Game.Core;

namespace Game.Enemies;

/// <summary>
/// A weak spot of the boss made of some of its hit boxes. While <see cref="CanHandleDamage"/> is
/// set (the shooting state sets it), every hit on them counts twice over: toward breaking the
/// part, and against the boss's own health, which the part lets through although the boss is
/// immortal while it shoots. <see cref="OnDestroyed"/> is raised when the part's health runs out.
/// </summary>
public sealed class DamagableBossPart : Component
{
    /// <summary>The part broke. (Named as the game's signals are; it hides the component's destruction hook from callers only.)</summary>
    public new readonly Signal OnDestroyed = new();

    /// <summary>Hits count only while set.</summary>
    public bool CanHandleDamage;

    // Authored.
    internal List<HitBox> _hitBoxes = new();
    internal float _healthToBreak = 1f;

    private float _health;

    public float Health => _health;
    public float HealthToBreak => _healthToBreak;
    public IReadOnlyList<HitBox> HitBoxes => _hitBoxes;

    protected override void OnCreated()
    {
        Action<HitBox> handler = HandleHit;
        for (int i = 0; i < _hitBoxes.Count; i++) _hitBoxes[i]?.OnHitted.Subscribe(handler);
        _health = _healthToBreak;
    }

    public void ResetHealth() => _health = _healthToBreak;

    public void HandleHit(HitBox hit)
    {
        if (!CanHandleDamage) return;
        HitMarks.WeakSpotStruck();
        var attack = hit.LastAttack;
        _health -= attack.Damage;
        var entity = hit.Damageable;
        if (entity != null)
        {
            var stats = entity.Stats;
            stats.IsImmortal = false;
            stats.TakeDamage(attack);
            stats.IsImmortal = true;
        }
        if (_health <= 0f) OnDestroyed.Invoke();
    }
}
