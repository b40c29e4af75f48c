namespace Game.Pooling;

/// <summary>One pool: its tag, the template its copies are made from, and how many copies it holds.</summary>
public sealed class Pool
{
    public Pool(string tag, Template prefab, int size)
    {
        Tag = tag;
        Prefab = prefab;
        Size = size;
    }

    public string Tag { get; set; }
    public Template Prefab { get; set; }
    public int Size { get; set; }
}

/// <summary>Something on a pooled copy that is reset each time the copy is spawned, before it is placed and activated.</summary>
public interface IPooledObject
{
    void OnObjectSpawn();
}
