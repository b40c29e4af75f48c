using Engine;
using Game.Tests.Enemies;
using Game.Combat;
using Game.Enemies;
using Game.Bodies;

namespace Game.Tests.Bodies;

public class RagdollTests
{
    private readonly EnemyFixture _f = new(new Vec3(0f, 0f, 10f));

    private sealed record Doll(EmptyEntity Owner, RagdollController Ragdoll, Rigidbody[] Bodies, Animator Animator);

    // An entity at the origin facing +z with a two-body ragdoll held above the ground.
    private static Doll Build(bool killOnDeath = true, RagdollState start = RagdollState.Kinemathic)
    {
        var o = new SceneObject("Owner", active: false);
        o.Add(new EntityStats { _maxHealth = 10f });
        var owner = o.Add<EmptyEntity>();
        var model = new SceneObject("Model", parent: o);
        var animator = model.Add(new Animator { Controller = new AnimatorController() });
        var bodies = new Rigidbody[2];
        for (int i = 0; i < 2; i++)
        {
            var b = new SceneObject("Bone" + i, parent: model);
            b.Transform.LocalPosition = new Vec3(0f, 1f + i, 0f);
            b.Add(new BoxCollider { Size = new Vec3(0.2f) });
            bodies[i] = b.Add(new Rigidbody { IsKinematic = true });
        }
        var ragdoll = model.Add(new RagdollController
        {
            _muscles = bodies.Select(b => new RagdollController.Muscle { RigidBody = b }).ToList(),
            _animator = animator,
            _force = 4f,
            _startState = start,
            _killOnDeath = killOnDeath,
        });
        o.SetActive(true);
        return new Doll(owner, ragdoll, bodies, animator);
    }

    public enum Attacker { Beside, None, Above }

    [Theory]
    [InlineData(Attacker.Beside, -0.6f, -0.8f)]   // away from an attacker at (3, 0, 4)
    [InlineData(Attacker.None, 0f, -1f)]          // backwards
    [InlineData(Attacker.Above, 0f, 0f)]          // straight above: no push at all
    public void DeathPushesEveryBodyAwayFromTheLastAttacker(Attacker kind, float x, float z)
    {
        var doll = Build();
        EmptyEntity? attacker = kind switch
        {
            Attacker.Beside => EnemyFixture.Entity("Barrel", new Vec3(3f, 1f, 4f)),
            Attacker.Above => EnemyFixture.Entity("Above", new Vec3(0f, 6f, 0f)),
            _ => null,
        };
        Runtime.Tick(0.016f);
        doll.Owner.Stats.TakeDamage(attacker, 999f);

        Assert.Equal(RagdollState.Death, doll.Ragdoll.State);
        Assert.False(doll.Animator.Enabled);
        var expected = new Vec3(x, 0f, z) * 4f;
        foreach (var b in doll.Bodies)
        {
            Assert.False(b.IsKinematic);
            Assert.True((b.Velocity - expected).Length() < 1e-4f, $"velocity {b.Velocity}, expected {expected}");
            Assert.Equal(Vec3.Zero, b.AngularVelocity);
            Assert.Equal(3, b.SolverIterations);
        }
    }

    [Fact]
    public void AnAttackerDestroyedBeforeKillCountsAsNone()
    {
        var doll = Build(killOnDeath: false);
        var attacker = EnemyFixture.Entity("Shooter", new Vec3(5f, 0f, 0f));
        Runtime.Tick(0.016f);
        doll.Owner.Stats.TakeDamage(attacker, 999f);
        Assert.Same(attacker, doll.Ragdoll.LastAttack.Attacker);
        attacker.Object.DestroyNow();
        doll.Ragdoll.Kill();
        Assert.Equal(new Vec3(0f, 0f, -1f), doll.Ragdoll.LastPushDirection);
    }

    [Fact]
    public void WithoutKillOnDeathThePoseIsKeptUntilKill()
    {
        var doll = Build(killOnDeath: false);
        Runtime.Tick(0.016f);
        doll.Owner.Stats.TakeDamage(null, 999f);
        EnemyFixture.Run(0.5f);
        Assert.Equal(RagdollState.Kinemathic, doll.Ragdoll.State);
        Assert.True(doll.Animator.Enabled);
        Assert.All(doll.Bodies, b => Assert.True(b.IsKinematic));
        Assert.Equal(1f, doll.Bodies[0].Transform.Position.Y, 1e-4f);
        doll.Ragdoll.Kill();
        EnemyFixture.Run(0.3f);
        Assert.Equal(RagdollState.Death, doll.Ragdoll.State);
        Assert.True(doll.Bodies[0].Transform.Position.Y < 0.9f); // falling
    }

    [Theory]
    [InlineData(RagdollState.Disabled, false, true)]
    [InlineData(RagdollState.Kinemathic, true, true)]
    [InlineData(RagdollState.Death, true, false)]
    public void TheStartStateIsAppliedOnCreation(RagdollState start, bool bodiesActive, bool animated)
    {
        var doll = Build(start: start);
        Assert.Equal(start, doll.Ragdoll.State);
        Assert.All(doll.Bodies, b => Assert.Equal(bodiesActive, b.Object.ActiveSelf));
        Assert.Equal(animated, doll.Animator.Enabled);
        if (bodiesActive) Assert.All(doll.Bodies, b => Assert.Equal(start == RagdollState.Kinemathic, b.IsKinematic));
    }

    [Fact]
    public void DisableDelayedSwitchesTheBodiesOffLaterAndLeavesTheAnimationAlone()
    {
        var doll = Build();
        doll.Ragdoll.DisableDelayed(1f);
        EnemyFixture.Run(0.9f);
        Assert.All(doll.Bodies, b => Assert.True(b.InSimulation));
        EnemyFixture.Run(0.2f);
        Assert.All(doll.Bodies, b => Assert.False(b.InSimulation));
        Assert.True(doll.Animator.Enabled);
    }

    [Fact]
    public void PrefabPoseSetterRestoresWhatItSavedAndDoesNothingBeforeASave()
    {
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm", parent: root);
        arm.Transform.LocalPosition = new Vec3(1f, 0f, 0f);
        var hidden = new SceneObject("Hidden", active: false, parent: root);
        var setter = root.Add(new PrefabPoseSetter { ParentTransform = root.Transform });

        arm.Transform.Position = new Vec3(5f, 5f, 5f);
        setter.SetPose();
        Assert.Equal(new Vec3(5f, 5f, 5f), arm.Transform.Position);

        arm.Transform.Position = new Vec3(1f, 0f, 0f);
        setter.SavePose();
        Assert.Equal(new[] { root.Transform, arm.Transform }, setter.TargetBones);
        arm.Transform.Position = new Vec3(2f, 3f, 4f);
        arm.Transform.WorldRotation = Rotation.Euler(0f, 90f, 0f);
        setter.SetPose();
        Assert.Equal(new Vec3(1f, 0f, 0f), arm.Transform.Position);
        Assert.True(Rotation.Angle(Quat.Identity, arm.Transform.WorldRotation) < 1e-3f);
        Assert.False(hidden.ActiveSelf);
    }
}
