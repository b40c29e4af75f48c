using Engine;
using Game.Combat;
using Game.Enemies;
using Game.Bodies;

namespace Game.Tests.Enemies;

public class EnemyBehaviourTests
{
    // The player straight ahead of an enemy at the origin facing +z.
    private readonly EnemyFixture _f = new(new Vec3(0f, 3f, 8f));

    [Fact]
    public void ImmortalUntilItsSpotIsEnteredThenDamageTakesThePlayerWithoutToAim()
    {
        var (enemy, animator, _) = _f.Enemy();
        enemy.Stats.TakeDamage(_f.Player, 30f);
        Assert.Equal(100f, enemy.Stats.CurrentHealth);
        Assert.Null(enemy.Target);

        enemy.HandleSpotEntering();
        enemy.Stats.TakeDamage(_f.Player, 30f);
        Assert.Equal(70f, enemy.Stats.CurrentHealth);
        Assert.Same(_f.Player, enemy.Target);
        Assert.False(enemy.TriggeredToPlayer);
        Assert.False(animator.GetBool("ToAim"));
        Assert.True(animator.GetBool("OnHitted"));
    }

    [Theory]
    [InlineData(14.9f, 0f, true)]
    [InlineData(15f, 0f, false)]      // the bound is open
    [InlineData(-15f, 0f, false)]
    [InlineData(14.9f, 40f, true)]    // height never matters
    [InlineData(0f, -25f, true)]
    [InlineData(15f, 40f, false)]
    [InlineData(170f, 0f, false)]
    public void FieldOfViewIsHalfTheLookAngleOnTheGround(float degrees, float height, bool inRange)
    {
        var (enemy, _, _) = _f.Enemy(e => e._lookAngle = 30f);
        var direction = Rotation.Rotate(Rotation.Euler(0f, degrees, 0f), Vec3.UnitZ);
        Assert.Equal(inRange, enemy.CheckIfTargetInRange(direction * 6f + new Vec3(0f, height, 0f)));
    }

    [Fact]
    public void FieldOfViewStaysOnTheStartDirectionWhileTheEnemyTurns()
    {
        var (enemy, _, _) = _f.Enemy(e => e._lookAngle = 30f);
        var aside = new Vec3(6f, 0f, 1f); // about 80 degrees to the right
        enemy.HandleSpotEntering();
        enemy.TriggerToPlayer();
        enemy.Transform.LookAt(aside);
        Assert.False(enemy.CheckIfTargetInRange(aside));
        Assert.True(enemy.CheckIfTargetInRange(new Vec3(0f, 0f, 5f)));
    }

    [Fact]
    public void ASecondTriggerToPlayerFiresNoSecondToAimAndRestartsNoFireDelay()
    {
        var (enemy, animator, _) = _f.Enemy(fireRate: 0.5f);
        enemy.TriggerToPlayer();
        Assert.Same(_f.Player, enemy.Target);
        Assert.True(animator.GetBool("ToAim"));
        Assert.False(enemy.Shooting.CanShoot);
        animator.ResetTrigger("ToAim");
        EnemyFixture.Run(0.3f);
        enemy.TriggerToPlayer();
        Assert.False(animator.GetBool("ToAim"));
        EnemyFixture.Run(0.25f);
        Assert.True(enemy.Shooting.CanShoot); // 0.55 s after the first delay started
    }

    [Fact]
    public void NoiseTakesThePlayerAfterHalfASecondToTwoAndAHalfWithoutToAim()
    {
        var (enemy, animator, _) = _f.Enemy();
        enemy.TriggerToNoise();
        EnemyFixture.Run(0.45f);
        Assert.Null(enemy.Target);
        EnemyFixture.Run(2.1f);
        Assert.Same(_f.Player, enemy.Target);
        Assert.False(enemy.TriggeredToPlayer);
        Assert.False(animator.GetBool("ToAim"));
    }

    [Fact]
    public void AnAttackIsAnnouncedAndShotTwoSecondsLater()
    {
        var (enemy, animator, weapon) = _f.Enemy();
        int attacking = 0, interrupted = 0;
        enemy.OnAttacking.Subscribe(() => attacking++);
        enemy.OnInterrupted.Subscribe(() => interrupted++);
        enemy.HandleSpotEntering();
        enemy.TriggerToPlayer();
        EnemyFixture.Run(1.1f); // the 1 s wait, counted while the player is in sight
        Assert.Equal(1, attacking);
        Assert.True(enemy.IsAttacking);
        EnemyFixture.Run(1.9f);
        Assert.Equal(0, weapon.Shots);
        EnemyFixture.Run(0.15f);
        Assert.Equal(1, weapon.Shots);
        Assert.True(animator.GetBool("Shoot"));
        Assert.Equal(1, interrupted);
        // The fresh 1 s wait ran through the 2 s wind-up: the next attack follows at once.
        Assert.Equal(2, attacking);
    }

    [Fact]
    public void APausedGuardNeitherAnnouncesNorShootsAndItsClocksStandStill()
    {
        var (enemy, _, weapon) = _f.Enemy(fireRate: 1.5f);
        int attacking = 0;
        enemy.OnAttacking.Subscribe(() => attacking++);
        enemy.HandleSpotEntering();
        EnemyFixture.Run(0.05f); // the level's first frame (it resumes the game)
        enemy.TriggerToPlayer(); // a 1 s wait and a 1.5 s fire delay from now
        _f.Level.PauseGame();
        var facing = enemy.Transform.WorldRotation;
        EnemyFixture.Run(3f);
        Assert.Equal(0, attacking);
        Assert.Equal(0f, enemy.AttackTimer.Time);
        Assert.False(enemy.Shooting.CanShoot); // the fire delay waits for the game too
        Assert.Equal(facing, enemy.Transform.WorldRotation);

        _f.Level.ResumeGame();
        EnemyFixture.Run(1.2f);
        Assert.Equal(0, attacking); // the wait is over, the fire delay not yet
        EnemyFixture.Run(0.5f);
        Assert.Equal(1, attacking);

        _f.Level.PauseGame(); // paused in the wind-up: the shot waits for the game
        EnemyFixture.Run(3f);
        Assert.Equal(0, weapon.Shots);
        _f.Level.ResumeGame();
        EnemyFixture.Run(2.1f);
        Assert.Equal(1, weapon.Shots);
    }

    [Fact]
    public void TheAttackClockStandsStillWhileThePlayerIsOutOfSight()
    {
        var (enemy, _, _) = _f.Enemy(yaw: 180f); // facing away from the player
        int attacking = 0;
        enemy.OnAttacking.Subscribe(() => attacking++);
        enemy.TriggerToPlayer();
        EnemyFixture.Run(4f);
        Assert.False(enemy.TargetInRange);
        Assert.Equal(0, attacking);
    }

    [Fact]
    public void AHitDuringTheWindUpCancelsTheShotAndRestartsTheWholeWait()
    {
        // A wait longer than the stun shows that the wait itself starts over.
        var (enemy, animator, weapon) = _f.Enemy(e => e._timeToShootMin = e._timeToShootMax = 2.5f);
        int attacking = 0, interrupted = 0;
        enemy.OnAttacking.Subscribe(() => attacking++);
        enemy.OnInterrupted.Subscribe(() => interrupted++);
        enemy.HandleSpotEntering();
        enemy.TriggerToPlayer();
        EnemyFixture.Run(2.6f);
        Assert.True(enemy.IsAttacking);
        EnemyFixture.Run(1f);
        enemy.Stats.TakeDamage(_f.Player, 10f);
        Assert.False(enemy.IsAttacking);
        Assert.Equal(1, interrupted);
        EnemyFixture.Run(2.4f);
        Assert.Equal(1, attacking);   // no new attack before the full new wait
        Assert.Equal(0, weapon.Shots);
        Assert.False(animator.GetBool("Shoot"));
        EnemyFixture.Run(0.2f);
        Assert.Equal(2, attacking);
    }

    [Fact]
    public void TheAttackClockRunsWhileStunnedAndTheAttackStartsAsTheStunEnds()
    {
        var (enemy, _, _) = _f.Enemy();
        int attacking = 0;
        enemy.OnAttacking.Subscribe(() => attacking++);
        enemy.HandleSpotEntering();
        enemy.TriggerToPlayer();
        EnemyFixture.Run(0.5f);
        enemy.Stats.TakeDamage(_f.Player, 10f); // fresh 1 s wait, 1.5 s stun
        Assert.True(enemy.IsStunned);
        EnemyFixture.Run(1.4f);
        Assert.Equal(0, attacking);
        Assert.True(enemy.AttackTimer.Finished);
        EnemyFixture.Run(0.15f);
        Assert.False(enemy.IsStunned);
        Assert.Equal(1, attacking);
    }

    [Fact]
    public void DeathRaisesOnInterruptedAndStopsTheEnemy()
    {
        var (enemy, _, _) = _f.Enemy(yaw: 40f);
        int interrupted = 0;
        enemy.OnInterrupted.Subscribe(() => interrupted++);
        enemy.HandleSpotEntering();
        enemy.TriggerToPlayer();
        EnemyFixture.Run(0.2f);
        enemy.Stats.TakeDamage(_f.Player, 999f);
        int afterHit = interrupted;
        var facing = enemy.Transform.Forward;
        EnemyFixture.Run(3f);
        Assert.Equal(2, afterHit); // the cancelled attack, then the death
        Assert.Equal(afterHit, interrupted);
        Assert.Equal(facing, enemy.Transform.Forward);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(0, true)]
    public void CreationSetsTheIdlePoseAndTheSittingStart(int idle, bool sitting)
    {
        var (_, animator, _) = _f.Enemy(e => { e._startIdleNum = idle; e._sitAtStart = sitting; });
        Assert.Equal(idle, animator.GetFloat("IdleNum"));
        Assert.Equal(sitting, animator.GetBool("Sitting"));
        Assert.Equal(sitting, animator.GetBool("Sit"));
    }

    [Fact]
    public void ARandomIdlePoseIsZeroOneOrTwoAndAllThreeComeUp()
    {
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++) seen.Add(_f.Enemy(e => e._startIdleNum = -1).Animator.GetFloat("IdleNum"));
        Assert.Equal(new HashSet<float> { 0f, 1f, 2f }, seen);
    }

    [Fact]
    public void SetParamSmoothStepsAtOnceAndStopsAtTheTarget()
    {
        var (enemy, animator, _) = _f.Enemy();
        int id = Animator.ParameterId("IdleNum");
        Runtime.Tick(0.1f);
        enemy.SetParamSmooth(0f, 1f, id, 0.5f);
        Assert.Equal(0.2f, animator.GetFloat(id), 1e-5f); // the first step with the last frame's delta
        EnemyFixture.Run(0.3f, 0.1f);
        Assert.Equal(0.8f, animator.GetFloat(id), 1e-5f);
        EnemyFixture.Run(0.5f, 0.1f);
        Assert.Equal(1f, animator.GetFloat(id));
    }

    [Fact]
    public void SpotExitSwitchesTheRagdollBodiesOffTwoSecondsLater()
    {
        var o = new SceneObject("Enemy", active: false);
        o.Add<EntityStats>();
        var bodyObject = new SceneObject("Body", parent: o);
        var body = bodyObject.Add(new Rigidbody());
        bodyObject.Add(new BoxCollider());
        new SceneObject("Ragdoll", parent: o).Add(new RagdollController { _muscles = [new RagdollController.Muscle { RigidBody = body }] });
        var enemy = o.Add<CommonEnemyBehaviour>();
        o.SetActive(true);
        enemy.HandleSpotExit();
        EnemyFixture.Run(1.9f);
        Assert.True(bodyObject.ActiveSelf);
        EnemyFixture.Run(0.2f);
        Assert.False(bodyObject.ActiveSelf);
    }
}
