using Engine;
using Game.Combat;
using Game.Core;
using Game.Pooling;

namespace Game.World;

/// <summary>
/// A piece of a stack (a brick of a wall) that can be shot off by itself and falls when every
/// piece it rests on is gone. It stays still (kinematic) until it dies; then it leaves the
/// projectiles' way and is pushed away from whoever killed it.
/// </summary>
public sealed class DestroyablePiece : EntityBehaviour
{
    // Authored.
    internal List<EntityStats?> _linkedPieces = new();
    internal float _forceStrength = 1f;

    private Rigidbody? _rigidbody;
    private int _piecesLeft;

    /// <summary>Linked pieces still alive (the ones this piece rests on).</summary>
    public int PiecesLeft => _piecesLeft;

    protected override void OnCreated()
    {
        base.OnCreated();
        _rigidbody = Get<Rigidbody>();
        Action<EntityStats> handler = HandlePieceDestroying;
        for (int i = 0; i < _linkedPieces.Count; i++) _linkedPieces[i]?.OnDied.Subscribe(handler);
        if (_rigidbody != null) _rigidbody.SolverIterations = 1;
        _piecesLeft = _linkedPieces.Count;
    }

    /// <summary>A supporting piece died: with the last one gone this piece falls by itself.</summary>
    private void HandlePieceDestroying(EntityStats support)
    {
        _piecesLeft--;
        if (_piecesLeft == 0) Stats.TakeDamage(this, 999f);
    }

    protected override void HandleDeath(EntityStats stats)
    {
        Object.Layer = GameConstants.IgnoreProjectileIndex;
        if (_rigidbody != null) _rigidbody.IsKinematic = false;
        var attacker = stats.LastAttack.Attacker;
        var source = attacker != null && !attacker.IsDestroyed ? attacker.Transform.Position : Transform.Position + Transform.Forward;
        // A piece that fell by itself names itself: the push is zero and it simply drops.
        var push = MathUtil.Normalized(Transform.Position - source);
        _rigidbody?.AddImpulse(push * _forceStrength);
    }
}

/// <summary>A burst of debris, taken from the pool, where a piece dies.</summary>
public sealed class DestroyablePieceFX : Component
{
    /// <summary>Copies the pool of a piece effect holds.</summary>
    public const int PoolSize = 10;

    // Authored.
    internal Template? _particlesPrefab;

    private DestroyablePiece? _destroyable;

    protected override void OnCreated()
    {
        _destroyable = Get<DestroyablePiece>();
        var pooler = ObjectPooler.Live;
        if (_particlesPrefab == null || pooler == null)
        {
            Log.Warning(ObjectPooler.PoolNullMessage);
            return;
        }
        if (!pooler.ContainsTag(_particlesPrefab.Name)) pooler.AddPool(_particlesPrefab.Name, _particlesPrefab, PoolSize);
        _destroyable?.Stats.OnDied.Subscribe(HandleDeath);
    }

    private void HandleDeath(EntityStats stats)
    {
        if (_particlesPrefab == null) return;
        ObjectPooler.Live?.SpawnObjectFromPool(_particlesPrefab.Name, Transform.Position, Quat.Identity);
    }
}
