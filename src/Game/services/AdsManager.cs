using Engine;

namespace Game.Services;

/// <summary>
/// The glue over the ad service. For now only the level manager's two preload requests exist,
/// and each just notes itself in the log; the ad service itself is wired in later.
/// </summary>
public sealed partial class AdsManager : Component
{
    /// <summary>Asks for one interstitial video to be loaded ahead of time (no callback).</summary>
    public static void LoadInterstitial() => Log.Info("Ads: interstitial preload requested");

    /// <summary>Asks for one rewarded video to be loaded ahead of time (no callback).</summary>
    public static void LoadRewarded() => Log.Info("Ads: rewarded preload requested");
}
