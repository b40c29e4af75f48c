using System.Collections;
using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;

namespace Game.World;

/// <summary>
/// An explosive barrel: an entity that, 0.1 s after it is killed, breaks the props around it,
/// damages the entities around it (other barrels among them, which go off 0.1 s after their own
/// death in turn), makes the enemies within earshot notice the player, slows time down for a
/// moment and shakes the camera. What it affects is fixed just before its first frame, when the
/// whole level is in place: whatever moves into its radius later is spared.
/// </summary>
/// <remarks>
/// The lists are taken before the first frame rather than in the creation step: colliders join
/// the physics world as their objects are created, one by one, so a barrel created before its
/// neighbour would miss that barrel (and the guards and props built after it) and a chain of
/// barrels could never go off. Before the first frame every object of the level is there.
/// </remarks>
public sealed class ExplousionBarrel : EntityBehaviour
{
    /// <summary>Scaled seconds between the barrel's death and its blast.</summary>
    public const float BlastDelay = 0.1f;
    public const float TimeScaleSpeedIn = 0.3f;
    public const float TimeScaleSpeedOut = 0.6f;

    // Authored.
    internal float _radius = 1f;
    internal float _soundRadius = 1f;
    internal float _forceMultiplier = 1f;
    internal int _damage = 1;
    internal int _enemyMask;
    internal int _destroyableMask;
    internal float _slowMotionTime = 2f;
    // Above 1 gives no slow motion: the time controller keeps its targets at 1 or less.
    internal float _targetTimeScale = 2f;
    internal float _shakeStrength = 1f;

    private readonly List<DestroyableObject> _objectsToDestroy = new();
    private List<EntityBehaviour> _objectsToKill = new();
    private List<EntityBehaviour> _objectsToNotify = new();

    private static readonly List<Collider> Found = new(64);
    private static readonly Wait.ScaledSeconds Delay = Wait.Seconds(BlastDelay);

    public IReadOnlyList<DestroyableObject> ObjectsToDestroy => _objectsToDestroy;
    public IReadOnlyList<EntityBehaviour> ObjectsToKill => _objectsToKill;
    public IReadOnlyList<EntityBehaviour> ObjectsToNotify => _objectsToNotify;
    public float Radius => _radius;

    protected override void OnFirstFrame()
    {
        var position = Transform.Position;
        Physics.OverlapSphere(position, _radius, Found, _destroyableMask);
        // A prop with several colliders in the sphere is listed once per collider.
        foreach (var collider in Found)
        {
            var destroyable = collider.Object.Get<DestroyableObject>();
            if (destroyable != null) _objectsToDestroy.Add(destroyable);
        }
        Found.Clear();
        _objectsToKill = GetEnemiesAround(position, _radius, _enemyMask);
        _objectsToNotify = GetEnemiesAround(position, _soundRadius, _enemyMask);
    }

    protected override void HandleDeath(EntityStats stats)
    {
        if (IsDestroyed || !Object.ActiveInHierarchy) return;
        StartRoutine(ExplousionDelayed());
    }

    private IEnumerator ExplousionDelayed()
    {
        yield return Delay;
        var position = Transform.Position;
        for (int i = 0; i < _objectsToDestroy.Count; i++)
        {
            var prop = _objectsToDestroy[i];
            if (prop != null && !prop.IsDestroyed) prop.Ruin(position, _forceMultiplier);
        }
        for (int i = 0; i < _objectsToKill.Count; i++)
        {
            var entity = _objectsToKill[i];
            if (entity != null && !entity.IsDestroyed) entity.Stats.TakeDamage(this, _damage);
        }
        for (int i = 0; i < _objectsToNotify.Count; i++)
        {
            if (_objectsToNotify[i] is EnemyBehaviour { IsDestroyed: false } enemy) enemy.TriggerToNoise();
        }
        var time = TimeController.Instance;
        if (time != null && !time.IsDestroyed) time.SetTimeScalePeriod(_targetTimeScale, TimeScaleSpeedIn, TimeScaleSpeedOut, _slowMotionTime);
        var shake = CameraShake.Instance;
        if (shake != null && !shake.IsDestroyed) shake.Shake(_shakeStrength);
    }
}
