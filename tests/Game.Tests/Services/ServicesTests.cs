using Engine;
using Game.Core;
using Game.Services;
using Game.Tests.Core;
using Sdk;

namespace Game.Tests.Services;

public class ServicesTests
{
    private static TimerAds TimerInScene()
    {
        var o = new SceneObject("Timer Ads", active: false);
        var timer = o.Add<TimerAds>();
        o.SetActive(true);
        return timer;
    }

    [Fact]
    public void TheInterstitialIsDueOnlyOnTheFirstFramePast60RealSecondsEvenWhenPaused()
    {
        using var game = new TestGame();
        TimerInScene();
        Time.Scale = 0f;

        TestGame.Frames(599, 0.1f);   // 59.9 s
        Assert.False(TimerAds.Finished);
        int frames = 0;
        while (!TimerAds.Finished && frames < 10)
        {
            Runtime.Tick(0.1f);
            frames++;
        }

        Assert.True(TimerAds.Finished);
        Assert.InRange(TimerAds.Timer, 60f, 60.1f);
        Assert.True(TimerAds.Timer > 60f);
        // Due stays due, and the timer stops growing.
        float at = TimerAds.Timer;
        TestGame.Frames(100, 0.1f);
        Assert.Equal((true, at), (TimerAds.Finished, TimerAds.Timer));
    }

    [Fact]
    public void Exactly60SecondsIsNotYetPastTheInterval()
    {
        using var game = new TestGame();
        TimerInScene();
        TestGame.Frames(120, 0.5f);
        Assert.Equal(60f, TimerAds.Timer);
        Assert.False(TimerAds.Finished);
        Runtime.Tick(0.5f);
        Assert.True(TimerAds.Finished);
    }

    [Fact]
    public void AResetAt50SecondsPutsTheNextInterstitial60SecondsLaterAndAHoldStopsTheCount()
    {
        using var game = new TestGame();
        TimerInScene();
        TestGame.Frames(100, 0.5f);
        TimerAds.Reset();
        TestGame.Frames(110, 0.5f);   // 55 s after the reset
        TimerAds.Pause();
        TestGame.Frames(100, 0.5f);
        Assert.Equal((55f, false), (TimerAds.Timer, TimerAds.Finished));
        TimerAds.UnPause();
        TestGame.Frames(11, 0.5f);
        Assert.True(TimerAds.Finished);
    }

    private static (TestGame Game, LevelManager Manager) Level(int number, int loop)
    {
        var game = new TestGame();
        GameManager.Initialize();
        GameManager.LevelDataManager.LevelLoopNumber = loop;
        var manager = new TestLevels(4).Open(number);
        return (game, manager);
    }

    [Fact]
    public void DebugLinesEchoEachEventAndItsParametersInOrder()
    {
        var (game, _) = Level(2, 1);
        using var __ = game;
        AnalyticsEventsHandler.HasConnection = () => false;
        using var log = Log.Capture();

        AnalyticsEventsHandler.SendWeaponBought("Golden Gun");
        AnalyticsEventsHandler.SendVideoAdWatched("rewarded", "triple_reward");

        Assert.Equal(new[]
        {
            "weapon_bought", "name : Golden Gun",
            "video_ads_watch", "ad_type : rewarded", "placement : triple_reward", "result : watched",
            "connection : False", "level_name : L2", "level_loop : 1",
        }, log.Messages);

        AnalyticsEventsHandler.DebugEnabled = false;
        AnalyticsEventsHandler.SendWeaponBought("Rifle");
        Assert.Equal(9, log.Entries.Count);
        Assert.Equal(3, game.Analytics.Events.Count);
    }

    [Fact]
    public void ParameterValuesKeepTheirTypes()
    {
        var (game, manager) = Level(3, 0);
        using var __ = game;
        AnalyticsEventsHandler.HasConnection = () => true;

        manager.StartLevel();
        AnalyticsEventsHandler.SendVideoAdWatched("interstitial", "restart");

        var start = game.Analytics.Events[0].Parameters;
        Assert.Equal(new object[] { "L3", 3, 1, 0 }, start.Select(p => p.Value));
        var video = game.Analytics.Events[1].Parameters;
        Assert.Equal(new[] { "ad_type", "placement", "result", "connection", "level_name", "level_loop" }, video.Select(p => p.Key));
        Assert.Equal(true, video[3].Value);
    }

    [Fact]
    public void TheLocalServiceAppendsOneJsonLinePerEventInTheDataFolder()
    {
        using var game = new TestGame();
        var service = new LocalAnalyticsService();

        service.ReportEvent("Level_Finished", new EventParameters()
            .Add("level_name", "Level #1 \"roof\"").Add("level_number", 4).Add("result", "Victory").Add("connection", false));
        service.ReportEvent("weapon_bought", new EventParameters().Add("name", "Pistol"));

        Assert.Equal(new[]
        {
            "{\"name\":\"Level_Finished\",\"parameters\":{\"level_name\":\"Level #1 \\\"roof\\\"\",\"level_number\":4,\"result\":\"Victory\",\"connection\":false}}",
            "{\"name\":\"weapon_bought\",\"parameters\":{\"name\":\"Pistol\"}}",
        }, File.ReadAllLines(Path.Combine(game.DataDir, LocalAnalyticsService.FileName)));
    }

    [Fact]
    public void TheAnalyticsFileMovesAsideAtItsCapAcrossLaunches()
    {
        using var game = new TestGame();
        long cap = LocalAnalyticsService.MaxFileBytes;
        LocalAnalyticsService.MaxFileBytes = 2048;
        try
        {
            for (int launch = 0; launch < 20; launch++)
            {
                var service = new LocalAnalyticsService();
                for (int i = 0; i < 10; i++) service.ReportEvent("Level_Started", new EventParameters().Add("level_number", launch * 10 + i));
            }
            string file = Path.Combine(game.DataDir, LocalAnalyticsService.FileName);
            Assert.InRange(new FileInfo(file).Length, 1, 2048 + 200);
            Assert.InRange(new FileInfo(Path.Combine(game.DataDir, "analytics.prev.jsonl")).Length, 2048, 2048 + 200);
            Assert.EndsWith("\"level_number\":199}}", File.ReadAllLines(file)[^1]);
        }
        finally
        {
            LocalAnalyticsService.MaxFileBytes = cap;
        }
    }

    [Fact]
    public void AnUnwritableAnalyticsFileIsReportedOnceAndNeverStopsTheGame()
    {
        using var game = new TestGame();
        string blocker = Path.Combine(game.DataDir, "blocker");
        File.WriteAllText(blocker, "");
        DataFolder.Override(Path.Combine(blocker, "data"));
        var service = new LocalAnalyticsService();
        using var log = Log.Capture();

        for (int i = 0; i < 3; i++) service.ReportEvent("weapon_bought", new EventParameters().Add("name", "Pistol"));

        Assert.Single(log.Messages);
    }

    [Fact]
    public void OnlyTheFirstServicesObjectIsKeptAcrossLoads()
    {
        using var game = new TestGame();
        Scenes.Register("a", _ => new SceneObject("Services").Add<AnalitycsHandler>());
        Scenes.Load("a");
        Scenes.Load("a");
        Scenes.Load("a");

        var kept = Scenes.FindAll<AnalitycsHandler>();
        Assert.Single(kept);
        Assert.Same(Scenes.Persistent, kept[0].Object.Scene);
    }
}
