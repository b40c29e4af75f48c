using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;
using Game.Tests.Support;

namespace Game.Tests.Enemies;

/// <summary>
/// A started level, a player entity the enemies fight, and common enemies with an animator
/// that has the enemy parameters and no transitions (so a fired trigger stays readable).
/// </summary>
internal sealed class EnemyFixture
{
    public readonly LevelManager Level;
    public readonly EmptyEntity Player;

    public EnemyFixture(Vec3 playerAt)
    {
        Runtime.Reset();
        Rng.Seed(99);
        Level = Route.Level();
        var p = new SceneObject("Player", active: false);
        p.Transform.Position = playerAt;
        p.Add(new EntityStats { _maxHealth = 100f });
        Player = p.Add<EmptyEntity>();
        p.SetActive(true);
        CombatPlayer.Entity = Player;
        Level.StartLevel();
    }

    public static EmptyEntity Entity(string name, Vec3 at)
    {
        var o = new SceneObject(name, active: false);
        o.Transform.Position = at;
        o.Add(new EntityStats { _maxHealth = 100f });
        var e = o.Add<EmptyEntity>();
        o.SetActive(true);
        return e;
    }

    public (CommonEnemyBehaviour Enemy, Animator Animator, TestWeapon Weapon) Enemy(
        Action<CommonEnemyBehaviour>? setup = null, float fireRate = 0f, float health = 100f, float yaw = 0f)
    {
        var o = new SceneObject("Enemy", active: false);
        o.Transform.WorldRotation = Rotation.Euler(0f, yaw, 0f);
        o.Add(new EntityStats { _maxHealth = health });
        var weapon = Route.Weapon(o, "enemy_gun", fireRate: fireRate);
        var controller = new AnimatorController();
        controller.AddFloat("IdleNum");
        foreach (var t in new[] { "ToAim", "Shoot", "OnHitted", "Sit" }) controller.AddTrigger(t);
        controller.AddBool("Sitting");
        controller.BaseLayer.AddState("Pose", new PoseClip("Pose", 1f));
        var animator = new SceneObject("Model", parent: o).Add(new Animator { Controller = controller });
        var enemy = new CommonEnemyBehaviour { _shooting = new ShootingBehaviour(1, weapon), _timeToShootMin = 1f, _timeToShootMax = 1f };
        setup?.Invoke(enemy);
        o.Add(enemy);
        o.SetActive(true);
        return (enemy, animator, weapon);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public static void Run(float seconds, float dt = 0.05f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Runtime.Tick(dt);
    }
}
