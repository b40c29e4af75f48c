using Engine;
using Game.Core;
using Game.Services;
using Game.Tests.Core;
using Sdk;

namespace Game.Tests.Services;

/// <summary>An ad service the test drives by hand: it records requests and sends what the test says.</summary>
internal sealed class ScriptedAds : IAdService
{
    public Signal OnInitialized { get; } = new();
    public bool IsInitialized { get; private set; }
    public AdNotifications Interstitial { get; } = new();
    public AdNotifications Rewarded { get; } = new();
    public bool InterReady;
    public bool RewardReady { get; set; }
    public string? Key;
    public readonly List<(string Request, float At)> Requests = new();

    public void SetSdkKey(string key) => Key = key;
    public void Initialize()
    {
        Requests.Add(("init", Time.SinceStart));
        IsInitialized = true;
        OnInitialized.Invoke();
    }
    public void LoadInterstitial(string adUnitId) => Requests.Add(("load inter " + adUnitId, Time.SinceStart));
    public bool IsInterstitialReady(string adUnitId) => InterReady;
    public void ShowInterstitial(string adUnitId) => Requests.Add(("show inter " + adUnitId, Time.SinceStart));
    public void LoadRewarded(string adUnitId) => Requests.Add(("load reward " + adUnitId, Time.SinceStart));
    public bool IsRewardedReady(string adUnitId) => RewardReady;
    public void ShowRewarded(string adUnitId) => Requests.Add(("show reward " + adUnitId, Time.SinceStart));

    public List<float> TimesOf(string request) => Requests.Where(r => r.Request == request).Select(r => r.At).ToList();
}

public class AdsTests
{
    private static ScriptedAds StartGlue(TestGame game)
    {
        var ads = new ScriptedAds();
        GameServices.Ads = ads;
        ServiceSettings.Current = new ServiceSettings { SdkKey = "key-of-the-build", InterstitialAdUnitId = "inter-1", RewardedAdUnitId = "reward-1" };
        ServicesObject.Build().SetActive(true);
        Runtime.Tick(0.1f);
        return ads;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FailedLoadsAreRetriedAfter2And4And8SecondsAndASuccessStartsTheCountAgain(bool interstitial)
    {
        using var game = new TestGame();
        var ads = StartGlue(game);
        var format = interstitial ? ads.Interstitial : ads.Rewarded;
        string load = interstitial ? "load inter inter-1" : "load reward reward-1";
        Assert.Equal("key-of-the-build", ads.Key);
        Assert.Single(ads.TimesOf(load));

        var gaps = new List<float>();
        void FailAndWait()
        {
            int before = ads.TimesOf(load).Count;
            float failedAt = Time.SinceStart;
            format.OnLoadFailed.Invoke(interstitial ? "inter-1" : "reward-1", "no fill");
            for (int i = 0; i < 1000 && ads.TimesOf(load).Count == before; i++) Runtime.Tick(0.05f);
            gaps.Add(MathF.Round(ads.TimesOf(load)[^1] - failedAt, 1));
        }
        FailAndWait();
        FailAndWait();
        FailAndWait();
        format.OnLoaded.Invoke("x");
        FailAndWait();

        Assert.Equal(new[] { 2f, 4f, 8f, 2f }, gaps);
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f }, new[] { 1, 2, 3, 4, 5, 6, 9 }.Select(AdsManager.RetryDelay));
    }

    [Fact]
    public void ARewardedRequestWithoutAVideoWaitsForTheNextEarnedRewardAndCompletesInRequestOrder()
    {
        using var game = new TestGame();
        var ads = StartGlue(game);
        new SceneObject("Timer").Add<TimerAds>();
        var granted = new List<string>();
        TestGame.Frames(10, 0.5f);
        float timerBefore = TimerAds.Timer;

        AdsManager.ShowRewarded(ok => granted.Add("minigun " + ok), "getting_minigun");
        ads.Rewarded.OnHidden.Invoke("reward-1");   // closed early: nothing earned
        AdsManager.ShowRewarded(ok => granted.Add("triple " + ok), "triple_reward");
        Assert.Empty(granted);
        Assert.Equal(2, ads.TimesOf("show reward reward-1").Count);

        ads.Rewarded.OnRewardReceived.Invoke("reward-1");

        Assert.Equal(new[] { "minigun True", "triple True" }, granted);
        Assert.Equal(new[] { "getting_minigun", "triple_reward" },
            game.Analytics.Named("video_ads_watch").Select(e => (string)e.Parameters[1].Value));
        Assert.All(game.Analytics.Named("video_ads_watch"), e => Assert.Equal("rewarded", e.Parameters[0].Value));
        Assert.True(timerBefore > 0f);
        Assert.Equal(0f, TimerAds.Timer);
        Assert.Equal(0, AdsManager.PendingRewarded);
    }

    public enum Miss { DisplayFailed, ClosedEarly, NoGlue }

    [Theory]
    [InlineData(Miss.DisplayFailed, RewardedMiss.NotShown)]
    [InlineData(Miss.ClosedEarly, RewardedMiss.ClosedEarly)]
    [InlineData(Miss.NoGlue, RewardedMiss.NotShown)]
    public void ARewardedRequestThatHearsOfMissesIsGivenUpAndALaterRewardCompletesNothingOfIt(Miss how, RewardedMiss told)
    {
        using var game = new TestGame();
        var ads = how == Miss.NoGlue ? new ScriptedAds() : StartGlue(game);
        GameServices.Ads = ads;
        var heard = new List<string>();

        AdsManager.ShowRewarded(ok => heard.Add("minigun " + ok), "getting_minigun", miss => heard.Add("missed " + miss));
        AdsManager.ShowRewarded(ok => heard.Add("armour " + ok), "getting_armor"); // hears of no miss: waits as before
        if (how == Miss.DisplayFailed) ads.Rewarded.OnDisplayFailed.Invoke("reward-1", "no video loaded");
        if (how == Miss.ClosedEarly) ads.Rewarded.OnHidden.Invoke("reward-1");
        Assert.Equal(new[] { "missed " + told }, heard);
        Assert.Equal(1, AdsManager.PendingRewarded);
        if (how == Miss.NoGlue) return; // nothing would ever report a reward

        ads.Rewarded.OnRewardReceived.Invoke("reward-1");
        Assert.Equal(new[] { "missed " + told, "armour True" }, heard);
        Assert.Equal("getting_armor", (string)Assert.Single(game.Analytics.Named("video_ads_watch")).Parameters[1].Value);
    }

    [Fact]
    public void AnInterstitialBeforeThePacingTimerNeitherShowsNorCallsBackNorResetsTheTimer()
    {
        using var game = new TestGame();
        var ads = StartGlue(game);
        new SceneObject("Timer").Add<TimerAds>();
        ads.InterReady = true;
        int calls = 0;
        TestGame.Frames(100, 0.5f);  // 50 s

        AdsManager.ShowInterstitial(_ => calls++, "restart");
        Assert.Equal((0, 0, 0), (calls, ads.TimesOf("show inter inter-1").Count, AdsManager.PendingInterstitials));
        Assert.Equal(50f, TimerAds.Timer, 3);
        Assert.Empty(game.Analytics.Named("video_ads_watch"));

        TestGame.Frames(30, 0.5f);  // 65 s: due
        Assert.True(TimerAds.Finished);
        ads.InterReady = false;
        AdsManager.ShowInterstitial(_ => calls++, "restart");   // due, but nothing loaded: dropped
        Assert.Equal(0, AdsManager.PendingInterstitials);
        ads.InterReady = true;
        AdsManager.ShowInterstitial(ok => calls += ok ? 1 : 100, "loading_next_level");
        Assert.Single(ads.TimesOf("show inter inter-1"));
        ads.Interstitial.OnHidden.Invoke("inter-1");

        Assert.Equal(1, calls);
        Assert.False(TimerAds.Finished);
        var seen = Assert.Single(game.Analytics.Named("video_ads_watch"));
        Assert.Equal("ad_type=interstitial, placement=loading_next_level", RecordingAnalytics.Describe(seen.Parameters[..2]));
    }

    public enum Outcome { Watched, ClosedEarly, FailedToShow }

    [Theory]
    [InlineData(Outcome.Watched, 1)]
    [InlineData(Outcome.ClosedEarly, 0)]
    [InlineData(Outcome.FailedToShow, 0)]
    public void TimeStandsStillWhileAVideoShowsAndRunsAgainAfterEveryOutcome(Outcome outcome, int rewards)
    {
        using var game = new TestGame();
        var network = new LocalAdNetwork(new LocalAdSettings
        {
            LoadDelay = 0.3f, VideoSeconds = 2f, DisplayFailure = outcome == Outcome.FailedToShow,
        });
        GameServices.Ads = network;
        ServicesObject.Build().SetActive(true);
        GameManager.Initialize();
        new TestLevels(2).Open(1);
        for (int i = 0; i < 100 && !AdsManager.IsReadyReward; i++) Runtime.Tick(0.05f);
        Assert.True(AdsManager.IsReadyReward);
        int earned = 0;

        AdsManager.ShowRewarded(_ => earned++, "review");
        TestGame.Frames(3, 0.05f);
        if (outcome != Outcome.FailedToShow)
        {
            // The level's time controller leaves the freeze alone.
            Assert.Equal(0f, Time.Scale);
            var video = network.Showing!;
            if (outcome == Outcome.Watched)
                for (int i = 0; i < 100 && !video.Watched; i++) Runtime.Tick(0.05f);
            Assert.Equal(0f, Time.Scale);
            video.Button!.Click();
        }
        TestGame.Frames(3, 0.05f);

        Assert.Null(network.Showing);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(rewards, earned);
        Assert.Equal(rewards, game.Analytics.Named("video_ads_watch").Count());
        // A fresh video is on its way after a close.
        for (int i = 0; i < 100 && !AdsManager.IsReadyReward; i++) Runtime.Tick(0.05f);
        Assert.True(AdsManager.IsReadyReward);
    }

    [Fact]
    public void AnInterstitialOnRestartStaysOnScreenOverTheReloadedLevelWithTimeFrozenUntilClosed()
    {
        using var game = new TestGame();
        var network = new LocalAdNetwork(new LocalAdSettings { LoadDelay = 0.2f, VideoSeconds = 1f, SkipAfter = 0.5f });
        GameServices.Ads = network;
        ServicesObject.Build().SetActive(true);
        GameManager.Initialize();
        var first = new TestLevels(2).Open(1);
        for (int i = 0; i < 100 && !AdsManager.IsReadyInter; i++) Runtime.Tick(0.05f);
        TimerAds.Finished = true;
        bool closed = false;

        AdsManager.ShowInterstitial(ok => closed = ok, "restart");
        first.RestartLevel();
        TestGame.Frames(5, 0.05f);

        Assert.NotSame(first, LevelManager.Instance);
        Assert.NotNull(network.Showing);
        Assert.Equal(0f, Time.Scale);
        for (int i = 0; i < 100 && !network.Showing!.CanClose; i++) Runtime.Tick(0.05f);
        Assert.Equal(0f, Time.Scale);
        network.Showing!.Button!.Click();
        TestGame.Frames(3, 0.05f);

        Assert.True(closed);
        Assert.Equal(1f, Time.Scale);
        Assert.False(TimerAds.Finished);
        var seen = Assert.Single(game.Analytics.Named("video_ads_watch"));
        Assert.Equal("ad_type=interstitial, placement=restart", RecordingAnalytics.Describe(seen.Parameters[..2]));
    }
}
