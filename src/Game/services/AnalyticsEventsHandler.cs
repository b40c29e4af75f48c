using System.Net.NetworkInformation;
using Engine;
using Game.Core;
using Game.Persistence;

namespace Game.Services;

/// <summary>
/// Builds the game's four analytics events from the level manager and the saved progression,
/// echoes them to the log while <see cref="DebugEnabled"/>, and hands them to the analytics service.
/// On creation it starts the ad service and the social SDK.
/// </summary>
public sealed class AnalyticsEventsHandler : Component
{
    public const string LevelStartedEvent = "Level_Started";
    public const string LevelFinishedEvent = "Level_Finished";
    public const string VideoAdWatchedEvent = "video_ads_watch";
    public const string WeaponBoughtEvent = "weapon_bought";

    /// <summary>When true, every event is also written to the log. On from the first use.</summary>
    public static bool DebugEnabled;

    static AnalyticsEventsHandler() => DebugEnabled = true;

    /// <summary>Where the events go: the program plugs in its analytics service; until then events are dropped.</summary>
    public static IAnalyticsService Service { get; set; } = new NoAnalyticsService();

    /// <summary>Whether the device has any network connection; replaceable for tests.</summary>
    public static Func<bool> HasConnection { get; set; } = DefaultHasConnection;

    /// <summary>The current level's asset.</summary>
    public static LevelData Level => LevelManager.Instance.Level;

    protected override void OnCreated()
    {
        var ads = GameServices.Ads;
        ads.OnInitialized.Subscribe(HandleAdsInitialized);
        ads.SetSdkKey(AdsManager.SdkKey);
        ads.Initialize();
        var social = GameServices.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Initialize(InitCallback, HandleVisibilityChanged);
    }

    protected override void OnDestroyed() => GameServices.Ads.OnInitialized.Unsubscribe(HandleAdsInitialized);

    // The ad glue does the work once the service is up.
    private static void HandleAdsInitialized() { }

    /// <summary>The social SDK finished its start-up: the app is reported active, or the failure logged.</summary>
    internal static void InitCallback()
    {
        var social = GameServices.Social;
        if (social.IsInitialized) social.ActivateApp();
        else Log.Error("Failed to initialize the social SDK");
    }

    /// <summary>The social SDK hid the game (time stops) or showed it again (time runs): written directly, around its own screens.</summary>
    internal static void HandleVisibilityChanged(bool isGameShown) => Time.Scale = isGameShown ? 1f : 0f;

    public static void SendLevelStart()
    {
        var level = LevelManager.Instance;
        var p = new EventParameters()
            .Add("level_name", level.Level.AssetName)
            .Add("level_number", level.LevelNumber)
            .Add("level_count", GameManager.LevelDataManager.GetLevelStartCount(level.LevelNumber))
            .Add("level_loop", level.ActualLevelLoopNumber);
        Send(LevelStartedEvent, p);
    }

    public static void SendLevelEnd(bool result, int time)
    {
        var level = LevelManager.Instance;
        var p = new EventParameters()
            .Add("level_name", level.Level.AssetName)
            .Add("level_number", level.LevelNumber)
            .Add("level_count", GameManager.LevelDataManager.GetLevelStartCount(level.LevelNumber))
            .Add("level_loop", level.LevelLoopNumber)
            .Add("result", result ? "Victory" : "Defeat")
            .Add("time", time);
        Send(LevelFinishedEvent, p);
    }

    /// <summary>A video was watched: <paramref name="type"/> "rewarded" or "interstitial", with the screen's placement.</summary>
    public static void SendVideoAdWatched(string type, string placement)
    {
        // A video can close before any level scene exists: the level fields are then empty.
        var level = LevelManager.Instance;
        string levelName = "";
        int levelLoop = 0;
        if (level != null && level.Level is { } asset)
        {
            levelName = asset.AssetName;
            levelLoop = level.LevelLoopNumber;
        }
        var p = new EventParameters()
            .Add("ad_type", type)
            .Add("placement", placement)
            .Add("result", "watched")
            .Add("connection", HasConnection())
            .Add("level_name", levelName)
            .Add("level_loop", levelLoop);
        Send(VideoAdWatchedEvent, p);
    }

    public static void SendWeaponBought(string name)
    {
        var p = new EventParameters().Add("name", name);
        Send(WeaponBoughtEvent, p);
    }

    private static void Send(string eventName, EventParameters parameters)
    {
        if (DebugEnabled)
        {
            Log.Info(eventName);
            for (int i = 0; i < parameters.Count; i++)
                Log.Info(parameters[i].Key + " : " + EventParameters.Text(parameters[i].Value));
        }
        Service.ReportEvent(eventName, parameters);
    }

    private static bool DefaultHasConnection()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>Back to the start-of-process settings (tests).</summary>
    internal static void Reset()
    {
        DebugEnabled = true;
        Service = new NoAnalyticsService();
        HasConnection = DefaultHasConnection;
    }
}

/// <summary>Keeps its scene object alive across scene loads, one copy only: copies in later scenes remove themselves.</summary>
public sealed class AnalitycsHandler : Component
{
    private static readonly List<AnalitycsHandler> Found = new(2);

    protected override void OnCreated()
    {
        Found.Clear();
        Scenes.FindAll(Found);
        int count = Found.Count;
        Found.Clear();
        if (count < 2) Object.KeepAcrossLoads();
        else Object.Destroy();
    }
}
