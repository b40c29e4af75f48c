using Engine;
using Game.Combat;

namespace Game.Tests.Combat;

public class EntityTests
{
    public EntityTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    private static EmptyEntity MakeEntity(string name = "entity", float maxHealth = 3f, SceneObject? parent = null)
    {
        var o = new SceneObject(name, active: false, parent: parent);
        o.Add<EntityStats>(s => s._maxHealth = maxHealth);
        var e = o.Add<EmptyEntity>();
        o.SetActive(true);
        return e;
    }

    /// <summary>Writes every signal of the stats into one list, in the order they arrive.</summary>
    private static List<string> Record(EntityStats stats)
    {
        var log = new List<string>();
        stats.OnDamageTaken.Subscribe(s => log.Add($"damage {s.CurrentHealth} {s.LastAttack.Damage}"));
        stats.OnHealthChanged.Subscribe(s => log.Add($"health {s.CurrentHealth}"));
        stats.OnDied.Subscribe(s => log.Add($"died {s.CurrentHealth}"));
        return log;
    }

    [Fact]
    public void KillingHitRaisesDamageThenHealthThenDiedOnce()
    {
        var e = MakeEntity(maxHealth: 3f);
        var attacker = MakeEntity("attacker");
        var log = Record(e.Stats);

        e.Stats.TakeDamage(attacker, 5f);
        e.Stats.TakeDamage(attacker, 5f); // dead: ignored
        e.Stats.Heal(10f);                // dead: ignored

        Assert.Equal(["damage -2 5", "health -2", "died -2"], log);
        Assert.True(e.Stats.IsDead);
        Assert.Same(attacker, e.Stats.LastAttack.Attacker);
    }

    [Theory]
    [InlineData(3f, 3f, true)]   // exactly zero is death
    [InlineData(3f, 2f, false)]
    [InlineData(1f, -2f, false)] // negative damage heals
    public void DeathAtZeroOrBelow(float max, float damage, bool dead)
    {
        var e = MakeEntity(maxHealth: max);
        var log = Record(e.Stats);
        e.Stats.TakeDamage(null, damage);
        Assert.Equal(dead, e.Stats.IsDead);
        Assert.Equal(max - damage, e.Stats.CurrentHealth);
        Assert.Equal(dead ? 3 : 2, log.Count);
    }

    [Fact]
    public void ImmortalIgnoresDamageCompletely()
    {
        var e = MakeEntity(maxHealth: 3f);
        e.Stats.TakeDamage(null, 1f);
        var log = Record(e.Stats);
        e.Stats.IsImmortal = true;

        e.Stats.TakeDamage(MakeEntity("other"), 10f);

        Assert.Empty(log);
        Assert.Equal(2f, e.Stats.CurrentHealth);
        Assert.Equal(new AttackInfo(null, 1f), e.Stats.LastAttack);

        e.Stats.Heal(1f); // healing is not blocked
        Assert.Equal(3f, e.Stats.CurrentHealth);
    }

    [Fact]
    public void HealPastMaximumIsArmourAndResetBringsTheDeadBack()
    {
        var e = MakeEntity(maxHealth: 1f);
        var log = Record(e.Stats);
        e.Stats.Heal(3f);
        Assert.Equal(4f, e.Stats.CurrentHealth);

        e.Stats.TakeDamage(null, 10f);
        log.Clear();
        e.Stats.ResetHealth();
        Assert.Equal(["health 1"], log);
        Assert.False(e.Stats.IsDead);

        // Alive again, so it can die again.
        e.Stats.TakeDamage(null, 1f);
        Assert.Contains("died 0", log);
    }

    [Fact]
    public void ReactionsSeeTheNewHealthAndNestedDamageCompletesFirst()
    {
        var a = MakeEntity("a", 3f);
        var b = MakeEntity("b", 1f);
        var order = new List<string>();
        a.Stats.OnDamageTaken.Subscribe(_ => { order.Add("a damage"); b.Stats.TakeDamage(a, 1f); });
        b.Stats.OnDied.Subscribe(_ => order.Add("b died"));
        a.Stats.OnHealthChanged.Subscribe(_ => order.Add("a health"));

        a.Stats.TakeDamage(null, 1f);
        Assert.Equal(["a damage", "b died", "a health"], order);
    }

    private sealed class CountingEntity : EntityBehaviour
    {
        public int Damaged, Died;
        protected override void HandleDamageTaken(EntityStats stats) => Damaged++;
        protected override void HandleDeath(EntityStats stats) => Died++;
    }

    [Fact]
    public void EntityFindsItsStatsAndHearsItsOwnSignals()
    {
        var o = new SceneObject("e", active: false);
        o.Add<EntityStats>(s => s._maxHealth = 2f);
        var e = o.Add<CountingEntity>();
        o.SetActive(true);

        e.Stats.TakeDamage(null, 1f);
        e.Stats.TakeDamage(null, 1f);
        Assert.Same(o.Get<EntityStats>(), e.Stats);
        Assert.Equal((2, 1), (e.Damaged, e.Died));
        Assert.Same(e, ((ITakeDamage)e).Damageable);
    }

    [Fact]
    public void EntityWithoutStatsGetsDefaultOneAndSaysSo()
    {
        using var log = Log.Capture();
        var e = new SceneObject("bare").Add<EmptyEntity>();
        Assert.NotNull(e.Stats);
        Assert.Equal(1f, e.Stats.CurrentHealth);
        Assert.Single(log.Entries);
    }

    [Fact]
    public void TargetsAppearOnceAndDisappearAlways()
    {
        var e = MakeEntity("self");
        var t = MakeEntity("target");
        int appear = 0, disappear = 0;
        e.OnTargetAppear.Subscribe(() => appear++);
        e.OnTargetDisappear.Subscribe(() => disappear++);

        e.SetTarget(e);
        e.SetTarget((EntityBehaviour?)null);
        e.SetTarget(e.Object);
        e.SetTarget(new SceneObject("no entity"));
        Assert.Equal(0, appear);

        e.SetTarget(t.Object);
        e.SetTarget(t);
        Assert.Equal(1, appear);
        Assert.Same(t, e.Target);

        e.ResetTarget();
        e.ResetTarget();
        Assert.Equal(2, disappear);
        Assert.Null(e.Target);
    }

    [Fact]
    public void TargetStopsExistingWhenDeadOrInactive()
    {
        var holder = new SceneObject("holder");
        var e = MakeEntity("self");
        var t = MakeEntity("target", 1f, parent: holder);
        e.SetTarget(t);
        Assert.True(e.TargetExist);

        holder.SetActive(false); // an ancestor off is enough
        Assert.False(e.TargetExist);
        Assert.Null(e.Target);
        holder.SetActive(true);
        Assert.Same(t, e.Target);

        t.Stats.TakeDamage(null, 1f);
        Assert.Null(e.Target);
        t.Stats.ResetHealth();
        Assert.Same(t, e.Target); // the stored target was kept all along
    }

    [Fact]
    public void NearestEnemyIgnoresHeightAndPrefersTheEarlier()
    {
        var a = MakeEntity("a");
        var b = MakeEntity("b");
        var c = MakeEntity("c");
        a.Transform.Position = new Vec3(0, 50, 2);  // high up, but 2 away on the ground
        b.Transform.Position = new Vec3(3, 0, 0);
        c.Transform.Position = new Vec3(-2, 0, 0);  // as near as a, later in the array

        Assert.Same(a, EntityBehaviour.GetNearestEnemy([b, a, c], Vec3.Zero));
        Assert.Same(c, EntityBehaviour.GetNearestEnemy([b, c, a], Vec3.Zero));
        Assert.Null(EntityBehaviour.GetNearestEnemy([], Vec3.Zero));
    }

    [Theory]
    [InlineData(2f, 6f, 4f, 5f / 6f)]
    [InlineData(2f, 6f, 7f, 1f)]
    [InlineData(2f, 6f, 2f, 0.5f)]
    [InlineData(2f, 6f, 0f, 0f)]
    [InlineData(2f, 6f, 1f, 0.25f)]
    public void AnimatorMovementParam(float walk, float run, float speed, float expected) =>
        Assert.Equal(expected, MakeEntity().GetAnimatorMovementParam(walk, run, speed), 5);

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)]     // facing +z, moving +z: straight ahead
    [InlineData(90f, 1f, 0f, 0f, 1f)]    // facing +x, moving +x: ahead
    [InlineData(90f, 0f, 1f, -1f, 0f)]   // facing +x, moving +z: to its left
    [InlineData(270f, 0f, 1f, 1f, 0f)]   // facing -x, moving +z: to its right
    public void AnimatorMovementDirectionIsInTheEntitysFrame(float yaw, float dx, float dz, float x, float z)
    {
        var e = MakeEntity();
        e.Transform.EulerAngles = new Vec3(0, yaw, 0);
        var d = e.GetAnimatorMovementDirection(new Vec3(dx, 0, dz), 1f);
        Assert.Equal(x, d.X, 3);
        Assert.Equal(z, d.Z, 3);
        Assert.Equal(0f, d.Y);
    }

    [Fact]
    public void EntityEventsRelayDeathAndDamage()
    {
        var e = MakeEntity(maxHealth: 2f);
        var o = new SceneObject("events", active: false);
        var ev = o.Add<EntityEvents>(x => x._entity = e);
        o.SetActive(true);
        int dead = 0, damaged = 0;
        ev.OnDead.Wire(() => dead++);
        ev.DamageTaken.Wire(() => damaged++);

        e.Stats.TakeDamage(null, 1f);
        e.Stats.TakeDamage(null, 1f);
        Assert.Equal((1, 2), (dead, damaged));
    }

    [Fact]
    public void EnemiesAroundAreFoundOnceByTheirOwnColliders()
    {
        var near = MakeEntity("near");
        near.Object.Add(new BoxCollider { Size = Vec3.One });
        near.Object.Add(new SphereCollider { Radius = 0.8f }); // two colliders, one entity
        var hitBoxOnly = MakeEntity("body");
        hitBoxOnly.Transform.Position = new Vec3(1f, 0f, 0f);
        var bone = new SceneObject("bone", parent: hitBoxOnly.Object);
        bone.Add(new BoxCollider { Size = Vec3.One });          // a child's collider does not add it
        var far = MakeEntity("far");
        far.Transform.Position = new Vec3(10f, 0f, 0f);
        far.Object.Add(new BoxCollider { Size = Vec3.One });
        var masked = MakeEntity("masked");
        masked.Object.Layer = 3;
        masked.Object.Add(new BoxCollider { Size = Vec3.One });

        var found = EntityBehaviour.GetEnemiesAround(Vec3.Zero, 2f, 1 << Layers.Default);
        Assert.Equal([near], found);
        Assert.Empty(EntityBehaviour.GetEnemiesAround(new Vec3(0f, 50f, 0f), 1f, Layers.Everything));
    }

    [Fact]
    public void SetupHitboxTurnsEveryActiveBodyIntoAKinematicContinuousHitBox()
    {
        var root = new SceneObject("character", active: false);
        root.Add<EntityStats>();
        var entity = root.Add<EmptyEntity>();
        var spine = new SceneObject("spine", parent: root);
        var spineBody = spine.Add(new Rigidbody());
        spine.Add(new BoxCollider());
        var head = new SceneObject("head", parent: spine);
        var headBody = head.Add(new Rigidbody());
        var existing = head.Add<HitBox>();
        var off = new SceneObject("prop", active: false, parent: root);
        var offBody = off.Add(new Rigidbody());
        var plain = new SceneObject("plain", parent: root);

        root.Add<SetupHitbox>().SetupHitBoxes();
        root.SetActive(true);

        Assert.All([spineBody, headBody], b =>
        {
            Assert.True(b.IsKinematic);
            Assert.Equal(CollisionDetection.Continuous, b.CollisionDetection);
        });
        Assert.Same(existing, head.Get<HitBox>());
        Assert.Single(head.Components.OfType<HitBox>());
        Assert.Same(entity, spine.Get<HitBox>()!.Damageable);
        Assert.False(offBody.IsKinematic);
        Assert.Null(off.Get<HitBox>());
        Assert.Null(plain.Get<HitBox>());
    }
}
