using Engine;
using Game.Services;
using Game.Tests.Core;
using Sdk;

namespace Game.Tests.Services;

public class ServiceStartupTests
{
    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 1)]
    public void TheSocialServiceIsStartedOnceAndReportsTheAppActiveOrOneError(bool fails, int activations, int errors)
    {
        using var game = new TestGame();
        var social = new LocalSocialSdk { FailInitialization = fails };
        GameServices.Social = social;
        using var log = Log.Capture();

        ServicesObject.Build().SetActive(true);
        Runtime.Tick(0.016f);

        Assert.Equal(activations, social.Activations);
        Assert.Equal(errors, log.Entries.Count(e => e.Level == LogLevel.Error));
        // Hidden behind the service's screens, the game stops; shown again, it runs.
        social.SetGameShown(false);
        Assert.Equal(0f, Time.Scale);
        social.SetGameShown(true);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void ASecondServicesObjectLeavesTheFirstInChargeAndTheGlueSubscribesOnce()
    {
        using var game = new TestGame();
        var network = new LocalAdNetwork(new LocalAdSettings { LoadDelay = 0.2f });
        GameServices.Ads = network;
        var social = new LocalSocialSdk();
        GameServices.Social = social;
        ServicesObject.Build().SetActive(true);
        TestGame.Frames(5);
        ServicesObject.Build().SetActive(true);
        TestGame.Frames(30);

        Assert.Single(Scenes.FindAll<AdsManager>());
        Assert.Equal(1, network.Interstitial.OnLoaded.Count);
        Assert.Equal(1, network.Rewarded.OnRewardReceived.Count);
        Assert.True(AdsManager.IsReadyInter && AdsManager.IsReadyReward);
        Assert.Equal(1, social.Activations);
    }

    [Fact]
    public void SettingsComeFromTheFileWithTheEnvironmentWinningAndTheKeyIsNeverWrittenOut()
    {
        using var game = new TestGame();
        string path = Path.Combine(game.DataDir, ServiceSettings.FileName);
        File.WriteAllText(path, """
            { "adSdkKey": "file-key-0123456789", "interstitialAdUnitId": "file-inter", "rewardedAdUnitId": "file-reward",
              "localAds": { "fillRate": 0.25, "loadFailure": true, "videoSeconds": 8 } }
            """);
        var env = new Dictionary<string, string?> { [ServiceSettings.RewardedUnitVariable] = "env-reward", ["TOWERBREACH_ADS_VIDEO_SECONDS"] = "3" };
        using var log = Log.Capture();

        var s = ServiceSettings.Load(path, n => env.GetValueOrDefault(n));
        var local = LocalAdSettings.From(s, n => env.GetValueOrDefault(n));
        ServiceSettings.Current = s;
        GameServices.Ads = new LocalAdNetwork(local);
        ServicesObject.Build().SetActive(true);
        TestGame.Frames(200, 0.05f);

        Assert.Equal(("file-key-0123456789", "file-inter", "env-reward"), (s.SdkKey, s.InterstitialAdUnitId, s.RewardedAdUnitId));
        Assert.Equal((0.25f, true, false, 3f), (local.FillRate, local.LoadFailure, local.DisplayFailure, local.VideoSeconds));
        Assert.DoesNotContain("file-key", s.ToString());
        Assert.NotEmpty(log.Entries);
        Assert.DoesNotContain(log.Messages, m => m.Contains("file-key"));
        Assert.DoesNotContain("file-key", local.ToString());
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"adSdkKey\": 42 }")]
    public void ABrokenSettingsFileIsReportedAndTheDefaultsStand(string text)
    {
        using var game = new TestGame();
        string path = Path.Combine(game.DataDir, ServiceSettings.FileName);
        File.WriteAllText(path, text);
        using var log = Log.Capture();

        var s = ServiceSettings.Load(path, _ => null);

        Assert.Equal(("", ServiceSettings.DefaultInterstitialUnit, ServiceSettings.DefaultRewardedUnit), (s.SdkKey, s.InterstitialAdUnitId, s.RewardedAdUnitId));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Theory]
    [InlineData(0f, false, "no fill")]
    [InlineData(1f, true, "network error")]
    public void LoadsThatFindNoVideoFailWithTheirReason(float fillRate, bool loadFailure, string reason)
    {
        using var game = new TestGame();
        var network = new LocalAdNetwork(new LocalAdSettings { LoadDelay = 0.1f, FillRate = fillRate, LoadFailure = loadFailure });
        var failures = new List<string>();
        network.Rewarded.OnLoadFailed.Subscribe((_, r) => failures.Add(r));
        network.Initialize();
        Runtime.Tick(0.016f);
        Runtime.Tick(0.016f);

        network.LoadRewarded("r");
        network.LoadRewarded("r");   // one load at a time
        TestGame.Frames(20, 0.016f);

        Assert.Equal(new[] { reason }, failures);
        Assert.False(network.IsRewardedReady("r"));
    }

    [Fact]
    public void AnInterstitialCanBeSkippedOnlyAfterItsSkipTimeAndARewardedOneClosedEarlyEarnsNothing()
    {
        using var game = new TestGame();
        var network = new LocalAdNetwork(new LocalAdSettings { LoadDelay = 0f, VideoSeconds = 4f, SkipAfter = 2f });
        var heard = new List<string>();
        foreach (var (n, kind) in new[] { (network.Interstitial, "inter"), (network.Rewarded, "reward") })
        {
            n.OnDisplayed.Subscribe(_ => heard.Add(kind + " shown"));
            n.OnHidden.Subscribe(_ => heard.Add(kind + " hidden"));
            n.OnRewardReceived.Subscribe(_ => heard.Add(kind + " earned"));
        }
        network.Initialize();
        TestGame.Frames(2);
        network.LoadInterstitial("i");
        network.LoadRewarded("r");
        TestGame.Frames(3);

        network.ShowInterstitial("i");
        TestGame.Frames(60, 0.025f);   // 1.5 s
        network.Showing!.Button!.Click();
        Assert.NotNull(network.Showing);
        TestGame.Frames(40, 0.025f);   // 2.5 s
        network.Showing!.Button!.Click();
        TestGame.Frames(2);
        network.ShowRewarded("r");
        TestGame.Frames(2);
        network.Showing!.Button!.Click();
        TestGame.Frames(2);

        Assert.Equal(new[] { "inter shown", "inter hidden", "reward shown", "reward hidden" }, heard);
    }

    [Fact]
    public void AVideoOnScreenTakesThePointerFromTheGameAndAClickOnItsButtonClosesIt()
    {
        using var game = new TestGame();
        var pointer = new ScriptedPointer();
        Runtime.PointerSource = pointer;
        var network = new LocalAdNetwork(new LocalAdSettings { LoadDelay = 0f, VideoSeconds = 1f });
        int hidden = 0, clicked = 0, paid = 0;
        network.Rewarded.OnHidden.Subscribe(_ => hidden++);
        network.Rewarded.OnClicked.Subscribe(_ => clicked++);
        network.Rewarded.OnRevenuePaid.Subscribe(_ => paid++);
        network.Initialize();
        TestGame.Frames(2);
        network.LoadRewarded("r");
        TestGame.Frames(3);
        network.ShowRewarded("r");
        TestGame.Frames(100, 0.02f);   // watched to the end
        var video = network.Showing!;
        UILayout.UpdateIfStale();
        var (min, max) = ScreenBounds(video.Button!.Object.Get<UIRect>()!);
        var onButton = (min + max) / 2f;

        pointer.Position = new Vec2(640f, 400f); // on the picture
        pointer.IsDown = true;
        TestGame.Frames(2);
        Assert.False(Pointer.IsDown);          // the game sees no press while the video shows
        pointer.IsDown = false;
        TestGame.Frames(2);
        Assert.NotNull(network.Showing);       // a press beside the button closes nothing
        Assert.Equal((1, 1), (clicked, paid));

        pointer.Position = onButton;
        pointer.IsDown = true;
        TestGame.Frames(2);
        pointer.IsDown = false;
        TestGame.Frames(3);

        Assert.Null(network.Showing);
        Assert.Equal(1, hidden);
        Assert.Same(pointer, Runtime.PointerSource);
        pointer.IsDown = true;
        Runtime.Tick(0.016f);
        Assert.True(Pointer.IsDown);
    }

    private static (Vec2 Min, Vec2 Max) ScreenBounds(UIRect rect)
    {
        Span<Vec3> corners = stackalloc Vec3[4];
        rect.GetWorldCorners(corners);
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vec2.Min(min, new Vec2(c.X, c.Y));
            max = Vec2.Max(max, new Vec2(c.X, c.Y));
        }
        return (min, max);
    }
}
