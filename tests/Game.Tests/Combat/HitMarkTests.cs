using Engine;
using Game.Combat;
using Game.Enemies;

namespace Game.Tests.Combat;

/// <summary>The player's bullets that land raise one mark each, the strongest they earned.</summary>
public sealed class HitMarkTests : IDisposable
{
    private readonly List<HitMark> _marks = new();
    private readonly Action<HitMark> _record;

    public HitMarkTests() => _record = _marks.Add;

    public void Dispose() => HitMarks.OnLanded.Unsubscribe(_record);

    // The enemy has 3 health, its head 1 of its own.
    [Theory]
    [InlineData("body", 1f, HitMark.Hit)]
    [InlineData("body", 5f, HitMark.Kill)]
    [InlineData("head", 1f, HitMark.Kill)]  // the head spent: the headshot kills
    [InlineData("weak spot", 1f, HitMark.WeakSpot)]
    public void ALandedShotRaisesItsMarkOnce(string part, float damage, HitMark expected)
    {
        var arena = new CombatArena(enemyHealth: 3f);
        if (part == "weak spot") WeakSpot(arena, open: true);
        arena.ArmPlayer(CombatArena.Definition(damage: damage));
        HitMarks.OnLanded.Subscribe(_record);

        arena.PlayerShooting.ShootAtPoint(part == "head" ? CombatArena.HeadCentre : CombatArena.BodyCentre);
        CombatArena.Frames(60);

        Assert.Equal(new[] { expected }, _marks);
    }

    [Fact]
    public void AShotThatDoesNothingRaisesNoMark()
    {
        var arena = new CombatArena(enemyHealth: 3f);
        WeakSpot(arena, open: false); // a boss defending: immortal, its weak spot shut
        arena.ArmPlayer(CombatArena.Definition(damage: 1f));
        HitMarks.OnLanded.Subscribe(_record);

        arena.PlayerShooting.ShootAtPoint(CombatArena.BodyCentre);
        CombatArena.Frames(60);
        arena.PlayerShooting.ShootAtPoint(CombatArena.WallPoint);
        CombatArena.Frames(60);

        Assert.Empty(_marks);
        Assert.Equal(3f, arena.Enemy.Stats.CurrentHealth);
    }

    [Fact]
    public void AnotherShootersBulletRaisesNoMark()
    {
        var arena = new CombatArena(enemyHealth: 3f);
        var weapon = arena.ArmPlayer(CombatArena.Definition(damage: 1f));
        // The boss's gun fires the same bullets; one that strikes a guard is not the player's hit.
        var shooting = new ShootingBehaviour(CombatArena.ShootingMask);
        shooting.Initialize(Game.Tests.Enemies.EnemyFixture.Entity("Boss", new Vec3(0f, 1f, 1f)));
        shooting.SetWeapon(weapon);
        HitMarks.OnLanded.Subscribe(_record);

        shooting.ShootAtPoint(CombatArena.BodyCentre);
        CombatArena.Frames(60);

        Assert.Equal(2f, arena.Enemy.Stats.CurrentHealth); // it landed
        Assert.Empty(_marks);
    }

    // The body's hit box as the boss's weak spot; the enemy immortal, as the boss is while it shoots.
    private static void WeakSpot(CombatArena arena, bool open)
    {
        arena.Enemy.Stats.IsImmortal = true;
        var part = arena.Enemy.Object.Add(new DamagableBossPart { _hitBoxes = { arena.Body }, _healthToBreak = 10f });
        part.CanHandleDamage = open;
    }
}
