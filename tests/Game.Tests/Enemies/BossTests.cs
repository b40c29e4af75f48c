using Engine;
using Game.Combat;
using Game.Enemies;

namespace Game.Tests.Enemies;

public class BossTests
{
    [Fact]
    public void NoLogicRunsBeforeTheLevelStartsNorAfterItEnds()
    {
        var f = new BossFixture(b => b._defenseState._defenseTime = 0.5f, start: false);
        f.Boss.SetTarget(f.Player);
        BossFixture.Run(1f);
        Assert.Equal("Idle", f.Boss.StateName);
        Assert.Equal("", f.Boss.StateMachine.CurrentStateName); // no logic update ran

        f.Level.StartLevel();
        BossFixture.Run(0.1f);
        Assert.Equal("Defense", f.Boss.StateName);
        Assert.True(f.Boss.Stats.IsImmortal);

        f.Level.ComplateLevel();
        var at = f.Boss.Transform.Position;
        BossFixture.Run(2f);
        Assert.Equal("Defense", f.Boss.StateName); // the defence timer never finished
        Assert.Equal(at, f.Boss.Transform.Position);
    }

    [Fact]
    public void APausedVolleyFiresNothingTurnsNotAndGoesOnAtItsPaceWithNoBurstAfterTheResume()
    {
        var f = new BossFixture(gunFireRate: 0.2f);
        f.Boss.SetTarget(f.Player);
        f.Force("Shooting");
        BossFixture.Run(1f);
        int before = f.Shots.Count;
        Assert.InRange(before, 4, 6); // one shot every 0.2 s

        f.Level.PauseGame();
        var facing = f.Boss.Transform.WorldRotation;
        f.Player.Transform.Position = new Vec3(8f, 1.5f, 0f); // somewhere else to aim at
        BossFixture.Run(2f);
        Assert.Equal(before, f.Shots.Count);
        Assert.Equal(facing, f.Boss.Transform.WorldRotation);
        Assert.Equal("Shooting", f.Boss.StateName);

        f.Level.ResumeGame();
        Runtime.Tick(BossFixture.Dt);
        Assert.InRange(f.Shots.Count - before, 0, 1); // nothing saved up
        BossFixture.Run(0.95f);
        Assert.InRange(f.Shots.Count - before, 4, 6); // the same pace as before the pause
    }

    [Theory]
    [InlineData(5, "hhhhhDhhhhhD", new[] { 3, 9 })]
    [InlineData(1, "hDhDhD", new[] { 1, 3, 5 })]
    public void AVolleyIsHarmlessShotsThenOneDamagingShotWithTheAttackSignalAtItsPlace(int shotsToDamage, string expected, int[] attackingAfter)
    {
        var f = new BossFixture(b => b._shootingState._shotsToDamage = shotsToDamage);
        f.Boss.SetTarget(f.Player);
        var attacking = new List<int>();
        int preparing = 0;
        f.Boss.OnAttacking.Subscribe(() => attacking.Add(f.Shots.Count + 1)); // raised just before its shot
        f.Boss.OnPreparing.Subscribe(() => preparing++);
        f.Force("Shooting");
        Assert.Equal(1, preparing);
        Assert.True(f.Gun.Object.ActiveSelf);
        Assert.True(f.CoreGlow.IsGlowing);

        while (f.Shots.Count < expected.Length) Runtime.Tick(BossFixture.Dt);
        Assert.Equal(expected, string.Concat(f.Shots.Take(expected.Length)));
        Assert.Equal(attackingAfter, attacking.Take(attackingAfter.Length));
        Assert.Equal(1 + expected.Count(c => c == 'D'), preparing); // entering, then every damaging shot
        Assert.True(f.Fired("Shoot"));
        Assert.Equal(0f, f.Animator.GetFloat("AttackType"));
        Assert.Equal("Shooting", f.Boss.StateName); // a volley never ends by itself
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void DefenceWalksToAPointOnOneSideAtLeastTheMinimumRangeAwayInTheDefenceTime(float minRange)
    {
        var f = new BossFixture(b =>
        {
            b._defenseState._minRange = minRange;
            b._defenseState._defenseTime = 1f;
        });
        f.Boss.SetTarget(f.Player);
        var start = f.Boss.StartPoint;
        float radius = f.Boss.MovementRadius;
        for (int i = 0; i < 40; i++)
        {
            f.Force("Defense");
            var d = f.Boss._defenseState.TargetPoint - start;
            Assert.Equal(0f, d.Y);
            Assert.Equal(MathF.Sign(d.X), MathF.Sign(d.Z));
            foreach (float c in (ReadOnlySpan<float>)[d.X, d.Z]) Assert.InRange(MathF.Abs(c), minRange * radius - 1e-5f, radius + 1e-5f);
            if (minRange == 1f) Assert.Equal(radius, MathF.Abs(d.X), 4);
        }
        int defensing = 0;
        f.Boss.OnDefensing.Subscribe(() => defensing++);
        f.Force("Defense");
        var point = f.Boss._defenseState.TargetPoint;
        BossFixture.Run(0.95f);
        Assert.Equal("Defense", f.Boss.StateName);
        Assert.True(Vec3.Distance(point, f.Boss.Transform.Position) < 0.2f, "the boss walks there in the defence time");
        Assert.True(f.Boss.Stats.IsImmortal);
        Assert.Equal(1, defensing);
        Assert.True(f.Fired("ToIdle"));
        BossFixture.Run(0.2f);
        Assert.Contains(f.Boss.StateName, new[] { "Shooting", "Throwing" });
    }

    [Fact]
    public void AThrowInterruptedByEnoughDamageBlowsUpAtTheWeaponAndGoesToDelayInTheSameLatePass()
    {
        var f = new BossFixture(b => b._throwingState._damageToExit = 10f);
        f.Boss.SetTarget(f.Player);
        f.Force("Throwing");
        Assert.False(f.Boss.Stats.IsImmortal);
        Assert.True(f.Fired("Throw"));
        Assert.Equal(1f, f.Animator.GetFloat("AttackType"));
        f.Events.HandleEvent("Pick");
        Assert.True(f.Throwable.Object.ActiveSelf);
        Assert.False(f.Gun.Object.ActiveSelf);

        f.Hit(f.Body, 9f);
        BossFixture.Run(0.1f);
        Assert.Equal("Throwing", f.Boss.StateName);
        Assert.False(f.Fired("OnHitted"));

        // Damage dealt inside a frame (as a bullet's physics step does) is answered in that frame's late pass.
        f.Boss.StartRoutine(HitNextFrame(f, 1f));
        Runtime.Tick(BossFixture.Dt);
        Assert.Equal("Delay", f.StateName);
        Assert.True(f.Fired("OnHitted"));
        Assert.True(f.Blast.IsPlaying);
        Assert.True(Vec3.Distance(f.Throwable.Transform.Position, f.Blast.Transform.Position) < 1e-4f);
        Runtime.Tick(BossFixture.Dt);
        Assert.False(f.Throwable.Object.ActiveSelf);
        Assert.True(f.Boss.Stats.IsImmortal);
        Assert.Equal(90f, f.Boss.Stats.CurrentHealth);
        Assert.False(f.HandGlow.IsGlowing);
        Assert.DoesNotContain("T", f.Shots);
    }

    private static System.Collections.IEnumerator HitNextFrame(BossFixture f, float damage)
    {
        yield return null; // resumes in the routine pass of the next frame, after its frame hooks
        f.Hit(f.Body, damage);
    }

    [Fact]
    public void AThrowEventDuringTheFireDelayThrowsNothingButStillHidesTheWeapon()
    {
        var f = new BossFixture(throwFireRate: 1f);
        f.Boss.SetTarget(f.Player);
        f.Force("Throwing");
        int attacking = 0;
        f.Boss.OnAttacking.Subscribe(() => attacking++);
        f.Events.HandleEvent("Pick");
        f.Events.HandleEvent("Prepared");
        Assert.Equal(1, attacking);

        f.Events.HandleEvent("Throw");
        Assert.Equal(["T"], f.Shots); // the first throw goes, and starts the fire delay
        BossFixture.Run(0.1f);
        Assert.False(f.Throwable.Object.ActiveSelf);

        f.Events.HandleEvent("Pick");
        f.Events.HandleEvent("Throw");
        f.Events.HandleEvent("");
        f.Events.HandleEvent("Wave");
        BossFixture.Run(0.1f);
        Assert.Equal(["T"], f.Shots);
        Assert.False(f.Throwable.Object.ActiveSelf);
    }

    [Fact]
    public void AThrowThatTakesTooLittleDamageEndsWhenItsTimeIsUp()
    {
        var f = new BossFixture(b => b._throwingState._exitTime = 1f);
        f.Boss.SetTarget(f.Player);
        f.Force("Throwing");
        BossFixture.Run(0.9f);
        Assert.Equal("Throwing", f.Boss.StateName);
        BossFixture.Run(0.2f);
        Assert.Equal("Delay", f.Boss.StateName);
        Assert.False(f.Fired("OnHitted"));
        f.Events.HandleEvent("Prepared"); // the clip's events no longer reach the state
        f.Hit(f.Body, 5f);
        Assert.Equal(100f, f.Boss.Stats.CurrentHealth);
    }

    [Fact]
    public void DamageThroughTheActivePartCountsAgainstThePartAndTheBossAndNothingElseGetsThrough()
    {
        var f = new BossFixture(healthToBreak: 10f);
        f.Boss.SetTarget(f.Player);
        f.Force("Delay");
        f.Hit(f.WeakSpot, 4f); // no volley: the part is shut
        Assert.Equal(10f, f.Part.Health);
        Assert.Equal(100f, f.Boss.Stats.CurrentHealth);

        f.Force("Shooting");
        f.Hit(f.Body, 30f);
        Assert.Equal(100f, f.Boss.Stats.CurrentHealth);
        f.Hit(f.WeakSpot, 4f);
        Assert.Equal(6f, f.Part.Health);
        Assert.Equal(96f, f.Boss.Stats.CurrentHealth);
        Assert.True(f.Boss.Stats.IsImmortal);
    }

    [Fact]
    public void TheWeakSpotBreaksResetsAtOnceAndTheNextVolleyNeedsItsWholeHealthAgain()
    {
        var f = new BossFixture(b => b._delayState._delayTime = 0.2f, healthToBreak: 3f);
        f.Boss.SetTarget(f.Player);
        int broken = 0;
        f.Part.OnDestroyed.Subscribe(() => broken++);
        f.Force("Shooting");
        f.Hit(f.WeakSpot, 2f);
        Assert.Equal("Shooting", f.StateName);
        f.Hit(f.WeakSpot, 2f);
        Assert.Equal(1, broken);
        Assert.Equal(3f, f.Part.Health);
        Assert.False(f.Part.CanHandleDamage);
        f.Hit(f.WeakSpot, 2f); // after the break, before the late pass: shut
        Assert.Equal(96f, f.Boss.Stats.CurrentHealth);

        Runtime.Tick(BossFixture.Dt);
        Assert.Equal("Delay", f.StateName);
        Assert.True(f.Fired("OnHitted"));
        Assert.False(f.CoreGlow.IsGlowing);
        Assert.Equal(2f, f.CoreLook.GlowPower); // resting at the start value
        BossFixture.Run(1f);
        Assert.False(f.Gun.Object.ActiveSelf); // hidden 0.9 s after the volley

        f.Force("Shooting");
        f.Hit(f.WeakSpot, 2f);
        Assert.Equal(0, broken - 1);
        Assert.Equal(1f, f.Part.Health);
    }

    [Fact]
    public void DeathStopsTheMachineForGoodHidesTheWeaponRestsTheGlowsAndDropsTheShield()
    {
        var f = new BossFixture(b => b._throwingState._damageToExit = 1000f);
        f.Boss.SetTarget(f.Player);
        f.Force("Throwing");
        f.Events.HandleEvent("Pick");
        Assert.True(f.VisorGlow.IsGlowing);
        var shieldAt = f.Shield.Transform.Position;

        f.Hit(f.Body, 100f);
        Assert.True(f.Boss.Stats.IsDead);
        Assert.False(f.Boss.CanBehave);
        Assert.True(f.Blast.IsPlaying); // the throw's own death reaction
        Assert.Null(f.Shield.Object.Parent);
        Assert.Equal(shieldAt, f.Shield.Transform.Position);
        Assert.False(f.Shield.IsKinematic);
        Assert.True(f.Shield.UseGravity);
        Assert.All(new[] { f.CoreGlow, f.HandGlow, f.VisorGlow }, g => Assert.False(g.IsGlowing));

        BossFixture.Run(6f);
        Assert.Equal("Throwing", f.Boss.StateName); // the throw's time ran out, but nothing changes any more
        Assert.False(f.Fired("OnHitted"));
        Assert.False(f.Throwable.Object.ActiveSelf);
        Assert.True(f.Shield.Transform.Position.Y < shieldAt.Y - 1f, "the shield falls");
    }

    [Fact]
    public void SwitchingWeaponsShowsOnlyTheOneHeldAndADelayedHideTakesWhateverIsHeldWhenItWakes()
    {
        var f = new BossFixture();
        f.Boss.SetWeapon(f.Gun);
        Assert.True(f.Gun.Object.ActiveSelf); // the same weapon again: off and on, still shown
        Assert.Same(f.Boss, f.Gun.Owner);

        f.Boss.HideWeapon(0.9f);
        BossFixture.Run(0.5f);
        f.Boss.SetWeapon(f.Throwable);
        Assert.False(f.Gun.Object.ActiveSelf);
        Assert.True(f.Throwable.Object.ActiveSelf);
        Assert.Null(f.Gun.Owner);
        BossFixture.Run(0.5f);
        Assert.False(f.Throwable.Object.ActiveSelf); // hidden by the wait begun while the gun was held
    }

    [Fact]
    public void AGlowSwingsFromNothingToTwiceAndBackEveryTwoSecondsAtSpeedOne()
    {
        Assert.Equal(0f, BossGlow.Triangle(0f));
        Assert.Equal(0.5f, BossGlow.Triangle(0.5f));
        Assert.Equal(1f, BossGlow.Triangle(1f));
        Assert.Equal(0.25f, BossGlow.Triangle(1.75f), 5);
        Assert.Equal(0.5f, BossGlow.Triangle(4.5f), 5);

        var f = new BossFixture();
        f.CoreGlow.EnableGlow();
        Runtime.Tick(BossFixture.Dt);
        float expected = 2f * BossGlow.Triangle(Time.SinceStart);
        Assert.Equal(expected, f.CoreLook.GlowPower, 4);
        Assert.Equal(expected, f.CoreGlow.GlowValue, 4);
    }
}
