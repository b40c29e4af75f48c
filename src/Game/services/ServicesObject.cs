using Engine;

namespace Game.Services;

/// <summary>
/// The scene object that holds the game's services: the keeper (one copy for the whole run),
/// the analytics start-up and the ad glue, with the ad units of the settings. The loading scene
/// carries it, and every level scene too, so a level opened on its own has its services; a
/// level loaded after the loading scene finds the first copy alive and its own removes itself.
/// </summary>
public static class ServicesObject
{
    public const string Name = "Services";

    public static SceneObject Build(SceneObject? parent = null)
    {
        var settings = ServiceSettings.Current;
        var o = new SceneObject(Name, active: false, parent: parent);
        o.Add<AnalitycsHandler>();
        o.Add<AnalyticsEventsHandler>();
        o.Add(new AdsManager
        {
            Android_InterstitialAdUnitId = settings.InterstitialAdUnitId,
            Android_RewardedAdUnitId = settings.RewardedAdUnitId,
            IOS_InterstitialAdUnitId = settings.InterstitialAdUnitId,
            IOS_RewardedAdUnitId = settings.RewardedAdUnitId,
        });
        return o;
    }
}
