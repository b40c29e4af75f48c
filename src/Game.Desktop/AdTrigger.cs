using Engine;
using Game.Services;

namespace Game.Desktop;

/// <summary>
/// `--show-ad KIND`: once a video of that kind has loaded (and, for an interstitial, the pacing
/// timer is due), asks the ad glue to show it once, with the placement "review", and logs the result.
/// </summary>
internal sealed class AdTrigger : Component
{
    private bool _rewarded;
    private bool _asked;

    public static void Install(string kind)
    {
        var o = new SceneObject("Ad Trigger", active: false);
        o.KeepAcrossLoads();
        o.Add(new AdTrigger { _rewarded = kind == "rewarded" });
        o.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (_asked) return;
        if (_rewarded ? !AdsManager.IsReadyReward : !(AdsManager.IsReadyInter && TimerAds.Finished)) return;
        _asked = true;
        Log.Info(_rewarded ? "Ad trigger: showing a rewarded video" : "Ad trigger: showing an interstitial");
        if (_rewarded) AdsManager.ShowRewarded(HandleReceived, "review", miss => Log.Info($"Ad trigger: no reward ({miss})"));
        else AdsManager.ShowInterstitial(HandleReceived, "restart");
    }

    private void HandleReceived(bool ok) => Log.Info($"Ad trigger: {(_rewarded ? "reward earned" : "interstitial closed")} ({ok})");
}
