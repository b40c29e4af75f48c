using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;
using Game.Level;
using Game.Persistence;
using Game.Player;

namespace Game.Tests.Support;

/// <summary>An enemy that records what its spot and floor told it.</summary>
internal sealed class TestEnemy : EnemyBehaviour
{
    public int SpotEntered, SpotExited, Appeared;

    public override void HandleSpotEntering()
    {
        base.HandleSpotEntering();
        SpotEntered++;
    }

    public override void HandleSpotExit()
    {
        base.HandleSpotExit();
        SpotExited++;
    }

    protected override void HandlePlayerAppearing() => Appeared++;

    public void Kill() => Stats.TakeDamage(null, 999f);
}

/// <summary>A weapon that resolves the shot ray and counts each shot as one projectile.</summary>
internal sealed class TestWeapon : WeaponObject
{
    public int Shots;

    protected override ShootResult Shoot(Vec3 target, int shootingMask)
    {
        var result = base.Shoot(target, shootingMask);
        Shots++;
        OnShoot.Invoke();
        return result;
    }
}

/// <summary>Small builders for a route: level manager, floors on circles, enemies, the player.</summary>
internal static class Route
{
    /// <summary>A level manager over a fresh game state kept in a temporary data folder.</summary>
    public static LevelManager Level()
    {
        DataFolder.Override(Path.Combine(Path.GetTempPath(), "tower-breach-tests", Guid.NewGuid().ToString("N")));
        GameManager.Reset();
        var level = new LevelData("Level_1", "route-test", 1);
        var o = new SceneObject("Level", active: false);
        var manager = o.Add(new LevelManager { _currentLevel = level, _storage = new LevelDataStorage("Levels", [level]) });
        o.SetActive(true);
        return manager;
    }

    public static TestEnemy Enemy(string name = "Enemy")
    {
        var o = new SceneObject(name, active: false);
        o.Add<EntityStats>();
        var e = o.Add<TestEnemy>();
        o.SetActive(true);
        return e;
    }

    public static SpotBehaviour Spot(float start, float end, params TestEnemy?[] enemies)
    {
        var targets = new SpotBehaviour.SpotTarget[enemies.Length];
        for (int i = 0; i < enemies.Length; i++) targets[i] = new SpotBehaviour.SpotTarget(enemies[i], 0f);
        return new SpotBehaviour(start, end, targets);
    }

    public static CommonFloorBehaviour Common(Vec3 centre, float radius, params SpotBehaviour[] spots) =>
        Floor<CommonFloorBehaviour>(centre, radius, Vec3.Zero, f => f._spots.AddRange(spots));

    public static UnlimitedFloorBehaviour Unlimited(Vec3 centre, float radius, Vec3 euler, SpotBehaviour spot) =>
        Floor<UnlimitedFloorBehaviour>(centre, radius, euler, f => f._spot = spot);

    public static T Floor<T>(Vec3 centre, float radius, Vec3 euler, Action<T>? setup = null) where T : FloorBehaviour, new()
    {
        var o = new SceneObject(typeof(T).Name, active: false);
        o.Transform.Position = centre;
        o.Transform.EulerAngles = euler;
        var path = o.Add(new CirclePath { Radius = radius });
        var floor = new T { _path = path };
        setup?.Invoke(floor);
        o.Add(floor);
        o.SetActive(true);
        return floor;
    }

    public static PlayerBehaviour Player(FloorBehaviour? start, Action<PlayerBehaviour>? setup = null, float health = 10f,
        Action<SceneObject>? parts = null, Action<PlayerAimBehaviour>? aim = null)
    {
        var o = new SceneObject("Player", active: false);
        parts?.Invoke(o);
        o.Add(new EntityStats { _maxHealth = health });
        o.Add<PlayerInput>();
        var p = new PlayerBehaviour { _startSpot = start };
        setup?.Invoke(p);
        o.Add(p);
        if (aim != null)
        {
            var a = new PlayerAimBehaviour();
            aim(a);
            o.Add(a);
        }
        o.SetActive(true);
        return p;
    }

    /// <summary>A weapon object under <paramref name="holder"/> with its own data; it launches nothing but reports each shot.</summary>
    public static TestWeapon Weapon(SceneObject holder, string id, float spread = 0f, float fireRate = 0f)
    {
        var o = new SceneObject(id, active: false, parent: holder);
        var w = o.Add(new TestWeapon { _data = new WeaponData(id, id, damage: 1f, fireRate: fireRate, spread: spread) });
        o.SetActive(true);
        return w;
    }

    /// <summary>Puts the player at path time <paramref name="time"/> of <paramref name="floor"/>'s circle.</summary>
    public static void At(this PlayerBehaviour player, FloorBehaviour floor, float time) =>
        player.SetDistance(time * floor.Path.PathLength);

    public static void Frames(int count, float dt = 0.1f)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt);
    }
}
