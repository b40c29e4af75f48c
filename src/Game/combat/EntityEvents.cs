using Engine;

namespace Game.Combat;

/// <summary>Hands an entity's death and damage to reactions wired in the level's content.</summary>
public sealed class EntityEvents : Component
{
    public readonly WiredEvent OnDead = new();
    public readonly WiredEvent DamageTaken = new();

    // Authored: the entity whose health is watched.
    internal EntityBehaviour? _entity;

    protected override void OnCreated()
    {
        var stats = _entity?.Stats;
        if (stats == null)
        {
            Log.Warning($"EntityEvents on '{Name}' has no entity to watch.");
            return;
        }
        stats.OnDied.Subscribe(TriggerDeath);
        stats.OnDamageTaken.Subscribe(HandleDamageTaken);
    }

    public void HandleDamageTaken(EntityStats stats) => DamageTaken.Invoke();
    public void TriggerDeath(EntityStats stats) => OnDead.Invoke();
}
