using Game.Core;
using Engine;
using Game.Combat;
using Game.Content;
using Game.Data;
using Game.Enemies;
using Game.Tests.Enemies;
using Game.Tests.Support;
using Game.World;
using Game.Bodies;
using Game.Pooling;

namespace Game.Tests.Content;

public class CharacterTests
{
    private readonly EnemyFixture _f = new(new Vec3(0f, 1.5f, 8f));

    public CharacterTests()
    {
        new SceneObject("Pool").Add<ObjectPooler>();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vec3(0f, -0.1f, 0f);
        floor.Add(new BoxCollider { Size = new Vec3(40f, 0.2f, 40f) });
    }

    private static CommonEnemyBehaviour Enemy(EnemySetup? setup = null, Vec3 at = default, float yaw = 0f) =>
        Characters.BuildEnemy(null, at, yaw, setup ?? new EnemySetup()).Get<CommonEnemyBehaviour>()!;

    private static List<SceneObject> Bones(SceneObject root) =>
        root.GetAllInChildren<Rigidbody>(includeInactive: true).Select(b => b.Object).ToList();

    [Fact]
    public void TheEnemyIsFifteenJointedHitBoxesWithAHeadshotHeadAndAnArmedWeapon()
    {
        var weapon = new WeaponDefinition("enemy_rifle", "Guard Rifle", 6f, 0.5f, 0f, false, 0, 0, "burst", "rifle", 0.9f);
        var enemy = Enemy(new EnemySetup { Health = 250f, Weapon = weapon, LookAngle = 50f }, new Vec3(1f, 0f, 2f), 90f);
        var root = enemy.Object;
        var ragdoll = root.GetInChildren<RagdollController>()!;

        Assert.Equal(250f, enemy.Stats.MaxHealth);
        Assert.Equal(50f, enemy.LookAngle);
        Assert.True(Vec3.Distance(Vec3.UnitX, enemy.StartLookDirection) < 1e-4f);
        var bones = Bones(root);
        Assert.Equal(15, bones.Count);
        Assert.Equal(15, ragdoll.Muscles.Count);
        foreach (var bone in bones)
        {
            Assert.Equal(GameLayers.Enemy, bone.Layer);
            Assert.Same(enemy, bone.Get<HitBox>()!.Damageable);
            Assert.True(bone.Get<Rigidbody>()!.IsKinematic);
            var parentBody = bone.Parent!.Get<Rigidbody>();
            var joint = bone.Get<Joint>();
            if (parentBody == null) Assert.Null(joint);
            else Assert.Same(parentBody, joint!.ConnectedBody);
        }
        Assert.Single(bones, b => b.Get<Joint>() == null);
        Assert.NotNull(root.FindDescendant(Game.Bodies.Bones.Head)!.Get<HeadshotHandler>());

        var gun = Assert.IsType<BurstWeapon>(enemy.Shooting.Weapon);
        Assert.Same(enemy, gun.Owner);
        Assert.Equal(6f, gun.Data!.Damage);
        Assert.Same(root.FindDescendant(Game.Bodies.Bones.HandR), gun.Object.Parent);
    }

    [Fact]
    public void ALevelFileEnemyGetsItsWeaponAndTuning()
    {
        var weapons = new WeaponCatalogueDefinition([], [EnemySetup.DefaultWeapon with { Id = "enemy_smg", Damage = 3f }], "pistol");
        var definition = new EnemyDefinition(Vec3.Zero, 0f, 0.5f, 40f, "enemy_smg", 2, true, 80f, 70f);
        var setup = EnemySetup.From(definition, weapons);
        Assert.Equal((80f, 2, true, 70f, 3f), (setup.Health, setup.IdlePose, setup.Sitting, setup.LookAngle, setup.Weapon!.Damage));
    }

    [Fact]
    public void ThePosesMoveTheBonesAndTheSkinFollowsThem()
    {
        var standing = Enemy();
        var kneeling = Enemy(new EnemySetup { Sitting = true }, new Vec3(3f, 0f, 0f));
        EnemyFixture.Run(0.2f);
        var hipsUp = standing.Object.FindDescendant(Game.Bodies.Bones.Hips)!.Transform;
        var hipsDown = kneeling.Object.FindDescendant(Game.Bodies.Bones.Hips)!.Transform;
        Assert.Equal(Game.Bodies.Bones.HipsHeight, hipsUp.Position.Y, 1e-3f);
        Assert.True(hipsDown.Position.Y < 0.6f, $"kneeling hips at {hipsDown.Position.Y}");

        // The idle pose bends the gun arm; its drawn box sits on the bone.
        var forearm = standing.Object.FindDescendant(Game.Bodies.Bones.ForearmR)!.Transform;
        Assert.True(Rotation.Angle(Quat.Identity, forearm.LocalRotation) > 10f);
        var look = standing.Object.FindDescendant(Game.Bodies.Bones.ForearmR + " look")!.Transform;
        Assert.True(Vec3.Distance(forearm.TransformPoint(new Vec3(0f, -0.13f, 0f)), look.Position) < 1e-4f);
    }

    [Theory]
    [InlineData("its floor is near")]
    [InlineData("its spot is entered")]
    [InlineData("it hears a blast")]
    public void AGuardAtRestStandsStillInItsPoseAndMovesAgainTheMomentItHasSomethingToDo(string wake)
    {
        var guard = Enemy(new EnemySetup { Sitting = true });
        guard.AtRest = true;
        var animator = guard.Animator!;
        var skin = guard.Object.GetInChildren<BoxSkin>()!;
        var bodies = Bones(guard.Object).Select(b => b.Get<Rigidbody>()!).ToList();
        EnemyFixture.Run(4f);

        // Still, in the pose it had reached (kneeling), its drawn boxes on its bones, its hit boxes asleep.
        Assert.True(guard.IsStill);
        Assert.False(animator.Enabled || skin.Enabled);
        Assert.All(bodies, b => Assert.True(b.IsSleeping, $"{b.Name} awake"));
        var hips = guard.Object.FindDescendant(Game.Bodies.Bones.Hips)!.Transform;
        Assert.True(hips.Position.Y < 0.6f, $"hips at {hips.Position.Y}");
        var forearm = guard.Object.FindDescendant(Game.Bodies.Bones.ForearmR)!.Transform;
        var look = guard.Object.FindDescendant(Game.Bodies.Bones.ForearmR + " look")!.Transform;
        Assert.True(Vec3.Distance(forearm.TransformPoint(new Vec3(0f, -0.13f, 0f)), look.Position) < 1e-4f);

        switch (wake)
        {
            case "its floor is near": guard.AtRest = false; break;
            case "its spot is entered": guard.HandleSpotEntering(); break;
            default: guard.TriggerToNoise(); break; // turns to the player within 2.5 s
        }
        EnemyFixture.Run(3f);
        Assert.False(guard.IsStill);
        Assert.True(animator.Enabled && skin.Enabled);
        Assert.True(Vec3.Distance(forearm.TransformPoint(new Vec3(0f, -0.13f, 0f)), look.Position) < 1e-4f, "the skin follows the bones again");
    }

    [Fact]
    public void AGuardStandingStillOrComingBackToLifeAndGoingStillAgainAllocatesNothing()
    {
        var guards = new[] { Enemy(), Enemy(new EnemySetup { Sitting = true }, new Vec3(3f, 0f, 0f)) };
        foreach (var g in guards) g.AtRest = true;
        EnemyFixture.Run(4f);
        Assert.All(guards, g => Assert.True(g.IsStill));
        // Warm: a wake and a rest once, so what the first of them makes ahead is made.
        void WakeAndRest()
        {
            foreach (var g in guards) g.AtRest = false;
            EnemyFixture.Run(1f);
            foreach (var g in guards) g.AtRest = true;
            EnemyFixture.Run(1f);
        }
        WakeAndRest();
        Assert.Equal(0, global::Tests.Shared.SteadyBytes.Of(() => EnemyFixture.Run(1f)));
        Assert.Equal(0, global::Tests.Shared.SteadyBytes.Of(WakeAndRest));
        Assert.All(guards, g => Assert.True(g.IsStill));
    }

    [Fact]
    public void TheWindUpGlowsAtTheMuzzleAndGoesOutWhenTheAttackIsCancelled()
    {
        var enemy = Enemy(new EnemySetup { TimeToShootMin = 1f, TimeToShootMax = 1f });
        var tell = enemy.Object.GetInChildren<AttackTell>()!;
        var glow = enemy.Object.FindDescendant("WindUp")!.Get<MeshRenderer>()!;
        enemy.HandleSpotEntering();
        enemy.TriggerToPlayer();
        EnemyFixture.Run(0.5f);
        Assert.False(glow.Visible);
        EnemyFixture.Run(1.5f);
        Assert.True(enemy.IsAttacking && tell.IsCharging && glow.Visible);
        float early = glow.Transform.LocalScale.X;
        EnemyFixture.Run(1f);
        Assert.True(glow.Transform.LocalScale.X > early);
        enemy.Stats.TakeDamage(_f.Player, 1f);
        EnemyFixture.Run(0.05f);
        Assert.False(glow.Visible);
    }

    [Fact]
    public void AHeadshotKillsTheEnemyOutright()
    {
        var enemy = Enemy(new EnemySetup { Health = 500f, HeadHealth = 20f });
        enemy.HandleSpotEntering();
        var head = enemy.Object.FindDescendant(Game.Bodies.Bones.Head)!.Get<HitBox>()!;
        enemy.Stats.TakeDamage(_f.Player, 25f); // what a bullet does before it triggers the hit box
        head.Trigger(new AttackInfo(_f.Player, 25f));
        Assert.True(enemy.Stats.IsDead);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeadEnemyFallsAwayFromItsKillerAsOneConnectedBody(bool sitting)
    {
        var enemy = Enemy(new EnemySetup { Sitting = sitting });
        var killer = EnemyFixture.Entity("Killer", new Vec3(0f, 1.5f, -6f)); // behind: the body falls forward (+z)
        enemy.HandleSpotEntering();
        EnemyFixture.Run(0.3f, 0.016f);
        var rest = Bones(enemy.Object).ToDictionary(b => b, b => b.Transform.LocalPosition);
        var hips = enemy.Object.FindDescendant(Game.Bodies.Bones.Hips)!.Transform;
        float startZ = hips.Position.Z;

        enemy.Stats.TakeDamage(killer, 999f);
        for (int i = 0; i < 40; i++) Runtime.Tick(0.016f);
        float pushedZ = hips.Position.Z;
        EnemyFixture.Run(3f, 0.016f);

        Assert.True(pushedZ - startZ > 0.1f, $"hips moved {pushedZ - startZ} away from the killer");
        Assert.True(hips.Position.Y < 0.5f, $"hips still at {hips.Position.Y}");
        foreach (var (bone, offset) in rest)
        {
            if (bone.Get<Joint>() == null) continue;
            // The joint's anchor is the bone's pivot: held to its parent, it stays where the parent carries it.
            float gap = Vec3.Distance(bone.Transform.LocalPosition, offset);
            Assert.True(gap < 0.05f, $"{bone.Name} drifted {gap} from its parent");
            Assert.True(bone.Transform.Position.Y > -0.15f, $"{bone.Name} fell through the floor");
        }
    }

    [Fact]
    public void ThePlayersBodyWaitsForItsDeathRoutineBeforeFalling()
    {
        var start = Route.Common(Vec3.Zero, 3f);
        CharacterBody body = null!;
        var player = Route.Player(start, health: 5f, parts: o => body = Characters.BuildPlayerBody(o));
        var animator = body.Animator;
        foreach (var p in new[] { "ToIdle", "Hitted", "Dead", "Shoot", "VerticalAim" }) Assert.True(animator.HasParameter(p), p);
        Assert.Equal(4, animator.LayerCount);
        Assert.Equal(1, animator.GetLayerIndex("Aiming"));
        Assert.All(Bones(body.Model), b => Assert.Equal(GameLayers.Ally, b.Layer));

        EnemyFixture.Run(0.1f);
        player.Stats.TakeDamage(null, 10f);
        EnemyFixture.Run(1f);
        Assert.Equal(RagdollState.Kinemathic, body.Ragdoll.State);
        Assert.True(animator.IsInState("Dead"));
        EnemyFixture.Run(0.2f);
        Assert.Equal(RagdollState.Death, body.Ragdoll.State);
        Assert.False(animator.Enabled);
    }
}
