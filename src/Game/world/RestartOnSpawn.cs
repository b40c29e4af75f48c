using Engine;
using Game.Combat;
using Game.Pooling;

namespace Game.World;

/// <summary>
/// A pooled effect that starts over each time it is spawned: its particle effects (children
/// included, active or not) go back to time 0, so a copy taken over mid-burst bursts again.
/// </summary>
public sealed class RestartOnSpawn : Component, IPooledObject
{
    private readonly List<ParticleEffect> _effects = new(4);

    protected override void OnCreated() => Object.GetAllInChildren(_effects, includeInactive: true);

    public void OnObjectSpawn()
    {
        for (int i = 0; i < _effects.Count; i++) _effects[i].Simulate(0f, withChildren: false, restart: true);
    }
}
