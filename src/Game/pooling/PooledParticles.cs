using Engine;

namespace Game.Pooling;

/// <summary>
/// Makes sure a pool exists for a particle effect and spawns it where this component stands
/// (wired to reactions in the level's content).
/// </summary>
public sealed class PooledParticles : Component
{
    // Authored.
    internal Template? _prefab;
    internal int _poolCount = 5;
    internal int _maxCount = 5;

    /// <summary>The copy spawned last.</summary>
    public SceneObject? LastParticle { get; private set; }

    protected override void OnCreated()
    {
        var pooler = ObjectPooler.Live;
        if (pooler == null || _prefab == null)
        {
            Log.Warning(ObjectPooler.PoolNullMessage);
            return;
        }
        if (pooler.GetPooledObjectsCount(_prefab.Name) < _maxCount)
            pooler.AddPoolForced(_prefab.Name, _prefab, _poolCount);
    }

    public void SpawnParticle()
    {
        var pooler = ObjectPooler.Live;
        if (pooler == null || _prefab == null)
        {
            Log.Warning(ObjectPooler.PoolNullMessage);
            return;
        }
        LastParticle = pooler.SpawnObjectFromPool(_prefab.Name, Transform.Position, Transform.WorldRotation);
    }
}
