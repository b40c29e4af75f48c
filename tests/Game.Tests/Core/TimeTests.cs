using Engine;
using Game.Core;

namespace Game.Tests.Core;

public class TimeTests
{
    [Fact]
    public void ATimerFinishesAtItsCoolDownAndStopsGrowing()
    {
        var timer = new MyTimer(2f, 0f, true);
        for (int i = 0; i < 3; i++) timer.Tick(0.5f);
        Assert.False(timer.Finished);
        timer.Tick(0.5f);
        Assert.True(timer.Finished);
        timer.Tick(0.5f);
        Assert.Equal(2f, timer.Time);

        timer.Reset();
        Assert.Equal((0f, true, false), (timer.Time, timer.IsActive, timer.Finished));
    }

    [Fact]
    public void AnInactiveTimerNeverFinishesUntilStarted()
    {
        var timer = new MyTimer(2f, 0f, false);
        for (int i = 0; i < 10; i++) timer.Tick(0.5f);
        Assert.False(timer.Finished);
        timer.Start();
        for (int i = 0; i < 4; i++) timer.Tick(0.5f);
        Assert.True(timer.Finished);
    }

    [Fact]
    public void StoppingHoldsTheTimeAndAResetRunsTheWholeCoolDownAgain()
    {
        var timer = new MyTimer(1f, 0f, true);
        var watch = new StopWatch(0f, true);
        void Tick(float dt) { timer.Tick(dt); watch.Tick(dt); }

        Tick(0.5f);
        timer.Stop();
        watch.Stop();
        Tick(5f);
        Assert.Equal((0.5f, false, 0.5f), (timer.Time, timer.Finished, watch.Time));

        timer.Start();
        watch.Start();
        Tick(0.5f);
        Assert.Equal((true, 1f), (timer.Finished, watch.Time));

        // Round again: reset, then the full cool-down before it is finished once more.
        timer.Reset();
        watch.Reset();
        Tick(0.75f);
        Assert.Equal((false, 0.75f), (timer.Finished, watch.Time));
        Tick(0.25f);
        Assert.True(timer.Finished);
        timer.CoolDown = 3f;
        Assert.False(timer.Finished);
    }

    [Theory]
    [InlineData(2.9f, false)]
    [InlineData(3f, true)]
    [InlineData(3.1f, true)]
    public void AStopwatchChecksForAtLeastTheAskedTime(float time, bool check)
    {
        var watch = new StopWatch(time, false);
        watch.Tick(5f);
        Assert.Equal(check, watch.Check(3f));
        watch.Start();
        watch.Tick(1f);
        Assert.Equal(time + 1f, watch.Time);
    }

    private static (TestGame Game, LevelManager Manager, TimeController Controller) Level()
    {
        var game = new TestGame();
        GameManager.Initialize();
        var manager = new TestLevels(2).Open(1);
        return (game, manager, TimeController.Instance);
    }

    [Fact]
    public void ATransitionIsLinearOverRealSecondsWithThePhysicsStepFollowing()
    {
        var (game, _, controller) = Level();
        using var __ = game;
        int changes = 0;
        controller.OnChanged.Subscribe(() => changes++);

        controller.SetTargetTimeScale(0.2f, 0.3f);
        var scales = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Runtime.Tick(0.1f);
            scales.Add(Time.Scale);
            Assert.Equal(Time.Scale * 0.016f, Time.PhysicsStep, 6);
        }

        Assert.Equal(new[] { 0.7333f, 0.4667f, 0.2f, 0.2f }, scales.Select(s => MathF.Round(s, 4)));
        Assert.Equal(4, changes);
    }

    [Theory]
    [InlineData(5f, 5f, 1f, 1f)]        // both clamped to 1
    [InlineData(0f, 0.5f, 0.01f, 0.5f)]  // a target of 0 becomes 0.01
    [InlineData(0.5f, 0f, 0.5f, 0.01f)]  // a zero duration becomes 0.01 s
    public void TransitionRequestsAreClamped(float val, float speed, float target, float duration)
    {
        var (game, _, controller) = Level();
        using var __ = game;
        controller.SetTimeScaleInstant(0.5f);
        controller.SetTargetTimeScale(val, speed);

        // Half the duration covers half the way; the whole duration arrives.
        float dt = duration / 2f;
        Runtime.Tick(dt);
        Assert.Equal((0.5f + target) / 2f, Time.Scale, 4);
        Runtime.Tick(dt);
        Assert.Equal(target, Time.Scale, 5);
    }

    [Fact]
    public void PausingDuringATransitionDropsItAndResumingGives1AtOnce()
    {
        var (game, manager, controller) = Level();
        using var __ = game;
        controller.SetTargetTimeScale(0.2f, 1f);
        Runtime.Tick(0.25f);
        Assert.Equal(0.8f, Time.Scale, 4);

        manager.PauseGame();
        Assert.Equal((0f, 0f, true), (Time.Scale, Time.PhysicsStep, manager.GamePaused));
        TestGame.Frames(5, 0.1f);
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(0, Runtime.LastFramePhysicsSteps);

        manager.ResumeGame();
        Assert.Equal(1f, Time.Scale);
        TestGame.Frames(5, 0.1f);
        Assert.Equal((1f, 0.016f), (Time.Scale, Time.PhysicsStep));
    }

    [Fact]
    public void ASlowMotionPeriodThatRunsOutUnderThePauseScreenLeavesTheGamePaused()
    {
        var (game, manager, controller) = Level();
        using var __ = game;
        controller.SetTimeScalePeriod(0.2f, 0.1f, 0.1f, 0.5f);
        TestGame.Frames(2, 0.1f);

        manager.PauseGame();
        TestGame.Frames(20, 0.1f);   // the period's real seconds run out meanwhile
        Assert.Equal((0f, 0f, true), (Time.Scale, Time.PhysicsStep, manager.GamePaused));

        manager.ResumeGame();
        TestGame.Frames(20, 0.1f);
        Assert.Equal((1f, 0.016f), (Time.Scale, Time.PhysicsStep));
    }

    [Fact]
    public void ASlowMotionPeriodGoesInHoldsForRealSecondsAndComesBackOut()
    {
        var (game, _, controller) = Level();
        using var __ = game;

        controller.SetTimeScalePeriod(0.2f, 0.3f, 0.6f, 1f);
        TestGame.Frames(3, 0.1f);
        Assert.Equal(0.2f, Time.Scale, 4);
        TestGame.Frames(6, 0.1f);   // 0.9 s real: still held
        Assert.Equal(0.2f, Time.Scale, 4);
        TestGame.Frames(1, 0.1f);   // the period ends here and the way out starts next frame
        TestGame.Frames(3, 0.1f);
        Assert.Equal(0.6f, Time.Scale, 4);
        TestGame.Frames(3, 0.1f);
        Assert.Equal(1f, Time.Scale, 5);
    }

    [Fact]
    public void ANewPeriodReplacesARunningOneAndAloneBringsTheScaleBack()
    {
        var (game, _, controller) = Level();
        using var __ = game;

        controller.SetTimeScalePeriod(0.5f, 0.1f, 0.1f, 0.5f);
        TestGame.Frames(3, 0.1f);
        controller.SetTimeScalePeriod(0.2f, 0.1f, 0.1f, 2f);
        TestGame.Frames(10, 0.1f);  // the first period's end has passed: no return to 1
        Assert.Equal(0.2f, Time.Scale, 4);
        TestGame.Frames(12, 0.1f);
        Assert.Equal(1f, Time.Scale, 5);
    }

    [Fact]
    public void AfterTheLevelEndsSlowMotionIsRefusedAndTheScaleRisesTo1WithinASecond()
    {
        var (game, manager, controller) = Level();
        using var __ = game;
        controller.SetTimeScalePeriod(0.1f, 0.1f, 1f, 5f);
        TestGame.Frames(2, 0.1f);
        Assert.Equal(0.1f, Time.Scale, 4);

        manager.FailLevel();
        controller.SetTimeScalePeriod(0.3f, 0.1f, 0.1f, 0.2f);
        controller.SetTargetTimeScale(0.05f, 0.1f);
        TestGame.Frames(5, 0.1f);
        Assert.Equal(0.55f, Time.Scale, 4);
        TestGame.Frames(5, 0.1f);
        Assert.Equal(1f, Time.Scale, 5);
        TestGame.Frames(60, 0.1f);  // the first period's end is refused as well
        Assert.Equal(1f, Time.Scale);

        // Instant changes still work: the pause screen stays usable after the end.
        manager.PauseGame();
        Assert.Equal(0f, Time.Scale);
    }
}
