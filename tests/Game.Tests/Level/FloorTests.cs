using Engine;
using Game.Level;
using Game.Player;
using Game.Tests.Support;

namespace Game.Tests.Level;

public class FloorTests
{
    private readonly PlayerBehaviour _player;

    public FloorTests()
    {
        Runtime.Reset();
        Route.Level();
        _player = Route.Player(null); // stands still: tests move it along the circles by hand
    }

    [Fact]
    public void AFloorsGuardsRestUntilThePlayerIsOnItOrGlidesDownToIt()
    {
        var a = Route.Enemy("A");
        var b = Route.Enemy("B");
        var c = Route.Enemy("C");
        var start = Route.Common(new Vec3(0, 9, 0), 2f); // nobody on it
        var first = Route.Common(new Vec3(0, 6, 0), 2f, Route.Spot(0.1f, 0.2f, a));
        var second = Route.Common(new Vec3(0, 3, 0), 2f, Route.Spot(0.1f, 0.2f, b));
        var third = Route.Unlimited(Vec3.Zero, 2f, Vec3.Zero, Route.Spot(0f, 1f, c));
        start.NextSpot = first;
        first.NextSpot = second;
        second.NextSpot = third;
        bool[] AtRest() => [a.AtRest, b.AtRest, c.AtRest];
        Assert.Equal([true, true, true], AtRest());

        start.Enter(); // the start floor looks down on the first
        Assert.Equal([false, true, true], AtRest());
        first.Enter();
        Assert.Equal([false, true, true], AtRest());
        first.Exit(); // finished: the player glides down to the second
        Assert.Equal([false, false, true], AtRest());
        Assert.True(second.IsNear);
        Assert.False(third.IsNear);
    }

    [Fact]
    public void SpotsBecomeCurrentInOrderOneAtATimeAndTheFloorExitsOnce()
    {
        var a = Route.Enemy("A");
        var b = Route.Enemy("B");
        var c = Route.Enemy("C");
        var floor = Route.Common(Vec3.Zero, 2f, Route.Spot(0.1f, 0.2f, a), Route.Spot(0.3f, 0.4f, b), Route.Spot(0.6f, 0.7f, c));
        int exits = 0;
        floor.OnExit.Subscribe(() => exits++);
        var spots = floor.Spots;

        _player.At(floor, 0.05f);
        Route.Frames(1);
        Assert.Null(floor.CurrentSpot); // not entered: nothing happens
        floor.Enter();
        Route.Frames(1);
        Assert.Null(floor.CurrentSpot);

        // Jump far past all three starts: only the first becomes current.
        _player.At(floor, 0.9f);
        Route.Frames(2);
        Assert.Same(spots[0], floor.CurrentSpot);
        Assert.Equal(1, a.SpotEntered);
        Assert.Equal(0, b.SpotEntered);
        Assert.Same(spots[0], floor.SpotsLeft[0]); // still listed while current

        a.Kill();
        Assert.Null(floor.CurrentSpot);
        Assert.Equal(1, a.SpotExited);
        Assert.Equal(2, floor.SpotsLeft.Count);
        Route.Frames(1);
        Assert.Same(spots[1], floor.CurrentSpot);

        b.Kill();
        Route.Frames(1);
        Assert.Same(spots[2], floor.CurrentSpot);
        Assert.Equal(0, exits);
        c.Kill();
        Assert.Equal(1, exits);
        Assert.True(floor.IsFinished);
        Route.Frames(3);
        Assert.Equal(1, exits);
        Assert.Null(floor.CurrentSpot);
    }

    [Fact]
    public void ASpotStartingAtZeroIsTakenOnTheFirstFrameAfterEntering()
    {
        var floor = Route.Common(Vec3.Zero, 1f, Route.Spot(0f, 0.5f, Route.Enemy()));
        _player.At(floor, 0f);
        floor.Enter();
        Assert.Null(floor.CurrentSpot);
        Route.Frames(1);
        Assert.Same(floor.Spots[0], floor.CurrentSpot);
    }

    [Fact]
    public void AnEmptySpotIsClearedAtOnceAndTheNextIsTakenInTheSamePass()
    {
        var e = Route.Enemy();
        var floor = Route.Common(Vec3.Zero, 1f, Route.Spot(0f, 0.2f), Route.Spot(0.1f, 0.3f, e));
        int cleared = 0;
        floor.Spots[0].OnSpotCleared.Subscribe(() => cleared++);
        _player.At(floor, 0.15f);
        floor.Enter();
        Route.Frames(1);
        Assert.Equal(1, cleared);
        Assert.Same(floor.Spots[1], floor.CurrentSpot);
        Assert.Equal(1, e.SpotEntered);
    }

    [Fact]
    public void SightTimesZeroAndOneMarkTheSpotsEnds()
    {
        var early = Route.Enemy("early");
        var late = Route.Enemy("late");
        var spot = new SpotBehaviour(0.2f, 0.6f,
            new SpotBehaviour.SpotTarget(early, 0f), new SpotBehaviour.SpotTarget(late, 1f));
        var floor = Route.Common(Vec3.Zero, 1f, spot);
        floor.Enter();

        _player.SetDistance(spot.StartTime * floor.Path.PathLength);
        Assert.Equal(0.2f, floor.PlayerTime); // exactly on the spot's start
        Route.Frames(1);
        Assert.Same(spot, floor.CurrentSpot);
        Assert.Equal(0, early.Appeared); // exactly at the start is not past it
        _player.At(floor, 0.201f);
        Route.Frames(1);
        Assert.Equal(1, early.Appeared);
        Assert.Equal(0, late.Appeared);

        _player.At(floor, 0.599f);
        Route.Frames(1);
        Assert.Equal(0, late.Appeared);
        _player.At(floor, 0.601f);
        Route.Frames(2);
        Assert.Equal(1, late.Appeared);
        Assert.Equal(1, early.Appeared); // triggered once, however many frames pass
    }

    [Fact]
    public void SpeedFactorFollowsTheCurveAcrossTheCurrentSpot()
    {
        var floor = Route.Floor<CommonFloorBehaviour>(Vec3.Zero, 1f, Vec3.Zero, f =>
        {
            f._spots.Add(Route.Spot(0.2f, 0.6f, Route.Enemy()));
            f._speedCurve = FloatCurve.Linear((0f, 1f), (0.5f, 0.2f), (1f, 1f));
        });
        floor.Enter();
        _player.At(floor, 0.1f);
        Assert.Equal(1f, floor.SpeedMultiplier); // no current spot
        _player.At(floor, 0.3f);
        Route.Frames(1);
        Assert.Equal(0.6f, floor.SpeedMultiplier, 1e-3f); // a quarter of the span: halfway from 1 to 0.2
        _player.At(floor, 0.4f);
        Assert.Equal(0.2f, floor.SpeedMultiplier, 1e-3f);
    }

    [Fact]
    public void AMissingEnemyIsLoggedAndKeepsItsSpotFromClearing()
    {
        using var log = Log.Capture();
        var e = Route.Enemy();
        var floor = Route.Common(Vec3.Zero, 1f, Route.Spot(0f, 1f, e, null));
        Assert.Equal(1, log.Count("Enemy is missing in spot!"));
        floor.Enter();
        Route.Frames(1);
        e.Kill();
        Route.Frames(1);
        Assert.False(floor.IsFinished);
        Assert.Equal(1, floor.Spots[0].EnemiesLeft);
    }

    [Theory]
    [InlineData(0.02f, 36f, 0.99f, 0.01f, true)]   // the wrap from 0.99 to 0.01 passes the window 0.02 ± 0.05
    [InlineData(0.5f, 36f, 0.99f, 0.01f, false)]   // a window elsewhere is not touched by the wrap
    [InlineData(0.5f, 0f, 0.4f, 0.5f, true)]       // a zero-width window needs the time to reach it...
    [InlineData(0.5f, 0f, 0.4f, 0.49f, false)]     // ...from at most its sight time
    [InlineData(0.5f, 0f, 0.51f, 0.6f, false)]     // already past it
    public void UnlimitedFloorSightWindows(float sightTime, float sightAngle, float from, float to, bool triggered)
    {
        var e = Route.Enemy();
        var floor = Route.Unlimited(Vec3.Zero, 1f, Vec3.Zero, new SpotBehaviour(0f, 1f, new SpotBehaviour.SpotTarget(e, sightTime, sightAngle)));
        _player.At(floor, from);
        floor.Enter();
        Assert.Equal(1, e.SpotEntered); // the spot is entered with the floor
        _player.At(floor, to);
        Route.Frames(1);
        Assert.Equal(triggered ? 1 : 0, e.Appeared);
    }

    [Fact]
    public void UnlimitedFloorFinishesOnceWhenItsEnemiesAreDead()
    {
        var a = Route.Enemy();
        var b = Route.Enemy();
        var floor = Route.Unlimited(Vec3.Zero, 1f, Vec3.Zero, Route.Spot(0f, 1f, a, b));
        int exits = 0;
        floor.OnExit.Subscribe(() => exits++);
        floor.Enter();
        Assert.Equal(1f, floor.SpeedMultiplier);
        a.Kill();
        Assert.Equal(0, exits);
        b.Kill();
        Assert.Equal(1, exits);
        Assert.Equal(1, a.SpotExited);
    }

    [Theory]
    [InlineData(30f, 120f, 0.1f, 0.6f)]    // turned right by 90: a quarter turn plus a quarter
    [InlineData(30f, 30f, 0.1f, 0.35f)]    // not turned: a quarter turn
    [InlineData(120f, 30f, 0.1f, -0.4f)]   // d = −90: 0.25 − (−90 + 360)/360, backwards
    [InlineData(30f, 300f, 0.1f, 1.1f)]    // a left turn read in 0..360 is d = 270
    public void UnlimitedFloorGlideEndTime(float firstYaw, float secondYaw, float lastTime, float expected)
    {
        var first = Route.Unlimited(Vec3.Zero, 1f, new Vec3(0, firstYaw, 0), new SpotBehaviour());
        var second = Route.Floor<CommonFloorBehaviour>(new Vec3(0, 5, 0), 2f, new Vec3(0, secondYaw, 0));
        Assert.Equal(expected, first.GetBlendEndTime(first.Path, second.Path, 0.5f, lastTime), 1e-4f);
        // Its glide starts at the first circle's point and ends on the second circle at that end time.
        Near(first.Path.GetPointAtTime(lastTime), first.GetBlendPoint(first.Path, second.Path, 0f, lastTime));
        Near(second.Path.GetPointAtTime(expected), first.GetBlendPoint(first.Path, second.Path, 1f, lastTime));
    }

    [Fact]
    public void SetEnemiesSpreadsSightTimesEvenly()
    {
        var spot = new SpotBehaviour();
        spot.SetEnemies([Route.Enemy(), Route.Enemy(), Route.Enemy()]);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, spot.Enemies.Select(t => t.SightTime));
        Assert.All(spot.Enemies, t => Assert.Equal(0f, t.SightAngle));
        spot.SetEnemies([Route.Enemy()]);
        Assert.Equal(0f, Assert.Single(spot.Enemies).SightTime);
        var seven = new SpotBehaviour();
        seven.SetEnemies(Enumerable.Range(0, 7).Select(_ => (Game.Enemies.EnemyBehaviour)Route.Enemy()).ToArray());
        Assert.Equal(0.17f, seven.Enemies[1].SightTime); // 1/6 rounded to 2 decimals
    }

    private static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
