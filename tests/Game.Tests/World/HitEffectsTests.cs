using Game.Core;
using Engine;
using Game.Combat;
using Game.Content;
using Game.Tests.Combat;
using Game.World;
using Game.Pooling;

namespace Game.Tests.World;

/// <summary>The game's player bullets (with their impact, decal and trail handlers) fired in the combat arena.</summary>
public class HitEffectsTests
{
    private static readonly Template Spark = new("Spark", o => o.Add(new ParticleEffect()));
    private static readonly Template Puff = new("Puff", o => o.Add(new ParticleEffect()));

    private readonly CombatArena _arena = new();
    private readonly List<string> _hits = new();
    private BulletParticles _particles = null!;

    private void Fire(Vec3 at)
    {
        _arena.PlayerShooting.ShootAtPoint(at);
        var bullet = _arena.Bullets("PlayerBullet").Single(b => b.Object.ActiveSelf);
        _particles = bullet.Get<BulletParticles>()!;
        _particles.OnEnemyHitted.Wire(() => _hits.Add("enemy"));
        _particles.OnObstacleHitted.Wire(() => _hits.Add("obstacle"));
        CombatArena.Frames(30);
    }

    private SceneObject[] Active(string tag) => ObjectPooler.Instance!.GetPooledObjects(tag)!.Where(o => o.ActiveSelf).ToArray();

    private void Arm()
    {
        _arena.Wall.Add(new ImpactParticlesContainer { _prefabFX = Spark });
        _arena.Enemy.Object.Add(new ImpactParticlesContainer { _prefabFX = Puff });
        _arena.ArmPlayer(CombatArena.Definition(damage: 1f));
    }

    [Fact]
    public void WallHitLeavesAnImpactAlongItsNormalAndADecalJustInFront()
    {
        Arm();
        Fire(CombatArena.WallPoint);

        var spark = Assert.Single(Active("Spark"));
        Assert.Same(_arena.Wall, spark.Parent);
        Assert.Equal(-1f, spark.Transform.Forward.Z, 3);
        var decal = Assert.Single(Active(EffectTemplates.BulletHole.Name));
        Assert.Same(_arena.Wall, decal.Parent);
        Assert.Equal(9.9f - BulletDecals.SurfaceOffset, decal.Transform.Position.Z, 3);
        Assert.Equal(-1f, decal.Transform.Forward.Z, 3);
        Assert.Equal(EffectTemplates.BulletHole.LocalScale.X, decal.Transform.LossyScale.X, 3);   // the wall's scale undone
        Assert.Equal(["obstacle"], _hits);
        // The trail stays behind at the hit, to come back when the bullet is reused.
        Assert.Null(_particles.Object.FindChild("Trail"));
    }

    [Fact]
    public void EnemyHitPuffsOnTheStruckBoneWithoutADecal()
    {
        Arm();
        Fire(CombatArena.BodyCentre);

        var puff = Assert.Single(Active("Puff"));
        Assert.Same(_arena.Body.Object, puff.Parent);
        Assert.Empty(Active("Spark"));
        Assert.Empty(Active(EffectTemplates.BulletHole.Name));
        Assert.Equal(["enemy"], _hits);
    }

    [Fact]
    public void EveryPartThatCanBeStruckHasRoomForAllTheEffectCopiesAndBulletHolesFromTheStart()
    {
        Arm();
        var bone = (List<SceneObject>)_arena.Body.Object.Children;
        int room = bone.Capacity;
        Assert.True(room >= bone.Count + ImpactParticlesContainer.ChildrenPerPart, $"room for {room} children, {bone.Count} there");
        Fire(CombatArena.BodyCentre);
        Assert.Single(Active("Puff"));
        Assert.Equal(room, bone.Capacity);
    }

    [Fact]
    public void AGuardThatCantBeHurtYetStillShowsTheHit()
    {
        Arm();
        _arena.Enemy.Stats.IsImmortal = true;
        Fire(CombatArena.BodyCentre);

        Assert.Single(Active("Puff"));
        Assert.Equal(3f, _arena.Enemy.Stats.CurrentHealth);
    }

    [Fact]
    public void ShelterGetsItsImpactButNoDecalAndCountsAsAnObstacle()
    {
        var cover = _arena.Cover;
        cover.Layer = GameLayers.Enemy;
        cover.Add<EntityStats>();
        cover.Add(new EmptyEntity { _type = EntityType.Shelter });
        cover.Add(new ImpactParticlesContainer { _prefabFX = Spark });
        cover.SetActive(true);
        _arena.ArmPlayer(CombatArena.Definition(damage: 1f));
        Fire(CombatArena.BodyCentre);

        Assert.Single(Active("Spark"));
        Assert.Empty(Active(EffectTemplates.BulletHole.Name));
        Assert.Equal(["obstacle"], _hits);
    }

    [Fact]
    public void StruckThingWithoutAContainerGetsNoImpact()
    {
        _arena.ArmPlayer(CombatArena.Definition(damage: 1f));
        Fire(CombatArena.WallPoint);

        Assert.False(ObjectPooler.Instance!.ContainsTag("Spark"));
        Assert.Single(Active(EffectTemplates.BulletHole.Name));
    }

    [Fact]
    public void ContainersFillTheirPoolToTwelveAndCopiesAreTakenBackInTurn()
    {
        for (int i = 0; i < 6; i++) new SceneObject("Crate").Add(new ImpactParticlesContainer { _prefabFX = Spark });
        var pooler = ObjectPooler.Instance!;
        Assert.Equal(ImpactParticlesContainer.MaxParticlesCount, pooler.GetPooledObjectsCount("Spark"));

        _arena.Wall.Add(new ImpactParticlesContainer { _prefabFX = Spark });
        _arena.ArmPlayer(CombatArena.Definition(damage: 1f, fireRate: 0.01f));
        var first = pooler.GetPooledObjects("Spark")![0];
        for (int i = 0; i < ImpactParticlesContainer.MaxParticlesCount + 1; i++) Fire(CombatArena.WallPoint + new Vec3(0.05f * i, 0f, 0f));

        Assert.Equal(ImpactParticlesContainer.MaxParticlesCount, pooler.GetPooledObjectsCount("Spark"));
        Assert.Same(first, pooler.GetPooledObjects("Spark")![^1]);   // the 13th impact reused the first copy
        Assert.Same(_arena.Wall, first.Parent);
        Assert.Equal(CombatArena.WallPoint.X + 0.05f * 12, first.Transform.Position.X, 2);
    }

    [Fact]
    public void EnablingDelayedSwitchesItsObjectsOnAfterScaledTime()
    {
        var target = new SceneObject("Smoke", active: false);
        var o = new SceneObject("Delay", active: false);
        o.Add(new EnablingDelayed { _objectsToEnable = { target, null }, _time = 0.5f, _triggerOnEnable = true });
        o.SetActive(true);
        CombatArena.Frames(25);   // 0.4 s
        Assert.False(target.ActiveSelf);
        CombatArena.Frames(10);
        Assert.True(target.ActiveSelf);
    }
}
