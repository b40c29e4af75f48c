using Engine;
using Game.Combat;
using Game.Core;

namespace Game.World;

/// <summary>
/// A breakable prop: a solid model shown while intact and a broken model whose loose rigid
/// pieces are thrown apart when it breaks. It breaks when its health dies, when an exploding
/// barrel ruins it, or (the fragile kind) when a projectile passes into it. While its health is
/// immortal (its floor not entered yet) nothing breaks it.
/// </summary>
public class DestroyableObject : Component
{
    /// <summary>Raised each time the object is ruined (a second ruin raises it again).</summary>
    // The name hides the component's destruction hook, which this class therefore doesn't use.
    public new readonly Signal OnDestroyed = new();

    // Authored.
    internal SceneObject? _solidModel;
    internal SceneObject? _brokenModel;
    internal List<EntityStats?> _enemiesToKill = new();
    internal List<Rigidbody?> _brokenPieces = new();
    internal List<Collider?> _colliders = new();
    internal float _forceStrength = 2f;
    internal float _forceRange = 5f;
    internal EntityStats? _stats;


    /// <summary>A copy of the loose pieces' rigid bodies.</summary>
    public Rigidbody?[] Pieces => _brokenPieces.ToArray();
    /// <summary>A copy of the broken model's colliders.</summary>
    public Collider?[] Colliders => _colliders.ToArray();
    public EntityStats? Stats => _stats;

    protected override void OnCreated()
    {
        // The broken model's bodies and shapes, and room for its effects' particles, are made with
        // the level: breaking only switches them on.
        if (_brokenModel != null)
        {
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i] is MeshCollider { IsDestroyed: false } mesh && Below(mesh.Object, _brokenModel)) mesh.Convex = true;
            Physics.Prepare(_brokenModel);
            ParticleEffect.Prepare(_brokenModel);
        }
        // Breaking makes each piece a top-level object.
        Object.Scene.ReserveRoots(_brokenPieces.Count);
        _stats ??= Get<EntityStats>();
        if (_stats == null)
        {
            Log.Warning($"Destroyable '{Name}' has no health; it can only be ruined by explosions.");
            return;
        }
        _stats.OnDied.Subscribe(HandleDeath);
    }

    private static bool Below(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    // As if the blow came from one unit in front of the object.
    private void HandleDeath(EntityStats stats) => Ruin(Transform.Position + Transform.Forward, 1f);

    /// <summary>Breaks the object, pushing its loose pieces away from <paramref name="sourcePosition"/>.</summary>
    public void Ruin(Vec3 sourcePosition, float forceMultiplier)
    {
        if (_stats != null && _stats.IsImmortal) return;

        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i] is MeshCollider { IsDestroyed: false } mesh) mesh.Convex = true;

        for (int i = 0; i < _enemiesToKill.Count; i++)
        {
            var enemy = _enemiesToKill[i];
            if (enemy == null || enemy.IsDestroyed) continue;
            enemy.TakeDamage(null, 999f);
        }

        var position = Transform.Position;
        var centre = position + MathUtil.Normalized(sourcePosition - position);
        float strength = _forceStrength * forceMultiplier;
        for (int i = 0; i < _brokenPieces.Count; i++)
        {
            var piece = _brokenPieces[i];
            if (piece == null || piece.IsDestroyed) continue;
            // A top-level object of the scene from now on: it flies free of the prop.
            piece.Object.Detach();
            piece.AddExplosionImpulse(strength, centre, _forceRange);
        }

        OnDestroyed.Invoke();

        _solidModel?.SetActive(false);
        _brokenModel?.SetActive(true);
    }
}

/// <summary>
/// A destroyable object that breaks as soon as a projectile passes into it (its colliders are
/// trigger volumes then, as glass is once its floor is entered), its pieces flying away from the
/// shooter. It also breaks on the death of its health like any destroyable object.
/// </summary>
public sealed class FragileObject : DestroyableObject
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (_stats != null && _stats.IsImmortal) return;
        var entering = other.Object;
        if (entering.Layer != GameConstants.ProjectileLayerIndex) return;
        var bullet = entering.Get<BulletBehaviour>();
        // A projectile without a shooter breaks the pane from where it is.
        var source = bullet?.Owner is { IsDestroyed: false } owner ? owner.Transform.Position : entering.Transform.Position;
        Ruin(source, 1f);
    }
}
