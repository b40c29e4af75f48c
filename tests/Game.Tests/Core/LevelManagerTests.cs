using Engine;
using Game.Core;
using Game.Persistence;
using Game.Services;

namespace Game.Tests.Core;

public class LevelManagerTests
{
    private static (TestGame Game, TestLevels Levels) Setup(int levels = 10, int wrapTo = 1, int loop = 0, int current = 1)
    {
        var game = new TestGame();
        GameManager.Initialize();
        GameManager.LevelDataManager.LevelLoopNumber = loop;
        GameManager.LevelDataManager.CurrentLevelIndex = current;
        return (game, new TestLevels(levels, wrapTo));
    }

    private static string LevelEvents(TestGame game, string name) =>
        string.Join(" / ", game.Analytics.Named(name).Select(e => RecordingAnalytics.Describe(e.Parameters)));

    [Fact]
    public void TheLevelNumberKeepsGrowingAcrossLoops()
    {
        var (game, levels) = Setup(levels: 10, loop: 1);
        using var _ = game;

        var manager = levels.Open(3);

        Assert.Equal(13, manager.LevelNumber);
        Assert.Equal(1, manager.LevelLoopNumber);
    }

    [Fact]
    public void CreationPublishesTheManagerFixesTheFrameRateAndTheFirstFrameResumesTime()
    {
        var (game, levels) = Setup();
        using var _ = game;
        Time.TargetFrameRate = 30;
        Time.VSync = true;
        Time.Scale = 0.3f;
        var ads = new Game.Tests.Services.ScriptedAds();
        GameServices.Ads = ads;

        Scenes.Load(levels[1].Scene);
        var manager = LevelManager.Instance;
        int resumed = 0;
        manager.OnResumed.Subscribe(() => resumed++);
        Runtime.Tick(0.016f);

        Assert.Equal((60, false, true), (Time.TargetFrameRate, Time.VSync, Time.ScreenNeverSleeps));
        Assert.Equal((1f, 0.016f), (Time.Scale, Time.PhysicsStep));
        Assert.Equal(1, resumed);
        Assert.False(manager.GamePaused);
        // The level asks the ad glue to have one video of each kind loaded.
        Assert.Equal(new[] { "load inter " + AdsManager.InterstitialAdUnitId, "load reward " + AdsManager.RewardedAdUnitId },
            ads.Requests.Select(r => r.Request));
    }

    [Theory]
    [InlineData(10, 10, 1, 0, 1, 1)]  // the last level leads back to 1: one more loop
    [InlineData(3, 10, 1, 0, 4, 0)]   // an ordinary next level
    [InlineData(10, 10, 4, 2, 4, 3)]  // a catalogue that loops back to level 4
    public void CompletingSavesTheNextLevelAndLoopBeforeAnyoneHearsOfIt(
        int number, int count, int wrapTo, int loop, int nextIndex, int nextLoop)
    {
        var (game, levels) = Setup(levels: count, wrapTo: wrapTo, loop: loop);
        using var _ = game;
        var manager = levels.Open(number);
        int shownBefore = manager.LevelNumber;
        string? fileSeenByHandler = null;
        manager.OnLevelFinished.Subscribe(result => fileSeenByHandler = game.ReadSave());
        manager.StartLevel();

        manager.ComplateLevel();

        Assert.Equal((nextIndex, nextLoop), (GameManager.LevelDataManager.CurrentLevelIndex, manager.ActualLevelLoopNumber));
        Assert.Contains($"\"CurrentLevelIndex\":{nextIndex},\"LevelLoopNumber\":{nextLoop}", fileSeenByHandler);
        Assert.Equal(shownBefore, manager.LevelNumber);
        Assert.Equal(loop, manager.LevelLoopNumber);
        Assert.True(manager.LevelStarted && manager.LevelFinished);
    }

    [Fact]
    public void TheMoneyEarnedIsDrawnFrom80To110Inclusive()
    {
        var (game, levels) = Setup(levels: 2);
        using var _ = game;
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            Scenes.Load(levels[1].Scene);
            var manager = LevelManager.Instance;
            manager.ComplateLevel();
            Assert.InRange(manager.MoneysClaimed, 80, 110);
            seen.Add(manager.MoneysClaimed);
        }
        Assert.Contains(80, seen);
        Assert.Contains(110, seen);
        Assert.Equal(31, seen.Count);
    }

    [Theory]
    [InlineData(25, true, 12)]   // 12.5 s: halves go to even
    [InlineData(27, true, 14)]   // 13.5 s
    [InlineData(25, false, 12)]
    [InlineData(27, false, 14)]
    [InlineData(3, false, 2)]    // 1.5 s
    public void ThePlayTimeIsReportedInWholeSecondsRoundedHalfToEven(int halfSeconds, bool complete, int reported)
    {
        var (game, levels) = Setup();
        using var _ = game;
        var manager = levels.Open(1);
        manager.StartLevel();

        TestGame.Frames(halfSeconds, 0.5f);
        if (complete) manager.ComplateLevel(); else manager.FailLevel();

        var end = Assert.Single(game.Analytics.Named("Level_Finished"));
        Assert.Equal(reported, end.Parameters.Single(p => p.Key == "time").Value);
        Assert.Equal(complete ? "Victory" : "Defeat", end.Parameters.Single(p => p.Key == "result").Value);
    }

    [Fact]
    public void ThePlayTimerAddsScaledTimeOnlyAfterTheStartAndFreezesWhilePaused()
    {
        var (game, levels) = Setup();
        using var _ = game;
        var manager = levels.Open(1);

        TestGame.Frames(10, 0.5f);
        Assert.Equal(0f, manager.PlayTime);
        manager.StartLevel();
        TestGame.Frames(4, 0.5f);
        manager.PauseGame();
        Assert.Equal((0f, 0f), (Time.Scale, Time.PhysicsStep));
        TestGame.Frames(4, 0.5f);
        Assert.Equal(2f, manager.PlayTime);
        manager.ResumeGame();
        Assert.Equal(1f, Time.Scale);
        TestGame.Frames(2, 0.5f);
        Assert.Equal(3f, manager.PlayTime);
    }

    [Fact]
    public void ThePlayerDyingFailsTheLevelOnceWithoutSavingAndNothingAfterTheEndCounts()
    {
        var (game, levels) = Setup();
        using var _ = game;
        var manager = levels.Open(2);
        var results = new List<bool>();
        manager.OnLevelFinished.Subscribe(results.Add);
        manager.StartLevel();
        string before = game.ReadSave();

        TestLevels.Player.Die();
        TestLevels.Player.Die();
        manager.ComplateLevel();
        manager.FailLevel();
        manager.StartLevel();

        Assert.Equal(new[] { false }, results);
        Assert.Equal(before, game.ReadSave());
        Assert.Equal(1, GameManager.LevelDataManager.CurrentLevelIndex);
        Assert.Single(game.Analytics.Named("Level_Finished"));
        Assert.Single(game.Analytics.Named("Level_Started"));
    }

    [Fact]
    public void ThePlayerDyingAfterACompletionChangesNothing()
    {
        var (game, levels) = Setup();
        using var _ = game;
        var manager = levels.Open(1);
        var results = new List<bool>();
        manager.OnLevelFinished.Subscribe(results.Add);
        manager.StartLevel();
        manager.ComplateLevel();
        int money = manager.MoneysClaimed;

        TestLevels.Player.Die();

        Assert.Equal(new[] { true }, results);
        Assert.Equal(money, manager.MoneysClaimed);
    }

    [Fact]
    public void HandlersOfTheEndSeeTheLevelFinished()
    {
        var (game, levels) = Setup();
        using var _ = game;
        var manager = levels.Open(1);
        bool seen = false;
        manager.OnLevelFinished.Subscribe(_ => seen = manager.LevelFinished);
        manager.FailLevel();
        Assert.True(seen);
    }

    [Fact]
    public void FloorPositionsAreFoundByIdentityAndUnknownFloorsCountAsTheFirst()
    {
        var (game, levels) = Setup();
        using var _ = game;
        var manager = levels.Open(1);
        var floors = manager.Floors;

        Assert.Equal(2, manager.GetFloorIndex(floors[2]));
        Assert.Equal(0, manager.GetFloorIndex(TestLevels.StartFloor));
        Assert.Equal(0, manager.GetFloorIndex(null));
        floors[0] = floors[2];
        Assert.NotSame(manager.Floors[0], manager.Floors[2]);
    }

    [Fact]
    public void StartsAreCountedPerAbsoluteLevelNumberAndReportedWithThisStartIncluded()
    {
        var (game, levels) = Setup(levels: 10, loop: 1);
        using var _ = game;

        levels.Open(3).StartLevel();
        LevelManager.Instance.PauseGame();
        LevelManager.Instance.RestartLevel();
        Runtime.Tick(0.016f);
        Assert.Equal(1f, Time.Scale);
        LevelManager.Instance.StartLevel();

        var data = GameManager.LevelDataManager;
        Assert.Equal((2, 0), (data.GetLevelStartCount(13), data.GetLevelStartCount(3)));
        Assert.Equal("level_name=L3, level_number=13, level_count=1, level_loop=1 / level_name=L3, level_number=13, level_count=2, level_loop=1",
            LevelEvents(game, "Level_Started"));
        // The restart saved the first start.
        Assert.Contains("\"LevelStarts\":[{\"LevelNumber\":13,\"StartsCount\":1}]", game.ReadSave());
    }

    [Fact]
    public void ACompletionThatWrapsReportsTheOldLoopAndTheNextStartTheNewOne()
    {
        var (game, levels) = Setup(levels: 3);
        using var _ = game;
        var manager = levels.Open(3);
        manager.StartLevel();
        TestGame.Frames(9, 0.5f);

        manager.ComplateLevel();
        manager.LoadNextLevel();
        Runtime.Tick(0.016f);
        var next = LevelManager.Instance;
        next.StartLevel();

        Assert.NotSame(manager, next);
        Assert.Equal(levels[1], next.Level);
        Assert.Equal("level_name=L3, level_number=3, level_count=1, level_loop=0, result=Victory, time=4",
            LevelEvents(game, "Level_Finished"));
        Assert.Equal("level_name=L3, level_number=3, level_count=1, level_loop=0 / level_name=L1, level_number=4, level_count=1, level_loop=1",
            LevelEvents(game, "Level_Started"));
    }
}
