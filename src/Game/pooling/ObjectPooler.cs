using Engine;

namespace Game.Pooling;

/// <summary>A component that takes copies from pools of its own; it makes them in <see cref="PreparePools"/>.</summary>
public interface IPoolUser
{
    /// <summary>Makes the pools it takes from, unless they are there.</summary>
    void PreparePools();
}

/// <summary>
/// The level's pools. Every pool is a fixed ring of inactive copies of one template, keyed by a
/// tag (by convention the template's name). Spawning takes the oldest copy, resets it, places
/// and activates it and puts it back at the end of the ring: a pool never grows by spawning,
/// and a copy still in use is simply taken over when its turn comes again. Pools grow only
/// through <see cref="AddPoolForced"/>. Copies are children of the pooler's object.
/// </summary>
public sealed class ObjectPooler : Component
{
    public const string AlreadyExistMessage = "Object has already exist!";
    public const string PoolNullMessage = "Pool object is null!";

    /// <summary>The pooler of the current level scene, set on creation.</summary>
    public static ObjectPooler? Instance { get; private set; }

    /// <summary>Authored pools, made before the first frame; pools added later are appended.</summary>
    public List<Pool> Pools = new();

    private readonly Dictionary<string, Pool> _poolDictionary = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<SceneObject>> _queueDictionary = new(StringComparer.Ordinal);

    /// <summary><see cref="Instance"/> while its scene is still there; none after its scene went away.</summary>
    public static ObjectPooler? Live => Instance is { IsDestroyed: false } p ? p : null;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        // Iterate over a snapshot: the authored list grows as pools are added.
        var authored = Pools.ToArray();
        foreach (var pool in authored)
        {
            if (pool == null || pool.Tag == null || ContainsTag(pool.Tag)) continue;
            if (pool.Prefab == null)
            {
                Log.Warning(PoolNullMessage);
                continue;
            }
            Register(pool);
        }
        // What is switched off in the level (a weapon held in reserve, the boss's thrown load)
        // would make its pools when first used, in the fight: they are made now.
        var users = new List<IPoolUser>();
        foreach (var root in Object.Scene.Roots) root.GetAllInChildren(users, includeInactive: true);
        foreach (var user in users)
            if (user is Component { Object.ActiveInHierarchy: false }) user.PreparePools();
    }

    public bool ContainsTag(string tag) => tag != null && _queueDictionary.ContainsKey(tag);

    public void AddPool(string tag, Template template, int size)
    {
        if (ContainsTag(tag))
        {
            Log.Warning(AlreadyExistMessage);
            return;
        }
        if (tag == null || template == null)
        {
            Log.Warning(PoolNullMessage);
            return;
        }
        var pool = new Pool(tag, template, size);
        Pools.Add(pool);
        Register(pool);
    }

    public void AddPool(Pool pool)
    {
        if (pool == null)
        {
            Log.Warning(PoolNullMessage);
            return;
        }
        if (ContainsTag(pool.Tag))
        {
            Log.Warning(AlreadyExistMessage);
            return;
        }
        AddPool(pool.Tag, pool.Prefab, pool.Size);
    }

    /// <summary>Creates the pool, or grows an existing one by <paramref name="size"/> copies of <paramref name="template"/>.</summary>
    public void AddPoolForced(string tag, Template template, int size)
    {
        if (!ContainsTag(tag))
        {
            AddPool(tag, template, size);
            return;
        }
        if (template == null)
        {
            Log.Warning(PoolNullMessage);
            return;
        }
        _poolDictionary[tag].Size += size;
        Fill(_queueDictionary[tag], template, size);
    }

    /// <summary>Takes the oldest copy of the pool, resets it, places and activates it; none (logged) for an unknown tag.</summary>
    public SceneObject? SpawnObjectFromPool(string tag, Vec3 position, Quat rotation)
    {
        if (tag == null || !_queueDictionary.TryGetValue(tag, out var queue) || queue.Count == 0)
        {
            Log.Warning(PoolNullMessage);
            return null;
        }
        var copy = queue.Dequeue();
        if (copy.IsDestroyed)
        {
            // Something destroyed this copy (it was attached to an object that went away):
            // make a fresh one in its place so the ring keeps its size.
            copy = MakeCopy(_poolDictionary[tag].Prefab);
        }
        copy.Get<IPooledObject>()?.OnObjectSpawn();
        copy.SetActive(false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.SetActive(true);
        queue.Enqueue(copy);
        return copy;
    }

    /// <summary>The copies in ring order, the next to be spawned first; none for an unknown tag.</summary>
    public SceneObject[]? GetPooledObjects(string tag) =>
        tag != null && _queueDictionary.TryGetValue(tag, out var queue) ? queue.ToArray() : null;

    /// <summary>The pool's size; 0 for an unknown tag.</summary>
    public int GetPooledObjectsCount(string tag) =>
        tag != null && _poolDictionary.TryGetValue(tag, out var pool) ? pool.Size : 0;

    // The pool is listed before its copies are made, so a copy whose creation asks after its
    // own pool finds it.
    private void Register(Pool pool)
    {
        var queue = new Queue<SceneObject>(Math.Max(pool.Size, 0));
        _poolDictionary[pool.Tag] = pool;
        _queueDictionary[pool.Tag] = queue;
        Fill(queue, pool.Prefab, pool.Size);
    }

    private void Fill(Queue<SceneObject> queue, Template template, int count)
    {
        for (int i = 0; i < count; i++) queue.Enqueue(MakeCopy(template));
    }

    private SceneObject MakeCopy(Template template)
    {
        var copy = template.Instantiate(Object);
        copy.SetActive(false);
        return copy;
    }
}
