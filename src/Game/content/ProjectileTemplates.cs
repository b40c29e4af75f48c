using Engine;
using Game.Combat;
using Game.Data;
using Game.Core;
using Game.Persistence;
using Game.Sounds;
using Game.World;
using Game.Pooling;

namespace Game.Content;

/// <summary>
/// The projectiles the weapons launch, as templates (their names are their pool tags), the layer
/// rules they rely on, and the weapons built from the weapon file. Call <see cref="SetupLayers"/>
/// once when a level scene is built.
/// <list type="bullet">
/// <item><see cref="PlayerBullet"/>: a small bright tracer with a short glowing trail, straight
///   and fast, on "Projectile"; it reaches the layer "Enemy", walls and props, never the player's side.</item>
/// <item><see cref="EnemyShot"/>: a slower glowing orb with a fiery trail, homing on the player's
///   body, on "EnemyProjectile"; stopped by cover, it passes enemies' bodies and the player's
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

    /// <summary>Player bullets fly at this many units per second unless a weapon says otherwise: 20 units in a third of a second.</summary>
    public const float PlayerBulletSpeed = 60f;
    /// <summary>Enemy orbs take this many seconds from the muzzle to the player, whatever the distance, unless a weapon says otherwise.</summary>
    public const float EnemyShotFlightTime = 1.2f;
    public const float BossShotSpeed = 18f;
    public const float BossThrowFlightTime = 1.5f;

    /// <summary>How far in front of the weapon's object its projectiles leave.</summary>
    public const float MuzzleLength = 0.45f;

    /// <summary>
    /// Names the enemy projectile layer and sets which layers projectiles meet. Player bullets
    /// meet everything but the player's side ("Ally"), projectiles of either side and what
    /// projectiles pass through. Enemy projectiles meet the same walls, cover and props but
    /// neither the enemies' bodies (a guard behind a guard can still shoot) nor the player's
    /// colliders, which must be on "Ally": they deal their damage on arrival instead.
    /// </summary>
    public static void SetupLayers()
    {
        Layers.SetName(EnemyProjectileLayer, EnemyProjectileLayerName);
        int projectile = GameConstants.ProjectileLayerIndex;
        foreach (int layer in (ReadOnlySpan<int>)[GameConstants.AllyLayerIndex, projectile, GameConstants.IgnoreProjectileIndex, EnemyProjectileLayer])
        {
            Physics.SetLayerCollision(projectile, layer, false);
            Physics.SetLayerCollision(EnemyProjectileLayer, layer, false);
        }
        Physics.SetLayerCollision(EnemyProjectileLayer, GameConstants.EnemyLayerIndex, false);
    }

    // ---- the templates ---------------------------------------------------------------------

    private static readonly Rgba OrbColor = Rgba.FromHex("#ff4a2a");
    private static readonly Rgba BossOrbColor = Rgba.FromHex("#ffa21c");

    public static readonly Template PlayerBullet = MakePlayerBullet("PlayerBullet", PlayerBulletSpeed, TracerLook.Default);
    public static readonly Template EnemyShot = MakeEnemyShot("EnemyShot", EnemyShotFlightTime);

    public static readonly Template BossShot = new("BossShot", o =>
    {
        o.Layer = EnemyProjectileLayer;
        // Discrete: every projectile sweeps its own step (see BulletBehaviour.SweepStep).
        o.Add(new Rigidbody { Mass = 0.2f, UseGravity = false, CollisionDetection = CollisionDetection.Discrete });
        o.Add(new SphereCollider { Radius = 0.2f });
        o.Add<StandartBullet>(b => b._speed = BossShotSpeed);
        GameAudio.Bullet(o, enemy: true);
        Look(o, MeshShape.Sphere, new Vec3(0.4f), BossOrbColor, glow: 2.5f);
        Trail(o, 0.3f, 0.32f, BossOrbColor, 0.85f);
    });

    // It cannot be stopped: a body that touches nothing, placed by its homing.
    public static readonly Template BossThrownBox = new("BossThrownBox", o =>
    {
        o.Layer = EnemyProjectileLayer;
        o.Add(new Rigidbody { Mass = 2f, UseGravity = false, DetectCollisions = false });
        o.Add(new BoxCollider { Size = new Vec3(0.6f) });
        o.Add<BackpackProjectile>(b => b._speed = BossThrowFlightTime);
        Look(o, MeshShape.Cube, new Vec3(0.6f, 0.45f, 0.6f), Rgba.FromHex("#8a5a2b"), glow: 0f);
        // Straps across the box, so its turning reads.
        var strap = new SceneObject("Strap", parent: o);
        strap.Transform.LocalScale = new Vec3(0.64f, 0.48f, 0.12f);
        strap.Add(new MeshRenderer { Shape = MeshShape.Cube, Color = Rgba.FromHex("#3b2a1a") });
        Trail(o, 0.35f, 0.25f, new Rgba(1f, 0.85f, 0.6f, 0.35f), 0.35f);
    });

    private static readonly Dictionary<(float, TracerLook), Template> PlayerBullets = new() { [(PlayerBulletSpeed, TracerLook.Default)] = PlayerBullet };
    private static readonly Dictionary<float, Template> EnemyShots = new() { [EnemyShotFlightTime] = EnemyShot };

    /// <summary>
    /// The player bullet flying at <paramref name="speed"/> units per second with the house
    /// tracer, or with <paramref name="tracer"/>: weapons of one speed and one tracer share one
    /// template and so one pool.
    /// </summary>
    public static Template PlayerBulletAt(float speed, TracerLook? tracer = null)
    {
        var look = tracer ?? TracerLook.Default;
        return Shared(PlayerBullets, (speed, look), k => MakePlayerBullet(
            look == TracerLook.Default ? $"PlayerBullet {k.Item1:0.##}" : $"PlayerBullet {k.Item1:0.##} {look.Color} {look.Width:0.###}x{look.Length:0.##}",
            k.Item1, look));
    }

    /// <summary>The enemy orb taking <paramref name="flightTime"/> seconds to reach the player; shared per flight time as above.</summary>
    public static Template EnemyShotTaking(float flightTime) =>
        Shared(EnemyShots, flightTime, t => MakeEnemyShot($"EnemyShot {t:0.##}", t));

    /// <summary>
    /// The projectile a weapon of the weapon file launches: for a player's weapon a tracer at its
    /// <c>bulletSpeed</c> (units per second), for an enemy's an orb whose <c>bulletSpeed</c> is its
    /// flight time (seconds); a zero or negative value takes the default of the kind.
    /// </summary>
    public static Template BulletFor(WeaponDefinition d, bool enemy) => enemy
        ? EnemyShotTaking(d.BulletSpeed > 0f ? d.BulletSpeed : EnemyShotFlightTime)
        : PlayerBulletAt(d.BulletSpeed > 0f ? d.BulletSpeed : PlayerBulletSpeed, d.Tracer);

    private static Template Shared<TKey>(Dictionary<TKey, Template> cache, TKey key, Func<TKey, Template> make) where TKey : notnull
    {
        if (!cache.TryGetValue(key, out var t)) cache[key] = t = make(key);
        return t;
    }

    private static Template MakePlayerBullet(string name, float speed, TracerLook tracer) => new(name, o =>
    {
        o.Layer = GameConstants.ProjectileLayerIndex;
        // Discrete on purpose: the bullet sweeps its own path each step (see StandartBullet), which
        // catches thin hit boxes at any speed and costs far less than continuous detection.
        o.Add(new Rigidbody { Mass = 0.05f, UseGravity = false, CollisionDetection = CollisionDetection.Discrete });
        o.Add(new SphereCollider { Radius = 0.05f });
        o.Add<StandartBullet>(b => b._speed = speed);
        GameAudio.Bullet(o, enemy: false);
        // Each weapon's tracer has its own colour and build; its trail is a paler streak of the same colour.
        var color = Rgba.FromHex(tracer.Color);
        Look(o, MeshShape.Capsule, new Vec3(tracer.Width, tracer.Width, tracer.Length), color, glow: 4f);
        // The trail is left behind where the bullet lands, to fade there.
        var trail = new SceneObject("Trail", parent: o);
        var ribbon = Trail(trail, 0.08f, tracer.Width, Rgba.Lerp(color, Rgba.White, 0.35f), 0.8f);
        o.Add<ImpactParticlesHandler>();
        o.Add(new BulletDecals { _decalPrefab = EffectTemplates.BulletHole });
        o.Add(new BulletParticles { _particlesToResetParent = { trail }, _trailRenderer = ribbon });
    });

    private static Template MakeEnemyShot(string name, float flightTime) => new(name, o =>
    {
        o.Layer = EnemyProjectileLayer;
        o.Add(new Rigidbody { Mass = 0.2f, UseGravity = false, CollisionDetection = CollisionDetection.Discrete });
        o.Add(new SphereCollider { Radius = 0.15f });
        o.Add<EnemyBullet>(b => b._speed = flightTime);
        GameAudio.Bullet(o, enemy: true);
        o.Add<ImpactParticlesHandler>();
        Look(o, MeshShape.Sphere, new Vec3(0.3f), OrbColor, glow: 3f);
        // A paler core makes the orb read as hot.
        var core = new SceneObject("Core", parent: o);
        core.Transform.LocalScale = new Vec3(0.16f);
        core.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = Rgba.FromHex("#ffe0a0"), GlowPower = 5f });
        Trail(o, 0.25f, 0.22f, new Rgba(1f, 0.45f, 0.2f, 0.8f), 0.9f);
        o.Add(new ParticleEffect
        {
            Looping = true, Rate = 40f, LifetimeMin = 0.15f, LifetimeMax = 0.3f, SpeedMin = 0.2f, SpeedMax = 0.6f,
            SizeMin = 0.06f, SizeMax = 0.1f, EndSize = 0f, ConeAngle = 180f, MaxParticles = 16,
            StartColor = new Rgba(1f, 0.7f, 0.3f), EndColor = new Rgba(1f, 0.2f, 0.05f, 0f),
        });
    });

    /// <summary>The look on a child, so its scale leaves the collider alone. Shapes are long along +z (the way of flight).</summary>
    private static void Look(SceneObject o, MeshShape shape, Vec3 scale, Rgba color, float glow)
    {
        var look = new SceneObject("Look", parent: o);
        look.Transform.LocalScale = scale;
        // The built-in capsule stands along y: lay it along the way of flight.
        if (shape == MeshShape.Capsule)
        {
            look.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            look.Transform.LocalScale = new Vec3(scale.X, scale.Z, scale.Y);
        }
        look.Add(new MeshRenderer { Shape = shape, Color = color, GlowPower = glow });
    }

    /// <summary>A fading ribbon behind the projectile; the pool's reactivation clears it, so a reused copy draws no streak from its old place.</summary>
    private static TrailRenderer Trail(SceneObject o, float lifetime, float width, Rgba color, float alpha) =>
        o.Add(new TrailRenderer
        {
            Lifetime = lifetime, StartWidth = width, EndWidth = 0f, MinVertexDistance = 0.05f,
            StartColor = new Rgba(color.R, color.G, color.B, alpha), EndColor = new Rgba(color.R, color.G, color.B, 0f),
        });

    // ---- weapons from the weapon file ------------------------------------------------------

    /// <summary>The data asset of a weapon of the weapon file.</summary>
    public static WeaponData ToWeaponData(WeaponDefinition d) => DataAssets.BuildWeapon(d);

    /// <summary>
    /// Builds a weapon of the weapon file under <paramref name="holder"/> (a hand or the player's
    /// weapon mount): the kind the file names ("common", "burst", "minigun"), its data, a shoot
    /// point <see cref="MuzzleLength"/> ahead on the holder's forward axis and a small gun look.
    /// A player's weapon (<paramref name="enemy"/> false) launches tracers at the file's
    /// <c>bulletSpeed</c> in units per second; an enemy's launches homing orbs whose
    /// <c>bulletSpeed</c> is their flight time in seconds. The weapon's object comes out
    /// <paramref name="active"/>; its projectile pool is made the first time it is active in a
    /// scene that has an <see cref="ObjectPooler"/>. Hand it to the shooter with
    /// <c>ShootingBehaviour.SetWeapon</c> (the player: <c>PlayerAimBehaviour.SetWeapon</c>).
    /// </summary>
    public static WeaponObject CreateWeapon(WeaponDefinition d, SceneObject holder, bool enemy, bool active = true)
    {
        var o = new SceneObject(d.Id, active: false, parent: holder);
        var data = ToWeaponData(d);
        var bullet = BulletFor(d, enemy);
        var muzzle = new SceneObject("ShootPoint", parent: o);
        muzzle.Transform.LocalPosition = new Vec3(0f, 0f, MuzzleLength);
        GunLook(o, d.Kind, enemy, out var barrel);

        WeaponObject weapon;
        switch (d.Kind)
        {
            case "burst":
                weapon = o.Add<BurstWeapon>(w => w._bullet = bullet);
                break;
            case "minigun":
                var source = o.Add(new AudioSource { Loop = true, PlayOnEnable = true, Volume = 0f, Clip = SoundRecipes.MinigunSpin });
                weapon = o.Add<MinigunWeapon>(w => { w._bullet = bullet; w._barrel = barrel; w._source = source; w._rotationSpeed = 720f; });
                break;
            default:
                weapon = o.Add<CommonWeapon>(w => w._bullet = bullet);
                break;
        }
        weapon._data = data;
        weapon._shootPoint = muzzle.Transform;
        GameAudio.Weapon(weapon, d.Id, d.Kind, enemy);
        if (active) o.SetActive(true);
        return weapon;
    }

    private static void GunLook(SceneObject o, string kind, bool enemy, out Transform? barrel)
    {
        var metal = enemy ? Rgba.FromHex("#2a2d33") : Rgba.FromHex("#3a3f47");
        var body = new SceneObject("Body", parent: o);
        body.Transform.LocalPosition = new Vec3(0f, 0f, 0.1f);
        body.Transform.LocalScale = kind == "minigun" ? new Vec3(0.16f, 0.16f, 0.3f) : new Vec3(0.07f, 0.1f, 0.3f);
        body.Add(new MeshRenderer { Shape = MeshShape.Cube, Color = metal });
        barrel = null;
        if (kind != "minigun") return;
        var spin = new SceneObject("Barrel", parent: o);
        spin.Transform.LocalPosition = new Vec3(0f, 0f, 0.3f);
        for (int i = 0; i < 3; i++)
        {
            var tube = new SceneObject($"Tube {i}", parent: spin);
            float a = i * MathF.PI * 2f / 3f;
            tube.Transform.LocalPosition = new Vec3(MathF.Cos(a) * 0.035f, MathF.Sin(a) * 0.035f, 0f);
            tube.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            tube.Transform.LocalScale = new Vec3(0.03f, 0.15f, 0.03f);
            tube.Add(new MeshRenderer { Shape = MeshShape.Cylinder, Color = Rgba.FromHex("#6b7280") });
        }
        barrel = spin.Transform;
    }
}
