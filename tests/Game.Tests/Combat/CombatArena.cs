using Engine;
using Game.Combat;
using Game.Content;
using Game.Data;
using Game.Core;
using Game.Player;
using Game.World;
using Game.Pooling;

namespace Game.Tests.Combat;

/// <summary>The player's aim as a test drives it: whether the screen is held and where the crosshair points.</summary>
internal sealed class ScriptedAim : IPlayerAim
{
    public bool IsAimimng { get; set; }
    public Vec3 Point;
    public Vec3 GetShootPoint() => Point;
}

/// <summary>
/// A small arena on real physics: the player at the origin looking along +z (on "Ally", 100
/// health), a wall to the right, and an enemy 10 units ahead with a body and a head hit box on
/// "Enemy", set up the way character builders do (rigid bodies turned into hit boxes by
/// <see cref="SetupHitbox"/>, a <see cref="HeadshotHandler"/> on the head). A switched-off cover
/// stands between the enemy and the player. The level's layer rules and a pooler are in place.
/// </summary>
internal sealed class CombatArena
{
    public const float Step = 0.016f;
    public static readonly Vec3 BodyCentre = new(0f, 1f, 10f);
    public static readonly Vec3 HeadCentre = new(0f, 1.8f, 10f);
    public static readonly Vec3 WallPoint = new(4f, 1f, 9.9f);
    public const int ShootingMask = (1 << Layers.Default) | (1 << GameLayers.Enemy);

    public readonly ObjectPooler Pooler;
    public readonly CameraShake Shake;
    public readonly PlayerBehaviour Player;
    public readonly ShootingBehaviour PlayerShooting = new(ShootingMask);
    public readonly ScriptedAim Aim = new();
    public readonly SceneObject Wall;
    public readonly SceneObject Cover;
    public readonly EmptyEntity Enemy;
    public readonly HitBox Body;
    public readonly HitBox Head;
    public readonly HeadshotHandler Headshot;

    public CombatArena(float enemyHealth = 3f)
    {
        Runtime.Reset();
        Log.ToConsole = false;
        CombatPlayer.Reset();
        ProjectileTemplates.SetupLayers();

        Pooler = new SceneObject("Pooler").Add<ObjectPooler>();
        Shake = new SceneObject("Shake").Add<CameraShake>();

        var player = new SceneObject("Player", active: false) { Layer = GameLayers.Ally };
        player.Transform.Position = new Vec3(0f, 1f, 0f);
        player.Add<EntityStats>(s => s._maxHealth = 100f);
        player.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        Player = player.Add<PlayerBehaviour>();
        player.SetActive(true);
        PlayerShooting.Initialize(Player);
        CombatPlayer.Aim = Aim;

        Wall = Box("Wall", new Vec3(4f, 1f, 10f), new Vec3(2f, 3f, 0.2f));
        Cover = Box("Cover", new Vec3(0f, 1f, 5f), new Vec3(3f, 3f, 0.2f));
        Cover.SetActive(false);

        var enemy = new SceneObject("Enemy", active: false) { Layer = GameLayers.Enemy };
        enemy.Transform.Position = new Vec3(0f, 0f, 10f);
        enemy.Add<EntityStats>(s => s._maxHealth = enemyHealth);
        Enemy = enemy.Add<EmptyEntity>();
        var body = Bone("Body", enemy, new Vec3(0f, 1f, 0f), new Vec3(0.6f, 1f, 0.3f));
        var head = Bone("Head", body, new Vec3(0f, 0.8f, 0f), new Vec3(0.3f, 0.3f, 0.3f));
        enemy.Add<SetupHitbox>().SetupHitBoxes();
        Headshot = head.Add<HeadshotHandler>();
        enemy.SetActive(true);
        Body = body.Get<HitBox>()!;
        Head = head.Get<HitBox>()!;
    }

    /// <summary>A static box on the default layer.</summary>
    public static SceneObject Box(string name, Vec3 position, Vec3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add(new BoxCollider { Size = size });
        return o;
    }

    private static SceneObject Bone(string name, SceneObject parent, Vec3 local, Vec3 size)
    {
        var o = new SceneObject(name, parent: parent) { Layer = GameLayers.Enemy };
        o.Transform.LocalPosition = local;
        o.Add(new Rigidbody());
        o.Add(new BoxCollider { Size = size });
        return o;
    }

    public static WeaponDefinition Definition(string kind = "common", float damage = 1f, float fireRate = 0.32f, float bulletSpeed = 60f) =>
        new("test_" + kind, "Test " + kind, damage, fireRate, 0f, false, 0, 1, kind, "pistol", bulletSpeed);

    /// <summary>Arms the player with a weapon of the weapon file's shape, ready to fire (its pool made).</summary>
    public WeaponObject ArmPlayer(WeaponDefinition definition)
    {
        var weapon = ProjectileTemplates.CreateWeapon(definition, Player.Object, enemy: false);
        PlayerShooting.SetWeapon(weapon);
        Frames(1);
        return weapon;
    }

    /// <summary>An enemy shooter standing at <paramref name="position"/>, armed with an enemy weapon, ready to fire.</summary>
    public (EmptyEntity Shooter, ShootingBehaviour Shooting, WeaponObject Weapon) EnemyShooter(Vec3 position, WeaponDefinition definition)
    {
        var o = new SceneObject("Gunman", active: false);
        o.Transform.Position = position;
        o.Transform.LookAt(Player.Transform.Position);
        o.Add<EntityStats>(s => s._maxHealth = 5f);
        var shooter = o.Add<EmptyEntity>();
        o.SetActive(true);
        var shooting = new ShootingBehaviour((1 << Layers.Default) | (1 << GameLayers.Ally));
        shooting.Initialize(shooter);
        var weapon = ProjectileTemplates.CreateWeapon(definition, o, enemy: true);
        shooting.SetWeapon(weapon);
        Frames(1);
        return (shooter, shooting, weapon);
    }

    /// <summary>
    /// A shooter entity at <paramref name="position"/> holding a weapon of kind <typeparamref name="T"/>,
    /// whose authored fields <paramref name="setup"/> sets (it may build children on the holder); ready to fire.
    /// </summary>
    public static (EmptyEntity Owner, ShootingBehaviour Shooting, T Weapon) Shooter<T>(string name, Vec3 position, Action<SceneObject, T> setup)
        where T : WeaponObject, new()
    {
        var o = new SceneObject(name, active: false);
        o.Transform.Position = position;
        o.Add<EntityStats>();
        var owner = o.Add<EmptyEntity>();
        var weapon = o.Add<T>(w => setup(o, w));
        o.SetActive(true);
        var shooting = new ShootingBehaviour(ShootingMask);
        shooting.Initialize(owner);
        shooting.SetWeapon(weapon);
        Frames(1);
        return (owner, shooting, weapon);
    }

    public static void Frames(int count, float dt = Step)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt);
    }

    /// <summary>The live copies of a pool, in the order they were spawned (oldest first).</summary>
    public IEnumerable<BulletBehaviour> Bullets(string tag) =>
        (Pooler.GetPooledObjects(tag) ?? []).Select(o => o.Get<BulletBehaviour>()!);
}
