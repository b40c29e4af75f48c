using Engine;
using Game.Combat;
using Game.Pooling;

namespace Game.World;

/// <summary>
/// On a projectile: leaves a decal (a bullet hole) 0.01 in front of an obstacle it strikes,
/// facing out along the surface and attached to it; never on entities. The decals share one
/// pool of 20, so the 21st reuses the oldest wherever it was.
/// </summary>
public sealed class BulletDecals : Component
{
    public const int PoolSize = 20;
    public const float SurfaceOffset = 0.01f;
    /// <summary>The name every mark goes by (its template's), so a surface can tell its marks from its other children.</summary>
    public const string MarkName = "BulletHole";

    /// <summary>
    /// Takes the marks off <paramref name="surface"/> (they go back to the pool as they are):
    /// for a surface that stays but stops showing, such as glass that clears when its floor is entered.
    /// </summary>
    public static void ClearMarks(SceneObject surface)
    {
        var children = surface.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i].Name == MarkName) children[i].SetActive(false);
    }

    // Authored.
    internal BulletBehaviour? _bullet;
    internal Template? _decalPrefab;

    private Vec3 _startScale = Vec3.One;

    protected override void OnCreated()
    {
        _bullet ??= Get<BulletBehaviour>();
        var pooler = ObjectPooler.Live;
        if (_decalPrefab != null && pooler != null && !pooler.ContainsTag(_decalPrefab.Name))
        {
            pooler.AddPool(_decalPrefab.Name, _decalPrefab, PoolSize);
            // A decal passes through the top of the scene on its way to the struck obstacle.
            Object.Scene.ReserveRoots(PoolSize);
        }
        if (_decalPrefab != null) _startScale = _decalPrefab.LocalScale;
        _bullet?.OnHitted.Subscribe(HandleHit);
    }

    public void HandleHit(BulletHitInfo hit)
    {
        if (hit.Target != null || _decalPrefab == null) return;
        var decal = ObjectPooler.Live?.SpawnObjectFromPool(_decalPrefab.Name, hit.HitPoint + hit.HitNormal * SurfaceOffset, Quat.Identity);
        if (decal == null) return;
        decal.Detach();
        decal.Transform.LocalScale = _startScale;
        HitEffects.Stick(decal, hit);
    }
}
