using Engine;

namespace Game.Services;

/// <summary>
/// The two show requests of the ad glue, served locally until the ad network is wired in: a
/// rewarded request earns its reward on the next frame; an interstitial is shown (and calls
/// back at once) only when the pacing timer has run out, otherwise it is dropped. Completions
/// reset the pacing timer and report the view, as a real video's close would.
/// </summary>
public sealed partial class AdsManager
{
    private static readonly List<(Action<bool>? Callback, string Placement, long Frame)> PendingRewarded = new(4);
    private static SceneObject? _pump;

    public static void ShowRewarded(Action<bool>? onReceived, string placement)
    {
        EnsurePump();
        PendingRewarded.Add((onReceived, placement, Time.FrameCount));
    }

    public static void ShowInterstitial(Action<bool>? onReceived, string placement)
    {
        if (!TimerAds.Finished) return;
        TimerAds.Reset();
        onReceived?.Invoke(true);
        AnalyticsEventsHandler.SendVideoAdWatched("interstitial", placement);
    }

    private static void EnsurePump()
    {
        if (_pump is { IsDestroyed: false }) return;
        PendingRewarded.Clear();
        _pump = new SceneObject("Rewarded Videos");
        _pump.KeepAcrossLoads();
        _pump.Add<RewardedPump>();
    }

    // Completes the requests made before this frame, in request order.
    private sealed class RewardedPump : Component
    {
        protected override void OnFrame()
        {
            int due = 0;
            while (due < PendingRewarded.Count && PendingRewarded[due].Frame < Time.FrameCount) due++;
            for (int i = 0; i < due; i++)
            {
                var (callback, placement, _) = PendingRewarded[0];
                PendingRewarded.RemoveAt(0);
                callback?.Invoke(true);
                TimerAds.Reset();
                AnalyticsEventsHandler.SendVideoAdWatched("rewarded", placement);
            }
        }
    }
}
