using System.Collections;
using Engine;

namespace Game.Services;

/// <summary>
/// The game's glue over the ad service. It starts the service, keeps one interstitial and one
/// rewarded video loaded (a failed load is tried again after 2, 4, 8, 16, 32 and then 64 scaled
/// seconds), shows them when the screens ask, freezes the game (time scale 0, written directly)
/// while a video is on screen and lifts it (1) after every close or reward, and turns the
/// service's notifications into the screens' completions: the callback, a reset of the
/// interstitial pacing and an analytics report.
/// <para>
/// A rewarded request is completed only by an earned reward. A request that says how it hears of
/// a miss (every screen's does) is given up when its video can't be shown or is closed before its
/// end: it leaves the queue and is told why, so the screen offers its buttons again, and a reward
/// earned later by another video completes nothing of it. A request without one stays queued and
/// is completed with the next earned reward, each queued request in the order made. An
/// interstitial request is honoured only when the pacing timer is due and a video is ready;
/// otherwise it is dropped without a callback.
/// </para>
/// One component lives on the services object kept across scene loads; the requests are static.
/// </summary>
public sealed class AdsManager : Component
{
    // One rewarded request: what runs on an earned reward, and who is told of a miss (may be null).
    private readonly record struct RewardedRequest(Action Completion, Action<RewardedMiss>? Missed);

    /// <summary>Raised when a rewarded video has loaded and after every rewarded request.</summary>
    public static readonly Signal UpdatingStateReward = new();

    // Authored: the ad units of the build (the services object takes them from the settings).
    public string Android_InterstitialAdUnitId = ServiceSettings.DefaultInterstitialUnit;
    public string Android_RewardedAdUnitId = ServiceSettings.DefaultRewardedUnit;
    // Kept for other platforms; the game always uses the pair above.
    public string IOS_InterstitialAdUnitId = ServiceSettings.DefaultInterstitialUnit;
    public string IOS_RewardedAdUnitId = ServiceSettings.DefaultRewardedUnit;

    public static string InterstitialAdUnitId = ServiceSettings.DefaultInterstitialUnit;
    public static string RewardedAdUnitId = ServiceSettings.DefaultRewardedUnit;

    private static readonly List<Action> _onInterReceived = new();
    private static readonly List<RewardedRequest> _onRewardedReceived = new();
    private static AdsManager? _live;

    private bool _setUp;
    // The service this component subscribed to (the program may plug in another later).
    private IAdService? _ads;
    internal int interstitialRetryAttempt;
    internal int rewardedRetryAttempt;

    /// <summary>The ad service's SDK key: a setting of the build, never logged.</summary>
    public static string SdkKey => ServiceSettings.Current.SdkKey;

    public static bool IsReadyInter => GameServices.Ads.IsInterstitialReady(InterstitialAdUnitId);
    public static bool IsReadyReward => GameServices.Ads.IsRewardedReady(RewardedAdUnitId);

    /// <summary>Requests waiting for an interstitial to close, and for a rewarded video to earn its reward.</summary>
    public static int PendingInterstitials => _onInterReceived.Count;
    public static int PendingRewarded => _onRewardedReceived.Count;

    /// <summary>Seconds before a load is tried again after <paramref name="attempt"/> failures in a row: 2^min(6, attempt).</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(6, Math.Max(0, attempt)));

    protected override void OnCreated()
    {
        InterstitialAdUnitId = Android_InterstitialAdUnitId;
        RewardedAdUnitId = Android_RewardedAdUnitId;
    }

    protected override void OnFirstFrame()
    {
        // The first copy (the one kept across loads) does the set-up; a copy in a later scene
        // removes itself with its object and must not subscribe a second time.
        if (_live != null && !_live.IsDestroyed) return;
        _live = this;
        var ads = _ads = GameServices.Ads;
        ads.OnInitialized.Subscribe(HandleSdkInitialized);
        ads.SetSdkKey(SdkKey);
        ads.Initialize();
    }

    protected override void OnDestroyed()
    {
        if (_live != this) return;
        _live = null;
        if (_ads is not { } ads) return;
        ads.OnInitialized.Unsubscribe(HandleSdkInitialized);
        if (!_setUp) return;
        Subscribe(ads, ads.Interstitial, false);
        Subscribe(ads, ads.Rewarded, false);
        ads.Rewarded.OnRewardReceived.Unsubscribe(HandleRewardReceived);
    }

    private void HandleSdkInitialized()
    {
        // The service may report itself initialised again when asked again (the analytics
        // start-up asks too): the handlers are subscribed once.
        if (_setUp || _ads is not { } ads) return;
        _setUp = true;
        // Interstitial set-up, then rewarded set-up.
        Subscribe(ads, ads.Interstitial, true);
        LoadInterstitial();
        Subscribe(ads, ads.Rewarded, true);
        ads.Rewarded.OnRewardReceived.Subscribe(HandleRewardReceived);
        LoadRewarded();
    }

    // Clicks and paid revenue are the service's to report; the game has nothing to do on them.
    private void Subscribe(IAdService ads, AdNotifications n, bool on)
    {
        bool inter = ReferenceEquals(n, ads.Interstitial);
        Action<string> loaded = inter ? HandleInterstitialLoaded : HandleRewardedLoaded;
        Action<string, string> failed = inter ? HandleInterstitialLoadFailed : HandleRewardedLoadFailed;
        Action<string> hidden = inter ? HandleInterstitialHidden : HandleRewardedHidden;
        Action<string, string> displayFailed = inter ? HandleDisplayFailed : HandleRewardedDisplayFailed;
        Toggle(n.OnLoaded, loaded, on);
        Toggle(n.OnLoadFailed, failed, on);
        Toggle(n.OnDisplayFailed, displayFailed, on);
        Toggle(n.OnHidden, hidden, on);
        Toggle(n.OnDisplayed, HandleDisplayed, on);
    }

    private static void Toggle<T>(SignalBase<T> signal, T handler, bool on) where T : Delegate
    {
        if (on) signal.Subscribe(handler);
        else signal.Unsubscribe(handler);
    }

    // ---- requests --------------------------------------------------------------------------

    public static void LoadInterstitial()
    {
        if (IsReadyInter) return;
        GameServices.Ads.LoadInterstitial(InterstitialAdUnitId);
    }

    public static void LoadRewarded()
    {
        if (IsReadyReward) return;
        GameServices.Ads.LoadRewarded(RewardedAdUnitId);
    }

    /// <summary>
    /// Shows an interstitial when the pacing timer is due and one is ready; <paramref name="onReceived"/>
    /// (may be null) gets true when it closes. Otherwise nothing happens and the callback is dropped.
    /// </summary>
    public static void ShowInterstitial(Action<bool>? onReceived, string placement)
    {
        if (!TimerAds.Finished || !IsReadyInter) return;
        _onInterReceived.Add(() =>
        {
            TimerAds.Reset();
            onReceived?.Invoke(true);
            AnalyticsEventsHandler.SendVideoAdWatched("interstitial", placement);
        });
        GameServices.Ads.ShowInterstitial(InterstitialAdUnitId);
    }

    /// <summary>
    /// Shows a rewarded video (asked of the service even when none is ready); <paramref name="onReceived"/>
    /// (may be null) gets true when a rewarded video earns its reward. With <paramref name="onMissed"/>
    /// the request is given up when its video can't be shown or is closed before its end, and
    /// <paramref name="onMissed"/> is told which (possibly before this call returns, when no ad
    /// service can answer at all); without it the request waits for a later earned reward.
    /// </summary>
    public static void ShowRewarded(Action<bool>? onReceived, string placement, Action<RewardedMiss>? onMissed = null)
    {
        _onRewardedReceived.Add(new RewardedRequest(() =>
        {
            onReceived?.Invoke(true);
            TimerAds.Reset();
            AnalyticsEventsHandler.SendVideoAdWatched("rewarded", placement);
        }, onMissed));
        // Without a glue subscribed to the service no answer would ever come: the video is not shown.
        if (_live is not { _setUp: true, IsDestroyed: false }) GiveUpRewarded(RewardedMiss.NotShown);
        else GameServices.Ads.ShowRewarded(RewardedAdUnitId);
        UpdatingStateReward.Invoke();
    }

    // ---- notifications -----------------------------------------------------------------------

    private void HandleInterstitialLoaded(string unit) => interstitialRetryAttempt = 0;

    private void HandleInterstitialLoadFailed(string unit, string reason)
    {
        interstitialRetryAttempt++;
        Log.Info($"Ads: interstitial load failed ({reason}); next try in {RetryDelay(interstitialRetryAttempt)} s");
        StartRoutine(Retry(RetryDelay(interstitialRetryAttempt), interstitial: true));
    }

    private void HandleRewardedLoaded(string unit)
    {
        rewardedRetryAttempt = 0;
        UpdatingStateReward.Invoke();
    }

    private void HandleRewardedLoadFailed(string unit, string reason)
    {
        rewardedRetryAttempt++;
        Log.Info($"Ads: rewarded load failed ({reason}); next try in {RetryDelay(rewardedRetryAttempt)} s");
        StartRoutine(Retry(RetryDelay(rewardedRetryAttempt), interstitial: false));
    }

    private static IEnumerator Retry(float seconds, bool interstitial)
    {
        yield return Wait.Seconds(seconds);
        if (interstitial) LoadInterstitial();
        else LoadRewarded();
    }

    private void HandleDisplayed(string unit) => Time.Scale = 0f;

    private void HandleInterstitialHidden(string unit)
    {
        LoadInterstitial();
        TimerAds.Reset();
        Time.Scale = 1f;
        foreach (var completion in TakeAll(_onInterReceived)) completion();
    }

    private void HandleRewardedHidden(string unit)
    {
        // Closed early or after the reward: either way the game goes on. The network reports the
        // reward before the close, so a request still waiting here was closed before its end.
        LoadRewarded();
        Time.Scale = 1f;
        GiveUpRewarded(RewardedMiss.ClosedEarly);
    }

    private void HandleRewardReceived(string unit)
    {
        LoadRewarded();
        TimerAds.Reset();
        Time.Scale = 1f;
        foreach (var request in TakeAll(_onRewardedReceived)) request.Completion();
    }

    private void HandleDisplayFailed(string unit, string reason) => Log.Info($"Ads: a video could not be shown ({reason})");

    private void HandleRewardedDisplayFailed(string unit, string reason)
    {
        HandleDisplayFailed(unit, reason);
        GiveUpRewarded(RewardedMiss.NotShown);
    }

    // The requests that hear of a miss leave the queue before they are told (one may ask again at
    // once, and that new request waits for its own video); the others stay queued.
    private static void GiveUpRewarded(RewardedMiss miss)
    {
        var given = _onRewardedReceived.FindAll(r => r.Missed != null);
        _onRewardedReceived.RemoveAll(r => r.Missed != null);
        foreach (var request in given) request.Missed!(miss);
    }

    // The completions run in the order they were queued; the list is emptied before they run, so
    // one that asks for another video queues it for the next close instead of being dropped.
    private static T[] TakeAll<T>(List<T> queue)
    {
        var batch = queue.ToArray();
        queue.Clear();
        return batch;
    }

    /// <summary>Back to the start-of-process state (tests).</summary>
    internal static void Reset()
    {
        _onInterReceived.Clear();
        _onRewardedReceived.Clear();
        UpdatingStateReward.Clear();
        InterstitialAdUnitId = ServiceSettings.DefaultInterstitialUnit;
        RewardedAdUnitId = ServiceSettings.DefaultRewardedUnit;
        _live = null;
    }
}

/// <summary>Why a rewarded request ended without a reward.</summary>
public enum RewardedMiss
{
    /// <summary>No video could be shown: none loaded (no network, no fill, still loading) or it failed to play.</summary>
    NotShown,
    /// <summary>The video was closed before its end.</summary>
    ClosedEarly,
}
