using Game.Core;
using Engine;
using Game.Combat;
using Game.Content;
using Game.World;

namespace Game.Tests.Combat;

/// <summary>Player bullets fired in the arena, flying on physics steps into a wall, a body and a head.</summary>
public class BulletTests
{
    private readonly List<string> _events = new();

    /// <summary>
    /// Records the enemy's health signals, the hit boxes' triggers, the shake and the head's event.
    /// The head's handler subscribed to its hit box on creation, before these listeners, so a
    /// trigger is heard here after the handler has reacted to it.
    /// </summary>
    private void Watch(CombatArena arena)
    {
        var stats = arena.Enemy.Stats;
        stats.OnDamageTaken.Subscribe(s => _events.Add($"damage {s.LastAttack.Damage} -> {s.CurrentHealth}"));
        stats.OnDied.Subscribe(s => _events.Add($"died by {s.LastAttack.Damage}"));
        arena.Head.OnHitted.Subscribe(_ => _events.Add("head listener"));
        arena.Body.OnHitted.Subscribe(_ => _events.Add("body listener"));
        arena.Shake.OnImpulse.Subscribe(s => _events.Add($"shake {s}"));
        arena.Headshot.OnHitted.Wire(() => _events.Add("headshot"));
    }

    [Fact]
    public void WallHitSignalsNoTargetAndNoDamage()
    {
        var arena = new CombatArena();
        arena.ArmPlayer(CombatArena.Definition(damage: 5f));
        Watch(arena);

        bool hitEntity = arena.PlayerShooting.ShootAtPoint(CombatArena.WallPoint);
        var bullet = arena.Bullets("PlayerBullet").Single(b => b.Object.ActiveSelf);
        BulletHitInfo? hit = null;
        bullet.OnHitted.Subscribe(h => hit = h);
        CombatArena.Frames(30);

        Assert.False(hitEntity);
        Assert.NotNull(hit);
        Assert.Null(hit!.Value.Target);
        Assert.Same(arena.Wall.Transform, hit.Value.HitTransform);
        Assert.Equal(9.9f, hit.Value.HitPoint.Z, 2);
        Assert.Equal(-1f, hit.Value.HitNormal.Z, 2);
        Assert.Empty(_events);
        Assert.Equal(3f, arena.Enemy.Stats.CurrentHealth);
        Assert.False(bullet.Object.ActiveSelf);
    }

    // Head health is 1, the enemy has 3.
    [Theory]
    // 1 damage on the head: the enemy lives, the head is spent: shake, the 999 blow, the head's event.
    [InlineData("head", 1f, new[] { "damage 1 -> 2", "bullet hit Enemy on Head", "shake 1", "damage 999 -> -997", "died by 999", "headshot", "head listener" })]
    // 5 on the head kills by ordinary damage: no shake, no blow, no headshot.
    [InlineData("head", 5f, new[] { "damage 5 -> -2", "died by 5", "bullet hit Enemy on Head", "head listener" })]
    // A body kill is never a headshot.
    [InlineData("body", 5f, new[] { "damage 5 -> -2", "died by 5", "bullet hit Enemy on Body", "body listener" })]
    [InlineData("body", 1f, new[] { "damage 1 -> 2", "bullet hit Enemy on Body", "body listener" })]
    public void HitsDamageOnceThenSignalThenTriggerTheHitBox(string part, float damage, string[] expected)
    {
        var arena = new CombatArena(enemyHealth: 3f);
        arena.ArmPlayer(CombatArena.Definition(damage: damage));
        Watch(arena);

        bool hitEntity = arena.PlayerShooting.ShootAtPoint(part == "head" ? CombatArena.HeadCentre : CombatArena.BodyCentre);
        FireAndFlyRemaining(arena);

        // The ray struck a hit box, whose own object carries no entity: no hit reported by the shot.
        Assert.False(hitEntity);
        Assert.Null(arena.PlayerShooting.LastShootResult.HittedObject);
        Assert.Equal(expected, _events);
        Assert.Same(arena.Player, arena.Enemy.Stats.LastAttack.Attacker);
    }

    private void FireAndFlyRemaining(CombatArena arena)
    {
        var bullet = arena.Bullets("PlayerBullet").Single(b => b.Object.ActiveSelf);
        bullet.OnHitted.Subscribe(h => _events.Add($"bullet hit {h.Target?.Name ?? "none"} on {h.HitTransform?.Object.Name}"));
        for (int i = 0; i < 120 && bullet.Object.ActiveSelf; i++) CombatArena.Frames(1);
        Assert.False(bullet.Object.ActiveSelf);
    }

    [Fact]
    public void SecondHeadHitAfterTheHeadIsSpentIsAHeadshotKill()
    {
        var arena = new CombatArena(enemyHealth: 10f);
        arena.ArmPlayer(CombatArena.Definition(damage: 0.6f));
        Watch(arena);
        arena.PlayerShooting.ShootAtPoint(CombatArena.HeadCentre);
        FireAndFlyRemaining(arena);
        Assert.Equal(0.4f, arena.Headshot.CurrentHealth, 4);
        Assert.DoesNotContain("headshot", _events);

        CombatArena.Frames(30); // past the fire delay
        arena.PlayerShooting.ShootAtPoint(CombatArena.HeadCentre);
        FireAndFlyRemaining(arena);
        Assert.Contains("headshot", _events);
        Assert.True(arena.Enemy.Stats.IsDead);
        Assert.Equal(999f, arena.Enemy.Stats.LastAttack.Damage);
    }

    [Fact]
    public void ImmortalTargetKeepsItsHealthWhileTheSignalsStillFire()
    {
        var arena = new CombatArena(enemyHealth: 3f);
        arena.ArmPlayer(CombatArena.Definition(damage: 1f));
        Watch(arena);

        // Never damaged, then immortal: the head loses the last recorded damage, 0, and stays whole.
        arena.Enemy.Stats.IsImmortal = true;
        arena.PlayerShooting.ShootAtPoint(CombatArena.HeadCentre);
        FireAndFlyRemaining(arena);
        Assert.Equal(["bullet hit Enemy on Head", "head listener"], _events);
        Assert.Equal(1f, arena.Headshot.CurrentHealth);

        // One damage of 1 recorded while mortal, then immortal again: the next head hit spends the
        // head on that old damage: the shake and the head's event come, the 999 blow is ignored.
        arena.Enemy.Stats.IsImmortal = false;
        arena.Enemy.Stats.TakeDamage(null, 1f);
        arena.Enemy.Stats.IsImmortal = true;
        _events.Clear();
        CombatArena.Frames(30);
        arena.PlayerShooting.ShootAtPoint(CombatArena.HeadCentre);
        FireAndFlyRemaining(arena);
        Assert.Equal(["bullet hit Enemy on Head", "shake 1", "headshot", "head listener"], _events);
        Assert.Equal(2f, arena.Enemy.Stats.CurrentHealth);
        Assert.False(arena.Enemy.Stats.IsDead);
    }

    [Fact]
    public void EntityOnTheStruckObjectItselfIsDamagedWithoutAHitBox()
    {
        var arena = new CombatArena();
        arena.ArmPlayer(CombatArena.Definition(damage: 2f));
        var crate = CombatArena.Box("Crate", new Vec3(-3f, 1f, 10f), new Vec3(1f));
        crate.SetActive(false);
        crate.Layer = GameLayers.Enemy;
        crate.Add<EntityStats>(s => s._maxHealth = 5f);
        var entity = crate.Add<EmptyEntity>();
        crate.SetActive(true);
        // A lone hit box: no entity on it or above it.
        var stray = CombatArena.Box("Stray", new Vec3(-6f, 1f, 10f), new Vec3(1f));
        stray.Layer = GameLayers.Enemy;
        var strayBox = stray.Add<HitBox>();
        int strayTriggered = 0;
        strayBox.OnHitted.Subscribe(_ => strayTriggered++);

        Assert.True(arena.PlayerShooting.ShootAtPoint(new Vec3(-3f, 1f, 10f))); // the ray reports the entity
        FireAndFlyRemaining(arena);
        Assert.Equal(["bullet hit Crate on Crate"], _events);
        Assert.Equal(3f, entity.Stats.CurrentHealth);

        _events.Clear();
        CombatArena.Frames(30);
        arena.PlayerShooting.ShootAtPoint(new Vec3(-6f, 1f, 10f));
        FireAndFlyRemaining(arena);
        Assert.Empty(_events);          // no damage receiver: no bullet hit signals
        Assert.Equal(1, strayTriggered); // but the hit box is still triggered
        Assert.Equal(new AttackInfo(arena.Player, 2f), strayBox.LastAttack);
    }

    [Fact]
    public void ReusedCopyStartsFromRest()
    {
        var arena = new CombatArena();
        arena.ArmPlayer(CombatArena.Definition());
        arena.PlayerShooting.ShootAtPoint(new Vec3(0f, 20f, 50f)); // nothing there: flies on
        CombatArena.Frames(3);
        var first = arena.Bullets("PlayerBullet").Last();
        Assert.NotEqual(Vec3.Zero, first.Get<Rigidbody>()!.Velocity);

        int spawned = 0;
        first.OnSpawned.Wire(() => spawned++);
        first.OnObjectSpawn();
        Assert.Equal(Vec3.Zero, first.MoveDirection);
        Assert.Equal(Vec3.Zero, first.Get<Rigidbody>()!.Velocity);
        Assert.Equal(Vec3.Zero, first.Get<Rigidbody>()!.AngularVelocity);
        Assert.Equal(1, spawned);
    }
}
