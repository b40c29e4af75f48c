using Engine;
using Game.Combat;
using Game.Core;
using Game.World;

namespace Game.Content;

/// <summary>
/// The projectiles the weapons launch, as templates (their names are their pool tags), and the
/// layer rules they rely on. Call <see cref="SetupLayers"/> once when a level scene is built.
/// <list type="bullet">
/// <item><see cref="PlayerBullet"/>: a small bright tracer, straight and fast, on "Projectile";
///   it reaches the layer "Enemy", walls and props, never the player's own side.</item>
/// <item><see cref="EnemyShot"/>: a slower glowing orb homing on the player's body, on
///   "EnemyProjectile"; stopped by cover, it passes the enemies' own bodies and the player's
///   colliders (it deals its damage on arrival).</item>
/// <item><see cref="BossShot"/>: the boss's harmless volley orb, straight, on "EnemyProjectile".</item>
/// <item><see cref="BossThrownBox"/>: the box the boss throws, homing, touching nothing on its way.</item>
/// </list>
/// </summary>
public static class ProjectileTemplates
{
    /// <summary>The layer of enemy and boss projectiles.</summary>
    public const int EnemyProjectileLayer = 10;
    public const string EnemyProjectileLayerName = "EnemyProjectile";

    /// <summary>Player bullets fly at this many units per second: 20 units in a third of a second.</summary>
    public const float PlayerBulletSpeed = 60f;
    /// <summary>Enemy orbs take this many seconds from the muzzle to the player, whatever the distance.</summary>
    public const float EnemyShotFlightTime = 1.2f;
    public const float BossShotSpeed = 18f;
    public const float BossThrowFlightTime = 1.5f;

    /// <summary>
    /// Names the enemy projectile layer and sets which layers projectiles meet: player bullets
    /// meet everything but the player's side, other projectiles and what projectiles pass through;
    /// enemy projectiles meet only the default layer (walls, cover, props).
    /// </summary>
    public static void SetupLayers()
    {
        Layers.SetName(EnemyProjectileLayer, EnemyProjectileLayerName);
        int projectile = GameConstants.ProjectileLayerIndex;
        Physics.SetLayerCollision(projectile, GameConstants.AllyLayerIndex, false);
        Physics.SetLayerCollision(projectile, projectile, false);
        Physics.SetLayerCollision(projectile, GameConstants.IgnoreProjectileIndex, false);
        Physics.SetLayerCollision(projectile, EnemyProjectileLayer, false);
        for (int layer = 1; layer < 32; layer++)
            Physics.SetLayerCollision(EnemyProjectileLayer, layer, false);
    }

    public static readonly Template PlayerBullet = new("PlayerBullet", o =>
    {
        o.Layer = GameConstants.ProjectileLayerIndex;
        o.Add(new Rigidbody { Mass = 0.05f, UseGravity = false, CollisionDetection = CollisionDetection.Continuous });
        o.Add(new SphereCollider { Radius = 0.05f });
        o.Add<StandartBullet>(b => b._speed = PlayerBulletSpeed);
        Visual(o, MeshShape.Cube, new Vec3(0.05f, 0.05f, 0.6f), Rgba.FromHex("#fff3a0"));
    });

    public static readonly Template EnemyShot = new("EnemyShot", o =>
    {
        o.Layer = EnemyProjectileLayer;
        o.Add(new Rigidbody { Mass = 0.2f, UseGravity = false, CollisionDetection = CollisionDetection.Continuous });
        o.Add(new SphereCollider { Radius = 0.15f });
        o.Add<EnemyBullet>(b => b._speed = EnemyShotFlightTime);
        Visual(o, MeshShape.Sphere, new Vec3(0.3f), Rgba.FromHex("#ff5a36"));
    });

    public static readonly Template BossShot = new("BossShot", o =>
    {
        o.Layer = EnemyProjectileLayer;
        o.Add(new Rigidbody { Mass = 0.2f, UseGravity = false, CollisionDetection = CollisionDetection.Continuous });
        o.Add(new SphereCollider { Radius = 0.2f });
        o.Add<StandartBullet>(b => b._speed = BossShotSpeed);
        Visual(o, MeshShape.Sphere, new Vec3(0.4f), Rgba.FromHex("#ff9f1c"));
    });

    // It cannot be stopped: a body that touches nothing, placed by its homing.
    public static readonly Template BossThrownBox = new("BossThrownBox", o =>
    {
        o.Layer = EnemyProjectileLayer;
        o.Add(new Rigidbody { Mass = 2f, UseGravity = false, DetectCollisions = false });
        o.Add(new BoxCollider { Size = new Vec3(0.6f) });
        o.Add<BackpackProjectile>(b => b._speed = BossThrowFlightTime);
        Visual(o, MeshShape.Cube, new Vec3(0.6f), Rgba.FromHex("#8a5a2b"));
    });

    /// <summary>The look on a child, so its scale leaves the collider alone.</summary>
    private static void Visual(SceneObject o, MeshShape shape, Vec3 scale, Rgba color)
    {
        var look = new SceneObject("Look", parent: o);
        look.Transform.LocalScale = scale;
        look.Add(new MeshRenderer { Shape = shape, Color = color });
    }
}
