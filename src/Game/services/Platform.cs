using Engine;

namespace Game.Services;

/// <summary>
/// The notifications one ad format (interstitial or rewarded) sends, each with the ad unit it
/// concerns. They arrive on the main thread, in a later frame than the request.
/// </summary>
public sealed class AdNotifications
{
    public readonly Signal<string> OnLoaded = new();
    /// <summary>The unit and a short reason.</summary>
    public readonly Signal<string, string> OnLoadFailed = new();
    public readonly Signal<string> OnDisplayed = new();
    /// <summary>The unit and a short reason.</summary>
    public readonly Signal<string, string> OnDisplayFailed = new();
    /// <summary>The video was closed.</summary>
    public readonly Signal<string> OnHidden = new();
    public readonly Signal<string> OnClicked = new();
    public readonly Signal<string> OnRevenuePaid = new();
    /// <summary>Rewarded videos only: watched to the end.</summary>
    public readonly Signal<string> OnRewardReceived = new();
}

/// <summary>The ad mediation service as the game's ad glue uses it.</summary>
public interface IAdService
{
    /// <summary>Raised once the service has finished initialising.</summary>
    Signal OnInitialized { get; }
    bool IsInitialized { get; }
    AdNotifications Interstitial { get; }
    AdNotifications Rewarded { get; }

    void SetSdkKey(string key);
    void Initialize();

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId);
}

/// <summary>The social service: initialised once, told when the app comes to the front, and able to hide the game behind its own screens.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts the service; <paramref name="onInitialized"/> runs when done, <paramref name="onVisibilityChanged"/> whenever it shows (true) or hides (false) the game.</summary>
    void Initialize(Action onInitialized, Action<bool> onVisibilityChanged);
    void ActivateApp();
}

/// <summary>
/// Which outside services answer the game. The program plugs in the ones it runs with; until
/// then an ad service that has nothing to show and a social service that does nothing stand in,
/// so a scene opened on its own still runs.
/// </summary>
public static class GameServices
{
    public static IAdService Ads { get; set; } = new NoAdService();
    public static ISocialSdk Social { get; set; } = new NoSocialSdk();

    /// <summary>Back to the services of a fresh process (tests).</summary>
    internal static void Reset()
    {
        Ads = new NoAdService();
        Social = new NoSocialSdk();
    }
}

/// <summary>No ad network: initialises, never has a video, and every load fails.</summary>
public sealed class NoAdService : IAdService
{
    public Signal OnInitialized { get; } = new();
    public bool IsInitialized { get; private set; }
    public AdNotifications Interstitial { get; } = new();
    public AdNotifications Rewarded { get; } = new();

    public void SetSdkKey(string key) { }

    public void Initialize()
    {
        IsInitialized = true;
        OnInitialized.Invoke();
    }

    public void LoadInterstitial(string adUnitId) => Interstitial.OnLoadFailed.Invoke(adUnitId, "no ad network");
    public bool IsInterstitialReady(string adUnitId) => false;
    public void ShowInterstitial(string adUnitId) => Interstitial.OnDisplayFailed.Invoke(adUnitId, "no ad network");
    public void LoadRewarded(string adUnitId) => Rewarded.OnLoadFailed.Invoke(adUnitId, "no ad network");
    public bool IsRewardedReady(string adUnitId) => false;
    public void ShowRewarded(string adUnitId) => Rewarded.OnDisplayFailed.Invoke(adUnitId, "no ad network");
}

/// <summary>No social service: reports itself initialised at once and never hides the game.</summary>
public sealed class NoSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }

    public void Initialize(Action onInitialized, Action<bool> onVisibilityChanged)
    {
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp() { }
}
