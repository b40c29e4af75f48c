using Engine;
using Game.Level;
using Game.Player;
using Game.Tests.Support;

namespace Game.Tests.Player;

public class PlayerBehaviourTests : PointerRouteTest
{
    [Theory]
    [InlineData(0.1f, 1f, new[] { 0.9f, 0.81f, 0.729f })]  // falls by the fraction dt of the gap each frame
    [InlineData(0.5f, 2f, new[] { 0f, 0f, 0f })]          // dt × acceleration ≥ 1: at the target at once
    public void SpeedFactorEasesTowardsItsTarget(float dt, float acceleration, float[] expected)
    {
        var start = Route.Common(Vec3.Zero, 3f);
        var player = Route.Player(start, p => p._acceleration = acceleration);
        Runtime.Tick(dt); // first frame: takes the start floor
        player.SetSpeedMultiplier(0f);
        float before = player.SpeedMultiplier;
        Assert.Equal(1f, before);
        foreach (float e in expected)
        {
            Runtime.Tick(dt);
            Assert.Equal(e, player.SpeedMultiplier, 1e-5f);
        }
    }

    [Fact]
    public void HoldingEasesTowardsSeventyPercentAndTheCircleIsFollowed()
    {
        var start = Route.Common(new Vec3(0, 2, 0), 3f);
        var player = Route.Player(start, p => p._speed = 2f);
        Assert.Equal(start.Path.GetPointAtTime(0f), player.Transform.Position); // placed on creation
        player.SetSpeedMultiplier(0.5f);
        _pointer.IsDown = true;
        Route.Frames(200);
        Assert.Equal(0.35f, player.SpeedMultiplier, 1e-3f);
        Assert.True(player.CurrentDistance > 0f);
        Assert.True(Vec3.Distance(start.Path.GetPointAtDistance(player.CurrentDistance), player.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(2f, 0.25f, 8)]
    [InlineData(4f, 0.125f, 32)]
    [InlineData(3f, 0.375f, 8)]
    public void GlideLastsTheTransitionTimeAndEndsOnTheNextCircle(float transition, float dt, int frames)
    {
        var first = Route.Common(Vec3.Zero, 3f);
        var second = Route.Common(new Vec3(0, 5, 0), 4f);
        first.NextSpot = second;
        var player = Route.Player(first, p => p._transitionTime = transition);
        Runtime.Tick(dt);
        Route.Frames(3, dt);
        Assert.True(player.CurrentDistance > 0f);

        player.SetSpot(second);
        Assert.False(player.CanMove);
        Assert.True(second.IsEntered);
        Assert.Same(second, player.CurrentFloor);
        int glided = 0;
        while (!player.CanMove && glided < 1000)
        {
            Runtime.Tick(dt);
            glided++;
        }
        Assert.Equal(frames, glided);
        // The last placement is the blend at exactly t = 1: the second circle's path time 0.
        Assert.Equal(second.Path.GetPointAtTime(0f), player.Transform.Position);
        Assert.Equal(0f, player.CurrentDistance);
        Assert.Equal(1f, player.SpeedMultiplier);
    }

    [Fact]
    public void LevelStartGlidesToTheFirstFloorAndFinishingTheLastFloorCompletesOnce()
    {
        var start = Route.Common(new Vec3(0, 8, 0), 3f);
        var enemy = Route.Enemy();
        var floor = Route.Common(new Vec3(0, 5, 0), 3f, Route.Spot(0f, 1f, enemy));
        start.NextSpot = floor;
        var player = Route.Player(start, p => p._transitionTime = 1f);
        int finished = 0;
        bool? result = null;
        _level.OnLevelFinished.Subscribe(r => { finished++; result = r; });

        Route.Frames(5);
        Assert.Same(start, player.CurrentFloor);
        Assert.True(start.IsEntered);
        _level.StartLevel();
        Assert.Same(floor, player.CurrentFloor);
        Route.Frames(12);
        Assert.True(player.CanMove);
        Assert.Same(floor.Spots[0], floor.CurrentSpot);

        enemy.Kill();
        Assert.Equal(1, finished);
        Assert.True(result);
        var where = player.Transform.Position;
        float distance = player.CurrentDistance;
        Route.Frames(10);
        Assert.Equal(1, finished);
        Assert.Equal(where, player.Transform.Position); // stopped after the win
        Assert.Equal(distance, player.CurrentDistance);
    }

    [Fact]
    public void FinishingAFloorGlidesToItsNextFloor()
    {
        var start = Route.Common(new Vec3(0, 8, 0), 3f);
        var a = Route.Enemy();
        var first = Route.Common(new Vec3(0, 5, 0), 3f, Route.Spot(0f, 1f, a));
        var second = Route.Common(new Vec3(0, 0, 0), 3f, Route.Spot(0.5f, 1f, Route.Enemy()));
        start.NextSpot = first;
        first.NextSpot = second;
        var player = Route.Player(start, p => p._transitionTime = 0.5f);
        Route.Frames(1);
        _level.StartLevel();
        Route.Frames(10);
        a.Kill();
        Assert.Same(second, player.CurrentFloor);
        Assert.False(player.CanMove);
        Assert.False(_level.LevelFinished);
        Route.Frames(6);
        Assert.True(player.CanMove);
    }

    [Fact]
    public void AnUnlimitedFloorThatFinishedWhileBeingEnteredIsStillLeft()
    {
        var start = Route.Common(new Vec3(0, 8, 0), 3f);
        var empty = Route.Unlimited(new Vec3(0, 5, 0), 3f, Vec3.Zero, new SpotBehaviour());
        var last = Route.Common(Vec3.Zero, 3f, Route.Spot(0f, 1f, Route.Enemy()));
        start.NextSpot = empty;
        empty.NextSpot = last;
        var player = Route.Player(start, p => p._transitionTime = 0.5f);
        Route.Frames(1);
        _level.StartLevel();
        Assert.True(empty.IsFinished); // finished inside its own Enter, before the player listened
        Route.Frames(6);
        Assert.Same(last, player.CurrentFloor);
    }

    [Fact]
    public void LeavingAnUnlimitedFloorForAnotherKeepsCirclingForward()
    {
        var first = Route.Unlimited(Vec3.Zero, 2f, Vec3.Zero, Route.Spot(0f, 1f, Route.Enemy()));
        var second = Route.Unlimited(new Vec3(0, -4, 0), 3f, new Vec3(0, 90, 0), Route.Spot(0f, 1f, Route.Enemy()));
        var player = Route.Player(first, p => p._transitionTime = 0.5f);
        Route.Frames(1);
        player.At(first, 0.1f);
        player.SetSpot(second);
        while (!player.CanMove) Runtime.Tick(0.1f);
        // End time 0.1 + 0.25 + 90/360 on the second circle.
        Assert.Equal(0.6f * second.Path.PathLength, player.CurrentDistance, 1e-3f);
    }

    [Fact]
    public void DeathDuringAGlideFiresDeadAndHandsTheBodyToTheRagdollAfterTheGlideGoesOn()
    {
        var first = Route.Common(Vec3.Zero, 3f);
        var second = Route.Common(new Vec3(0, 5, 0), 3f);
        Animator animator = null!;
        Game.Bodies.RagdollController ragdoll = null!;
        var player = Route.Player(first, p => p._transitionTime = 2f, health: 3f, parts: o =>
        {
            animator = WithAnimator(o);
            // The player's ragdoll waits for the death animation: it does not go limp on the death itself.
            ragdoll = new SceneObject("Ragdoll", parent: o).Add(new Game.Bodies.RagdollController { _killOnDeath = false });
        });
        Route.Frames(1);
        player.SetSpot(second);
        Route.Frames(2);
        player.Stats.TakeDamage(null, 1f);
        Assert.True(animator.GetBool("Hitted"));
        player.Stats.TakeDamage(null, 5f);
        _level.FailLevel(); // as the level manager does on the player's death
        Assert.True(animator.GetBool("Dead"));
        Assert.Equal(0f, animator.GetLayerWeight(2));
        Route.Frames(10);
        Assert.False(player.CanMove); // the glide still runs
        Assert.Equal(Game.Bodies.RagdollState.Kinemathic, ragdoll.State);
        Route.Frames(3); // 1.15 s after death
        Assert.Equal(Game.Bodies.RagdollState.Death, ragdoll.State);
        Route.Frames(10);
        Assert.True(player.CanMove);
        Assert.Equal(second.Path.GetPointAtTime(0f), player.Transform.Position);
    }

    [Fact]
    public void TheAimingLayerFadesInOverOneSecondAfterTheStart()
    {
        var start = Route.Common(Vec3.Zero, 3f);
        Animator animator = null!;
        Route.Player(start, parts: o => animator = WithAnimator(o));
        Route.Frames(1);
        _level.StartLevel();
        Assert.True(animator.GetBool("ToIdle"));
        Assert.Equal(0.1f, animator.GetLayerWeight(1), 1e-4f); // first step at once, with the last frame's delta
        Route.Frames(4, 0.1f);
        Assert.Equal(0.5f, animator.GetLayerWeight(1), 1e-4f);
        Route.Frames(5, 0.1f);
        Assert.Equal(1f, animator.GetLayerWeight(1));
    }

    // A controller with the parameters and layers the player drives; no transitions, so triggers stay set.
    private static Animator WithAnimator(SceneObject player)
    {
        var controller = new AnimatorController();
        foreach (var trigger in new[] { "ToIdle", "Hitted", "Dead", "Shoot" }) controller.AddTrigger(trigger);
        controller.AddFloat("VerticalAim");
        controller.BaseLayer.AddState("Hang", new PoseClip("Hang", 1f, loop: true));
        for (int i = 1; i <= 3; i++) controller.AddLayer("Layer" + i);
        var animator = new SceneObject("Model", parent: player).Add<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
