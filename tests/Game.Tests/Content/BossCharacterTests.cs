using Engine;
using Game.Combat;
using Game.Core;
using Game.Content;
using Game.Data;
using Game.Enemies;
using Game.Tests.Enemies;
using Game.World;
using Game.Bodies;
using Game.Pooling;
using Game.UI;

namespace Game.Tests.Content;

/// <summary>The boss as the content builder makes it, on a floor, facing a player entity.</summary>
public class BossCharacterTests
{
    private readonly EnemyFixture _f = new(new Vec3(0f, 2f, 10f));
    private readonly BossBehaviour _boss;

    private static readonly BossDefinition Definition = new(Vec3.Zero, 0f, 0f, Health: 300f, MovementRadius: 1f, WeakSpotHealth: 40f,
        ShotsToDamage: 5, DamageToExit: 50f, ThrowTime: 4f, DefenseTime: 1f, DelayTime: 1f);

    public BossCharacterTests()
    {
        new SceneObject("Pool").Add<ObjectPooler>();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vec3(0f, -0.1f, 0f);
        floor.Add(new BoxCollider { Size = new Vec3(40f, 0.2f, 40f) });
        ProjectileTemplates.SetupLayers();
        _boss = BossCast.Build(null, Vec3.Zero, 0f, Definition);
        EnemyFixture.Run(0.1f);
    }

    private SceneObject Bone(string name) => _boss.Object.FindDescendant(name)!;

    [Fact]
    public void TheBossIsAGuardAndAHalfTallArmedShieldedWithAWeakSpotOfItsOwnAndNoHeadshot()
    {
        var guard = Characters.BuildEnemy(null, new Vec3(4f, 0f, 0f), 0f, new EnemySetup());
        EnemyFixture.Run(0.05f);
        float guardHead = guard.FindDescendant(Bones.Head)!.Transform.Position.Y;
        Assert.Equal(BossCast.Scale, Bone(Bones.Head).Transform.Position.Y / guardHead, 0.05f);

        Assert.Equal(300f, _boss.Stats.MaxHealth);
        Assert.True(_boss.Stats.IsImmortal);
        Assert.Null(Bone(Bones.Head).Get<HeadshotHandler>());
        Assert.IsType<BossWeaponObject>(_boss.Shooting.Weapon);
        Assert.True(_boss.Shooting.Weapon!.Object.ActiveInHierarchy);
        Assert.Same(_boss, _boss.Shooting.Weapon.Owner);

        var part = _boss.WeakSpot!;
        var core = Assert.Single(part.HitBoxes);
        Assert.Same(_boss, core.Damageable);
        Assert.Equal(40f, part.HealthToBreak);
        // The core stands out of the chest toward the front, where a player in front sees and hits it first.
        var chest = Bone(Bones.Chest).Transform;
        Assert.True(Vec3.Dot(core.Transform.Position - chest.Position, _boss.Transform.Forward) > 0.15f);
        Assert.True(_boss.Shield!.IsKinematic);
        Assert.Same(Bone(Bones.ForearmL), _boss.Shield.Object.Parent);
        Assert.Equal(RagdollState.Kinemathic, _boss.Ragdoll!.State);
    }

    [Fact]
    public void TheThrowClipPicksUpAnnouncesAndThrowsAtItsAuthoredMomentsAndTheLoadFliesAtThePlayer()
    {
        var events = _boss.Animator!.Get<AnimatorEventsHandler>()!;
        var load = (ThrowingWeaponObject)_boss._throwingState._weapon!;
        var heard = new List<(string Text, float At)>();
        int thrown = 0;
        _f.Level.StartLevel();
        _boss.SetTarget(_f.Player);
        EnemyFixture.Run(0.05f); // idle sees the target and defends
        _boss.StateMachine.PhysicsUpdate();
        _boss.StateMachine.ChangeState("Throwing");
        float start = Time.SinceStart;
        events.OnEventReceived.Subscribe(t => heard.Add((t, Time.SinceStart - start)));
        load.OnShootStarted.Subscribe(() => thrown++);

        EnemyFixture.Run(2f, dt: 0.02f);
        Assert.Equal(["Pick", "Prepared", "Throw"], heard.Select(h => h.Text));
        // Within a frame and the cross-fade into the throw of the authored times.
        Assert.Equal(BossPoses.PickTime, heard[0].At, 0.2f);
        Assert.Equal(BossPoses.PreparedTime, heard[1].At, 0.2f);
        Assert.Equal(BossPoses.ThrowTime, heard[2].At, 0.2f);
        Assert.True(heard[0].At < heard[1].At && heard[1].At < heard[2].At);
        Assert.Equal(1, thrown);
        Assert.False(load.Object.ActiveSelf);
        Assert.Contains(ObjectPooler.Live!.GetPooledObjects(ProjectileTemplates.BossThrownBox.Name)!, o => o.ActiveSelf);
    }

    [Fact]
    public void TheLegsAreToldToStrideWhileTheBossWalksItsDefenceAndToStandWhenItStops()
    {
        _f.Level.StartLevel();
        _boss.SetTarget(_f.Player);
        float moving = 0f;
        for (int i = 0; i < 20; i++)
        {
            EnemyFixture.Run(0.05f);
            moving = MathF.Max(moving, _boss.Animator!.GetFloat("MoveSpeed"));
        }
        Assert.Equal("Defense", _boss.StateName);
        Assert.True(moving > 0.3f, $"MoveSpeed peaked at {moving}");
        EnemyFixture.Run(1.5f); // at its point, or into an attack: standing either way
        Assert.True(_boss.Animator!.GetFloat("MoveSpeed") < 0.05f);
    }

    [Fact]
    public void AKilledBossFallsAsARagdollAndItsShieldDropsOnItsOwn()
    {
        _f.Level.StartLevel();
        _boss.HandleSpotEntering(); // mortal until it first defends
        var head = Bone(Bones.Head).Transform;
        float standing = head.Position.Y;
        _boss.Stats.TakeDamage(_f.Player, 999f);
        Assert.Equal(RagdollState.Death, _boss.Ragdoll!.State);
        Assert.Null(_boss.Shield!.Object.Parent);
        EnemyFixture.Run(3f, dt: 0.02f);
        Assert.True(head.Position.Y < standing * 0.5f, $"the head is still at {head.Position.Y}");
        Assert.True(_boss.Shield.Transform.Position.Y < 0.6f, "the shield lies on the floor");
        Assert.False(_boss.Shooting.Weapon!.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void HisHealthBarFloatsStraightOverHisHelmetWithHisSignClearAboveIt(float facing)
    {
        _boss.Transform.WorldRotation = Rotation.Euler(0f, facing, 0f);
        var sign = Assert.Single(WorldSigns.Indicators(_boss.Object));
        var bar = Scenes.Find<BossHealthBar>(includeInactive: true)!;
        EnemyFixture.Run(0.1f);
        var head = Bone(Bones.Head).Transform.Position;
        var helmetTop = Bone("Crest").Transform.Position.Y + 0.05f * BossCast.Scale;
        var at = bar.Transform.Position;
        Assert.True(MathF.Abs(at.X - head.X) < 0.02f && MathF.Abs(at.Z - head.Z) < 0.02f, $"the bar is at {at}, the head at {head}");
        // World canvases are 100 units a metre: the bar is 0.24 high, the sign 0.6.
        Assert.True(at.Y - 0.12f > helmetTop, $"the bar's bottom {at.Y - 0.12f} is not over the helmet's top {helmetTop}");
        Assert.True(sign.Transform.Position.Y - 0.3f > at.Y + 0.12f, "the sign overlaps the bar");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // his death clears the last spot and ends the level in the same frame
    public void HisKillingBlowSlowsTimeForHisFallAndTimeComesBackWithinASecond(bool endsTheLevel)
    {
        new SceneObject("Time").Add<TimeController>();
        _f.Level.StartLevel();
        _boss.HandleSpotEntering();
        _boss.Stats.TakeDamage(_f.Player, 10f);
        Assert.Equal(1f, Time.Scale);
        _boss.Stats.TakeDamage(_f.Player, 999f);
        if (endsTheLevel) _f.Level.ComplateLevel();
        Assert.True(Time.Scale < 0.3f, $"the scale is {Time.Scale}");
        EnemyFixture.Run(0.5f, dt: 0.02f);
        Assert.InRange(Time.Scale, 0.3f, 0.99f);
        EnemyFixture.Run(0.6f, dt: 0.02f);
        Assert.Equal(1f, Time.Scale);
    }
}
