using Engine;
using Game.Combat;
using Game.Content;
using Game.Core;
using Game.Enemies;
using Game.Tests.Enemies;
using Game.World;
using Game.Pooling;

namespace Game.Tests.World;

/// <summary>
/// Props, pieces and barrels on real physics in a started level with a time controller, a
/// camera shake and a pool. Barrels damage and alert the layer "Enemy" and break what carries a
/// destroyable object on the default layer or "Enemy".
/// </summary>
public class DestructionTests
{
    private const float Step = 0.016f;
    private readonly EnemyFixture _fixture;
    private readonly CameraShake _shake;

    public DestructionTests()
    {
        _fixture = new EnemyFixture(new Vec3(0f, 0f, -20f));
        Log.ToConsole = false;
        ProjectileTemplates.SetupLayers();
        new SceneObject("Pool").Add<ObjectPooler>();
        new SceneObject("Time").Add<TimeController>();
        _shake = new SceneObject("Shake").Add<CameraShake>();
    }

    private static void Frames(int n, float dt = Step)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(dt);
    }

    /// <summary>A prop at <paramref name="at"/>: a collider on its object, health, a solid look and two loose pieces.</summary>
    private static DestroyableObject Prop(Vec3 at, float health = 10f, bool immortal = false, bool fragile = false, int layer = Layers.Default,
        EntityStats? victim = null, SceneObject? level = null)
    {
        var o = new SceneObject("Prop", active: false, parent: level) { Layer = layer };
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = new Vec3(1f, 1f, 1f), IsTrigger = fragile });
        var stats = o.Add(new EntityStats { _maxHealth = health, IsImmortal = immortal });
        var solid = new SceneObject("Solid", parent: o);
        var broken = new SceneObject("Broken", active: false, parent: o);
        var pieces = new List<Rigidbody?>();
        var colliders = new List<Collider?>();
        for (int i = 0; i < 2; i++)
        {
            var piece = new SceneObject("Piece", parent: broken);
            piece.Transform.LocalPosition = new Vec3(i == 0 ? -0.25f : 0.25f, 0f, 0f);
            colliders.Add(piece.Add(new BoxCollider { Size = new Vec3(0.4f) }));
            pieces.Add(piece.Add(new Rigidbody { UseGravity = false }));
        }
        var victims = new List<EntityStats?>();
        if (victim != null) victims.Add(victim);
        DestroyableObject d = fragile
            ? new FragileObject { _solidModel = solid, _brokenModel = broken, _brokenPieces = pieces, _colliders = colliders, _enemiesToKill = victims }
            : new DestroyableObject { _solidModel = solid, _brokenModel = broken, _brokenPieces = pieces, _colliders = colliders, _enemiesToKill = victims };
        o.Add(d);
        o.SetActive(true);
        return d;
    }

    private static ExplousionBarrel Barrel(Vec3 at, float radius = 3f, float soundRadius = 3f, int damage = 50, float health = 1f,
        SceneObject? level = null)
    {
        var o = new SceneObject("Barrel", active: false, parent: level) { Layer = GameLayers.Enemy };
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = new Vec3(0.8f, 1f, 0.8f) });
        o.Add(new EntityStats { _maxHealth = health });
        var b = o.Add(new ExplousionBarrel
        {
            _radius = radius, _soundRadius = soundRadius, _damage = damage, _forceMultiplier = 2f,
            _enemyMask = GameConstants.EnemyMask, _destroyableMask = Layers.MaskOf(Layers.Default) | GameConstants.EnemyMask,
            _slowMotionTime = 2f, _targetTimeScale = 0.3f, _shakeStrength = 1.5f,
        });
        o.SetActive(true);
        return b;
    }

    /// <summary>An entity on "Enemy" with its collider on its own object.</summary>
    private static EmptyEntity Target(Vec3 at, float health = 20f, SceneObject? level = null)
    {
        var o = new SceneObject("Target", active: false, parent: level) { Layer = GameLayers.Enemy };
        o.Transform.Position = at;
        o.Add(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        o.Add(new EntityStats { _maxHealth = health });
        var e = o.Add<EmptyEntity>();
        o.SetActive(true);
        return e;
    }

    private static void Kill(EntityBehaviour e, EntityBehaviour? by = null) => e.Stats.TakeDamage(by, 9999f);

    [Fact]
    public void RuinThrowsThePiecesAwayFromTheSourceSwapsTheModelsAndKillsItsVictims()
    {
        var victim = Target(new Vec3(5f, 0f, 0f));
        var prop = Prop(Vec3.Zero, victim: victim.Stats);
        int raised = 0;
        prop.OnDestroyed.Subscribe(() => raised++);
        var pieces = prop.Pieces;

        prop.Ruin(new Vec3(0f, 0f, -10f), 1f);   // the blow comes from -z

        Assert.Equal(1, raised);
        Assert.False(prop.Object.FindChild("Solid")!.ActiveSelf);
        Assert.True(prop.Object.FindChild("Broken")!.ActiveSelf);
        Assert.True(victim.Stats.IsDead);
        Assert.All(pieces, p => Assert.Null(p!.Object.Parent));                // top-level, flying free
        Assert.All(pieces, p => Assert.True(p!.Velocity.Z > 0.1f));              // away from the source
        Assert.True(pieces[0]!.Velocity.X < 0f && pieces[1]!.Velocity.X > 0f);   // and apart
    }

    [Fact]
    public void BreakingAPropMadeWithItsLevelBuildsNothing()
    {
        var first = Prop(new Vec3(-5f, 0f, 0f));
        var prop = Prop(new Vec3(5f, 0f, 0f));
        Frames(5);
        first.Ruin(Vec3.Zero, 1f);   // the first break grows the scene's shared lists
        Frames(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        prop.Ruin(Vec3.Zero, 1f);
        Frames(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(prop.Object.FindChild("Broken")!.ActiveSelf);
        Assert.All(prop.Pieces, p => Assert.True(p!.InSimulation && p.Object.Parent == null));   // loose and simulated
    }

    [Fact]
    public void ImmortalPropIgnoresItsDeathTheBarrelAndProjectiles()
    {
        var prop = Prop(new Vec3(1f, 0f, 0f), immortal: true, layer: GameLayers.Enemy);
        var glass = Prop(new Vec3(-1f, 0f, 0f), immortal: true, fragile: true);
        var barrel = Barrel(Vec3.Zero);
        Frames(1);
        Assert.Contains(prop, barrel.ObjectsToDestroy);

        Kill(barrel);
        prop.Ruin(Vec3.Zero, 1f);
        Frames(20);

        Assert.True(prop.Object.FindChild("Solid")!.ActiveSelf);
        Assert.True(glass.Object.FindChild("Solid")!.ActiveSelf);
        Assert.All(prop.Pieces, p => Assert.NotNull(p!.Object.Parent));
    }

    [Theory]
    [InlineData(GameConstants.ProjectileLayerIndex, false, true)]
    [InlineData(Layers.Default, false, false)]
    [InlineData(GameConstants.ProjectileLayerIndex, true, false)]
    public void FragileObjectBreaksOnlyForProjectilesWhileMortal(int enteringLayer, bool immortal, bool breaks)
    {
        var glass = Prop(Vec3.Zero, fragile: true, immortal: immortal);
        var shooter = EnemyFixture.Entity("Shooter", new Vec3(0f, 0f, -8f));
        var o = new SceneObject("Bullet", active: false) { Layer = enteringLayer };
        o.Transform.Position = new Vec3(0f, 0f, -3f);
        o.Add(new Rigidbody { UseGravity = false });
        o.Add(new SphereCollider { Radius = 0.05f });
        var bullet = o.Add<StandartBullet>();
        o.SetActive(true);
        bullet.SetMovementDirection(new ShootResult(o.Transform.Position, Vec3.UnitZ, new Vec3(0f, 0f, 5f), null), shooter, null);
        var pieces = glass.Pieces;

        Frames(30);

        Assert.Equal(breaks, !glass.Object.FindChild("Solid")!.ActiveSelf);
        if (breaks) Assert.All(pieces, p => Assert.True(p!.Velocity.Z > 0f));   // away from the shooter
    }

    /// <summary>A piece on layer "Enemy" with a kinematic body, resting on <paramref name="supports"/>.</summary>
    private static DestroyablePiece Piece(Vec3 at, params DestroyablePiece[] supports)
    {
        var o = new SceneObject("Piece", active: false) { Layer = GameLayers.Enemy };
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = new Vec3(0.5f) });
        o.Add(new Rigidbody { IsKinematic = true });
        var links = new List<EntityStats?>();
        foreach (var s in supports) links.Add(s.Stats);
        o.Add(new EntityStats { _maxHealth = 10f });
        var p = o.Add(new DestroyablePiece { _linkedPieces = links, _forceStrength = 2f });
        o.SetActive(true);
        return p;
    }

    [Fact]
    public void PieceFallsOnlyWhenTheLastOfItsSupportsDies()
    {
        var a = Piece(new Vec3(-1f, 0f, 0f));
        var b = Piece(new Vec3(0f, 0f, 0f));
        var c = Piece(new Vec3(1f, 0f, 0f));
        var top = Piece(new Vec3(0f, 1f, 0f), a, b, c);

        Kill(a);
        Kill(b);
        Assert.False(top.Stats.IsDead);
        Assert.Equal(1, top.PiecesLeft);
        Kill(c);

        Assert.True(top.Stats.IsDead);
        Assert.Same(top, top.Stats.LastAttack.Attacker);                   // it names itself
        Assert.Equal(GameConstants.IgnoreProjectileIndex, top.Object.Layer);
        Assert.False(top.Get<Rigidbody>()!.IsKinematic);
        Assert.Equal(Vec3.Zero, top.Get<Rigidbody>()!.Velocity);          // it simply drops
        Assert.Equal(1, top.Get<Rigidbody>()!.SolverIterations);
    }

    [Fact]
    public void ShotPieceIsPushedAwayFromItsKillerAndLeavesABurst()
    {
        var fx = new Template("Burst", o => o.Add(new ParticleEffect()));
        var piece = Piece(new Vec3(0f, 0f, 0f));
        piece.Object.Add(new DestroyablePieceFX { _particlesPrefab = fx });
        var killer = EnemyFixture.Entity("Killer", new Vec3(0f, 0f, -5f));

        Kill(piece, killer);

        Assert.True(piece.Get<Rigidbody>()!.Velocity.Z > 0.5f);
        Assert.Equal(DestroyablePieceFX.PoolSize, ObjectPooler.Instance!.GetPooledObjectsCount("Burst"));
        var burst = ObjectPooler.Instance.GetPooledObjects("Burst")![^1];
        Assert.True(burst.ActiveSelf);
        Assert.Equal(piece.Transform.Position, burst.Transform.Position);
    }

    [Fact]
    public void BarrelBlastAfterATenthBreaksDamagesAlertsSlowsTimeAndShakes()
    {
        var prop = Prop(new Vec3(2f, 0f, 0f));
        var (near, _, _) = _fixture.Enemy();
        near.Object.Layer = GameLayers.Enemy;
        near.Transform.Position = new Vec3(0f, 0f, 2f);
        near.Object.Add(new CapsuleCollider { IsTrigger = true, Radius = 0.3f, Height = 1.8f });
        var (far, _, _) = _fixture.Enemy();
        far.Object.Layer = GameLayers.Enemy;
        far.Transform.Position = new Vec3(0f, 0f, 5f);
        far.Object.Add(new CapsuleCollider { IsTrigger = true, Radius = 0.3f, Height = 1.8f });
        near.HandleSpotEntering();
        far.HandleSpotEntering();
        var barrel = Barrel(Vec3.Zero, radius: 3f, soundRadius: 6f, damage: 500);
        Frames(1);
        Assert.Contains(near, barrel.ObjectsToKill);
        Assert.Null(far.Target);

        Kill(barrel);
        Frames(5);   // 0.08 s: not yet
        Assert.True(prop.Object.FindChild("Solid")!.ActiveSelf);
        Assert.False(near.Stats.IsDead);
        Assert.Empty(_shake.Impulses);
        Frames(2);

        Assert.False(prop.Object.FindChild("Solid")!.ActiveSelf);
        Assert.True(near.Stats.IsDead);
        Assert.Same(barrel, near.Stats.LastAttack.Attacker);
        Assert.False(far.Stats.IsDead);
        Assert.Equal(1.5f, _shake.Impulses[^1]);
        Frames(40);   // the slow motion is reached within 0.3 real seconds
        Assert.Equal(0.3f, Time.Scale, 3);
        Frames(400);  // heard: the far one takes the player 0.5 to 2.5 s later; the time is back to normal
        Assert.Same(_fixture.Player, far.Target);
        Assert.Equal(1f, Time.Scale, 3);
    }

    [Fact]
    public void SoundRadiusSmallerThanTheBlastAlertsOnlyTheNearOnes()
    {
        var close = Target(new Vec3(1f, 0f, 0f));
        var edge = Target(new Vec3(2.5f, 0f, 0f));
        var barrel = Barrel(Vec3.Zero, radius: 3f, soundRadius: 1.5f);
        Frames(1);

        Assert.Contains(close, barrel.ObjectsToKill);
        Assert.Contains(edge, barrel.ObjectsToKill);
        Assert.Contains(close, barrel.ObjectsToNotify);
        Assert.DoesNotContain(edge, barrel.ObjectsToNotify);
    }

    [Fact]
    public void ChainedBarrelGoesOffATenthOfASecondAfterTheFirst()
    {
        // Built as a level is, under one root switched on last: the first barrel is created before
        // the second and still reaches it.
        var level = new SceneObject("Level", active: false);
        var first = Barrel(Vec3.Zero, radius: 3f, damage: 5, level: level);
        var second = Barrel(new Vec3(2f, 0f, 0f), radius: 3f, damage: 5, health: 5f, level: level);
        var beyond = Prop(new Vec3(4.5f, 0f, 0f), level: level);   // only the second reaches it
        level.SetActive(true);
        Assert.Contains(second, first.ObjectsToKill);

        var blasts = new List<double>();
        _shake.OnImpulse.Subscribe(_ => blasts.Add(Time.SinceStartPrecise));
        double killedAt = Time.SinceStartPrecise;
        Kill(first);
        Frames(7);   // ~0.11 s: the first went off, the second just died
        Assert.True(second.Stats.IsDead);
        Assert.True(beyond.Object.FindChild("Solid")!.ActiveSelf);
        Frames(20);   // the first blast slowed time down: a tenth of a scaled second takes longer now
        Assert.False(beyond.Object.FindChild("Solid")!.ActiveSelf);

        // Each blast a tenth of a scaled second after its barrel's death (to the frame).
        Assert.Equal(2, blasts.Count);
        Assert.InRange(blasts[0] - killedAt, 0.1, 0.1 + Step);
        Assert.InRange(blasts[1] - blasts[0], 0.1, 0.1 + Step);
    }

    public enum Cover { None, Slab, Wall, Breakable }

    // The target 2 units away, below a slab of the tower, beyond a wall of it, or behind a prop:
    // only the slab shelters it, and the blast is heard through it all the same.
    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.Slab, false)]
    [InlineData(Cover.Wall, true)]
    [InlineData(Cover.Breakable, true)]
    public void ASlabSheltersTheStoreyBelowFromTheBlastNotFromItsNoise(Cover cover, bool hurt)
    {
        bool below = cover == Cover.Slab;
        var target = Target(below ? new Vec3(0f, -2f, 0f) : new Vec3(2f, 0f, 0f));
        var prop = Prop(below ? new Vec3(0.8f, -2f, 0.8f) : new Vec3(2f, 0f, 1.2f), layer: GameLayers.Enemy);
        if (cover == Cover.Breakable) Prop(new Vec3(1f, 0f, 0f));
        if (cover is Cover.Slab or Cover.Wall)
        {
            var structure = new SceneObject("Structure") { Layer = Layers.Default };
            structure.Transform.Position = below ? new Vec3(0f, -1f, 0f) : new Vec3(1f, 0f, 0f);
            structure.Transform.LocalScale = below ? new Vec3(8f, 0.2f, 8f) : new Vec3(0.2f, 4f, 8f);
            structure.Add(new BoxCollider());
        }
        var barrel = Barrel(Vec3.Zero, radius: 3f, soundRadius: 3f, damage: 500);
        Frames(1);

        Assert.Equal(hurt, barrel.ObjectsToKill.Contains(target));
        Assert.Contains(target, barrel.ObjectsToNotify);
        Kill(barrel);
        Frames(10);
        Assert.Equal(hurt, target.Stats.IsDead);
        Assert.Equal(hurt, !prop.Object.FindChild("Solid")!.ActiveSelf);
    }

    [Fact]
    public void ABarrelTakesInItsLevelAsItIsCreatedAndSparesWhatIsAddedAfter()
    {
        var level = new SceneObject("Level", active: false);
        var barrel = Barrel(Vec3.Zero, radius: 3f, soundRadius: 3f, damage: 500, level: level);
        var (guard, _, _) = _fixture.Enemy(); // a guard of the level, made after the barrel
        guard.Object.SetActive(false);
        guard.Object.SetParent(level);
        guard.Object.Layer = GameLayers.Enemy;
        guard.Transform.Position = new Vec3(0f, 0f, 2f);
        guard.Object.Add(new CapsuleCollider { IsTrigger = true, Radius = 0.3f, Height = 1.8f });
        guard.Object.SetActive(true); // comes on with the level
        var sameLevel = Target(new Vec3(1f, 0f, 0f), level: level);
        var prop = Prop(new Vec3(-1.5f, 0f, 0f), level: level);
        level.SetActive(true);
        Assert.Contains(sameLevel, barrel.ObjectsToKill);
        Assert.Contains(guard, barrel.ObjectsToNotify);
        Assert.Contains(prop, barrel.ObjectsToDestroy);

        // Added after the barrel was created, before any frame: neither hurt nor alerted.
        var (late, _, _) = _fixture.Enemy();
        late.Object.Layer = GameLayers.Enemy;
        late.Transform.Position = new Vec3(0f, 0f, -2f);
        late.Object.Add(new CapsuleCollider { IsTrigger = true, Radius = 0.3f, Height = 1.8f });
        late.HandleSpotEntering();
        var lateTarget = Target(new Vec3(-1f, 0f, 1f));
        var lateProp = Prop(new Vec3(1.5f, 0f, 1.5f));
        Assert.DoesNotContain(late, barrel.ObjectsToNotify);

        Kill(barrel);
        Frames(10);
        Assert.True(sameLevel.Stats.IsDead);
        Assert.False(prop.Object.FindChild("Solid")!.ActiveSelf);
        Assert.False(lateTarget.Stats.IsDead);
        Assert.False(late.Stats.IsDead);
        Assert.True(lateProp.Object.FindChild("Solid")!.ActiveSelf);
        Frames(400);   // the guard of the level heard it; the late one heard nothing
        Assert.Same(_fixture.Player, guard.Target);
        Assert.Null(late.Target);
    }

    [Fact]
    public void WhatEntersTheRadiusAfterTheFirstFrameIsSpared()
    {
        var barrel = Barrel(Vec3.Zero, radius: 3f, damage: 500);
        Frames(1);
        var late = Target(new Vec3(1f, 0f, 0f));
        var lateProp = Prop(new Vec3(-1f, 0f, 0f));

        Kill(barrel);
        Frames(10);

        Assert.False(late.Stats.IsDead);
        Assert.True(lateProp.Object.FindChild("Solid")!.ActiveSelf);
    }
}
