using Engine;
using Game.Combat;
using Game.Content;

namespace Game.Tests.Combat;

/// <summary>Enemy orbs and the boss's thrown box homing on the player across the arena.</summary>
public class HomingProjectileTests
{
    private static readonly Vec3 GunmanPosition = new(0f, 1f, 12f);

    /// <summary>Flies the one live copy of <paramref name="tag"/> until it ends; returns its hit records.</summary>
    private static List<BulletHitInfo> Fly(CombatArena arena, string tag, int maxFrames = 400)
    {
        var bullet = arena.Bullets(tag).Single(b => b.Object.ActiveSelf);
        var hits = new List<BulletHitInfo>();
        bullet.OnHitted.Subscribe(hits.Add);
        for (int i = 0; i < maxFrames && bullet.Object.ActiveSelf; i++) CombatArena.Frames(1);
        Assert.False(bullet.Object.ActiveSelf);
        return hits;
    }

    [Fact]
    public void EnemyShotArrivesAndDamagesThePlayerOnceArmourFirst()
    {
        var arena = new CombatArena();
        var (gunman, shooting, _) = arena.EnemyShooter(GunmanPosition, CombatArena.Definition(damage: 8f, bulletSpeed: 1f));
        arena.Player.Stats.Heal(5f); // 105: 5 of armour above the maximum of 100
        int damaged = 0;
        arena.Player.Stats.OnDamageTaken.Subscribe(_ => damaged++);

        shooting.ShootAtPoint(arena.Player.Transform.Position);
        double launched = Time.SinceStartPrecise;
        var hits = Fly(arena, "EnemyShot 1");

        Assert.Equal(1, damaged);
        Assert.Equal(97f, arena.Player.Stats.CurrentHealth);
        Assert.Same(gunman, arena.Player.Stats.LastAttack.Attacker);
        var hit = Assert.Single(hits);
        Assert.Same(arena.Player, hit.Target);
        // The whole way takes about the flight time, whatever its length.
        Assert.InRange(Time.SinceStartPrecise - launched, 0.8, 1.1);
    }

    [Fact]
    public void EnemyShotFollowsAMovingPlayer()
    {
        var arena = new CombatArena();
        var (_, shooting, _) = arena.EnemyShooter(GunmanPosition, CombatArena.Definition(damage: 8f, bulletSpeed: 1f));
        shooting.ShootAtPoint(arena.Player.Transform.Position);
        var bullet = arena.Bullets("EnemyShot 1").Single(b => b.Object.ActiveSelf);
        int damaged = 0;
        arena.Player.Stats.OnDamageTaken.Subscribe(_ => damaged++);
        for (int i = 0; i < 200 && bullet.Object.ActiveSelf; i++)
        {
            arena.Player.Transform.Position += new Vec3(0.02f, 0f, 0f); // circling the floor
            CombatArena.Frames(1);
        }
        Assert.Equal(1, damaged);
    }

    [Fact]
    public void EnemyShotIsStoppedByCoverWithoutDamage()
    {
        var arena = new CombatArena();
        arena.Cover.SetActive(true);
        var (_, shooting, _) = arena.EnemyShooter(GunmanPosition, CombatArena.Definition(damage: 8f, bulletSpeed: 1f));
        shooting.ShootAtPoint(arena.Player.Transform.Position);
        var hits = Fly(arena, "EnemyShot 1");

        Assert.Equal(100f, arena.Player.Stats.CurrentHealth);
        var hit = Assert.Single(hits);
        Assert.Null(hit.Target);
        Assert.Same(arena.Cover.Transform, hit.HitTransform);
    }

    [Fact]
    public void ThrownBoxFliesThroughCoverAndDamagesThePlayerOnce()
    {
        var arena = new CombatArena();
        arena.Cover.SetActive(true);
        SceneObject hand = null!;
        var (_, shooting, _) = CombatArena.Shooter<ThrowingWeaponObject>("Boss", GunmanPosition, (o, w) =>
        {
            hand = new SceneObject("Hand", parent: o);
            hand.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f); // the throw leaves with the hand's own turn
            w._bullet = ProjectileTemplates.BossThrownBox;
            w._shootPoint = hand.Transform;
            w._data = ProjectileTemplates.ToWeaponData(CombatArena.Definition(damage: 20f));
        });

        shooting.ShootAtPoint(arena.Player.BodyPoint);
        var box = arena.Bullets("BossThrownBox").Single(b => b.Object.ActiveSelf);
        Assert.Equal(hand.Transform.WorldRotation, box.Transform.WorldRotation);
        var hits = Fly(arena, "BossThrownBox");

        Assert.Equal(80f, arena.Player.Stats.CurrentHealth);
        Assert.Same(arena.Player, Assert.Single(hits).Target);
    }

    [Theory]
    [InlineData(0.02f, 0.2f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 1f)]
    public void ThrownBoxTurnsTowardItsWayByTheStepTimesItsTurnRate(float step, float factor)
    {
        var arena = new CombatArena();
        Time.PhysicsStep = step;
        var copy = ProjectileTemplates.BossThrownBox.Instantiate(new Vec3(0f, 1f, 10f), Rotation.Euler(0f, 90f, 0f));
        var box = copy.Get<BackpackProjectile>()!;
        box.SetMovementDirection(new ShootResult(new Vec3(0f, 1f, 10f), new Vec3(0f, 0f, -10f), Vec3.Zero, null), null, null);
        var before = box.Transform.WorldRotation;

        CombatArena.Frames(1, step);

        var expected = Rotation.Nlerp(before, Rotation.LookRotation(box.MoveDirection, Rotation.Up), factor);
        Assert.True(Quat.Dot(expected, box.Transform.WorldRotation) > 0.9999f);
    }
}
