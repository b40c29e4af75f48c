using Engine;
using Game.Combat;
using Game.Core;

namespace Game.Enemies;

/// <summary>
/// The killing blow on its entity slows time for the fall (<see cref="TimeController.SlowFall"/>).
/// It listens to the damage signal, which comes before the death signal, so the slow scale is
/// set before the death clears the spot and perhaps ends the level.
/// </summary>
public sealed class SlowFall : Component
{
    // Authored.
    internal EntityStats? _stats;
    internal float _scale = 0.2f;

    private Action<EntityStats>? _damaged;

    protected override void OnCreated()
    {
        _stats?.OnDamageTaken.Subscribe(_damaged = HandleDamageTaken);
    }

    protected override void OnDestroyed()
    {
        if (_stats != null && !_stats.IsDestroyed && _damaged != null) _stats.OnDamageTaken.Unsubscribe(_damaged);
    }

    private void HandleDamageTaken(EntityStats stats)
    {
        if (!stats.IsDead) return;
        if (TimeController.Instance is { IsDestroyed: false } time) time.SlowFall(_scale);
    }
}
