using Engine;
using Game.Combat;
using Game.Pooling;

namespace Game.World;

/// <summary>
/// Sits on anything that can be struck (enemies, props, walls) and names the impact effect that
/// belongs to it; the first few containers of an effect fill its pool (3 copies each, up to 12).
/// </summary>
public sealed class ImpactParticlesContainer : Component
{
    /// <summary>The pool of an effect is topped up while it holds fewer copies than this.</summary>
    public const int MaxParticlesCount = 12;
    public const int CopiesPerContainer = 3;
    /// <summary>Room each struck part keeps for what hits leave on it: every impact effect and every bullet hole.</summary>
    public const int ChildrenPerPart = MaxParticlesCount + BulletDecals.PoolSize;

    // Authored.
    internal Template? _prefabFX;

    public string ParticlesTag => _prefabFX?.Name ?? "";

    protected override void OnCreated()
    {
        var pooler = ObjectPooler.Live;
        if (pooler == null || _prefabFX == null)
        {
            Log.Warning(ObjectPooler.PoolNullMessage);
            return;
        }
        if (pooler.GetPooledObjectsCount(ParticlesTag) < MaxParticlesCount)
            pooler.AddPoolForced(ParticlesTag, _prefabFX, CopiesPerContainer);
        // A hit leaves its effect attached to the struck part (and on an obstacle a bullet hole as
        // well), and one part may hold every copy of both at once: each part that can be struck has
        // room for them from the start.
        Object.ReserveChildren(ChildrenPerPart);
        var parts = new List<Collider>();
        Object.GetAllInChildren(parts, includeInactive: true);
        foreach (var part in parts)
            if (part.Object != Object) part.Object.ReserveChildren(ChildrenPerPart);
    }
}
