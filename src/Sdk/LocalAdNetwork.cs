using System.Globalization;
using Engine;
using Game.Services;
using Game.Enemies;

namespace Sdk;

/// <summary>
/// How the local ad network behaves: all settings of the "localAds" section of the services
/// settings file, each overridden by its environment variable. Every outcome the game must
/// live with can be tried: no fill, a failing network, a video that can't be shown.
/// </summary>
public sealed record LocalAdSettings
{
    public const string Section = "localAds";

    /// <summary>Real seconds a load takes.</summary>
    public float LoadDelay { get; init; } = 1.5f;
    /// <summary>Share of loads that find a video (0..1).</summary>
    public float FillRate { get; init; } = 1f;
    /// <summary>Every load fails as if the network were down.</summary>
    public bool LoadFailure { get; init; }
    /// <summary>Every show fails.</summary>
    public bool DisplayFailure { get; init; }
    /// <summary>Real seconds a video runs.</summary>
    public float VideoSeconds { get; init; } = 5f;
    /// <summary>Real seconds before an interstitial can be skipped.</summary>
    public float SkipAfter { get; init; } = 2f;
    /// <summary>The video closes itself this many real seconds after its end (a negative value: never; it waits for the close button).</summary>
    public float AutoCloseAfter { get; init; } = -1f;

    public static LocalAdSettings From(ServiceSettings s, Func<string, string?>? env = null) => new()
    {
        LoadDelay = MathF.Max(0f, s.Number(Section, "loadDelay", "TOWERBREACH_ADS_LOAD_DELAY", 1.5f, env)),
        FillRate = MathUtil.Clamp01(s.Number(Section, "fillRate", "TOWERBREACH_ADS_FILL_RATE", 1f, env)),
        LoadFailure = s.Flag(Section, "loadFailure", "TOWERBREACH_ADS_LOAD_FAILURE", false, env),
        DisplayFailure = s.Flag(Section, "displayFailure", "TOWERBREACH_ADS_DISPLAY_FAILURE", false, env),
        VideoSeconds = MathF.Max(0.5f, s.Number(Section, "videoSeconds", "TOWERBREACH_ADS_VIDEO_SECONDS", 5f, env)),
        SkipAfter = MathF.Max(0f, s.Number(Section, "skipAfter", "TOWERBREACH_ADS_SKIP_AFTER", 2f, env)),
        AutoCloseAfter = s.Number(Section, "autoCloseAfter", "TOWERBREACH_ADS_AUTO_CLOSE_AFTER", -1f, env),
    };
}

/// <summary>
/// An ad network that lives in the game's own window. Loads finish after a short real-time
/// delay (or fail, as the settings say); a shown video covers the whole window with a moving
/// picture, a countdown and a skip or close button. A rewarded video earns its reward only when
/// watched to the end and then closed; closing it early earns nothing. Every notification
/// reaches the game in a later frame than the request that caused it, on the main thread.
/// </summary>
public sealed class LocalAdNetwork : IAdService
{
    private enum UnitState { Empty, Loading, Ready }

    private sealed class Unit(string id, bool rewarded)
    {
        public readonly string Id = id;
        public readonly bool Rewarded = rewarded;
        public UnitState State;
        public float LoadLeft;
    }

    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly List<(long Frame, Action Deliver)> _outbox = new();
    private readonly List<Action> _due = new();
    private readonly Random _random;
    private Driver? _driver;
    private bool _initializing;
    private string _key = "";

    public LocalAdNetwork(LocalAdSettings settings, int seed = 1)
    {
        Settings = settings;
        _random = new Random(seed);
    }

    public LocalAdSettings Settings { get; set; }
    public Signal OnInitialized { get; } = new();
    public bool IsInitialized { get; private set; }
    public AdNotifications Interstitial { get; } = new();
    public AdNotifications Rewarded { get; } = new();
    /// <summary>The video on screen, or null.</summary>
    public AdVideoOverlay? Showing { get; private set; }
    /// <summary>Whether an SDK key was handed over (the key itself is kept to this object).</summary>
    public bool HasKey => _key.Length > 0;

    public void SetSdkKey(string key) => _key = key ?? "";

    public void Initialize()
    {
        if (_initializing) return;
        _initializing = true;
        Post(() =>
        {
            _initializing = false;
            if (!IsInitialized) Log.Info(HasKey ? "Local ad network ready" : "Local ad network ready (no SDK key set: test videos only)");
            IsInitialized = true;
            OnInitialized.Invoke();
        });
    }

    public void LoadInterstitial(string adUnitId) => Load(UnitFor(adUnitId, rewarded: false));
    public void LoadRewarded(string adUnitId) => Load(UnitFor(adUnitId, rewarded: true));
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);
    public bool IsRewardedReady(string adUnitId) => IsReady(adUnitId);
    public void ShowInterstitial(string adUnitId) => Show(UnitFor(adUnitId, rewarded: false));
    public void ShowRewarded(string adUnitId) => Show(UnitFor(adUnitId, rewarded: true));

    private bool IsReady(string id) => _units.TryGetValue(id, out var u) && u.State == UnitState.Ready;

    private Unit UnitFor(string id, bool rewarded)
    {
        if (!_units.TryGetValue(id, out var u)) _units[id] = u = new Unit(id, rewarded);
        return u;
    }

    private AdNotifications Of(Unit u) => u.Rewarded ? Rewarded : Interstitial;

    private void Load(Unit u)
    {
        if (!IsInitialized)
        {
            Post(() => Of(u).OnLoadFailed.Invoke(u.Id, "not initialised"));
            return;
        }
        // A load already under way or a video waiting: nothing more to do.
        if (u.State != UnitState.Empty) return;
        u.State = UnitState.Loading;
        u.LoadLeft = Settings.LoadDelay;
        EnsureDriver();
    }

    // Its own method: a closure over the loop's unit would be made on every pass of the loop, every frame.
    private void PostFinishLoad(Unit u) => Post(() => FinishLoad(u));

    private void FinishLoad(Unit u)
    {
        var n = Of(u);
        if (Settings.LoadFailure)
        {
            u.State = UnitState.Empty;
            n.OnLoadFailed.Invoke(u.Id, "network error");
        }
        else if (_random.NextDouble() >= Settings.FillRate)
        {
            u.State = UnitState.Empty;
            n.OnLoadFailed.Invoke(u.Id, "no fill");
        }
        else
        {
            u.State = UnitState.Ready;
            n.OnLoaded.Invoke(u.Id);
        }
    }

    private void Show(Unit u)
    {
        var n = Of(u);
        string? refusal = Showing != null ? "a video is already on screen"
            : u.State != UnitState.Ready ? "no video loaded"
            : Settings.DisplayFailure ? "the video could not be played"
            : null;
        if (refusal != null)
        {
            Post(() => n.OnDisplayFailed.Invoke(u.Id, refusal));
            return;
        }
        u.State = UnitState.Empty;
        Showing = AdVideoOverlay.Open(u.Id, u.Rewarded, Settings, HandleClosed, HandleClicked);
        EnsureDriver();
        Post(() =>
        {
            n.OnDisplayed.Invoke(u.Id);
            // A shown video is paid for as it starts.
            n.OnRevenuePaid.Invoke(u.Id);
        });
    }

    // The viewer closed the video: a rewarded one watched to the end earns first, then it is hidden.
    private void HandleClosed(AdVideoOverlay video, bool watched)
    {
        if (Showing == video) Showing = null;
        var n = video.Rewarded ? Rewarded : Interstitial;
        string id = video.UnitId;
        Post(() =>
        {
            if (video.Rewarded && watched) n.OnRewardReceived.Invoke(id);
            n.OnHidden.Invoke(id);
        });
    }

    // The viewer pressed the picture (an advertiser's page would open here).
    private void HandleClicked(AdVideoOverlay video)
    {
        var n = video.Rewarded ? Rewarded : Interstitial;
        string id = video.UnitId;
        Post(() => n.OnClicked.Invoke(id));
    }

    private void Post(Action deliver)
    {
        _outbox.Add((Time.FrameCount, deliver));
        EnsureDriver();
    }

    private void EnsureDriver()
    {
        if (_driver != null && !_driver.IsDestroyed && _driver.Object.IsAlive) return;
        var o = new SceneObject("Local Ad Network", active: false);
        o.KeepAcrossLoads();
        _driver = o.Add(new Driver { Network = this });
        o.SetActive(true);
    }

    /// <summary>Once a frame on real time: loads progress, the video plays, notifications of earlier frames go out in order.</summary>
    internal void Tick(float realDelta)
    {
        foreach (var u in _units.Values)
        {
            if (u.State != UnitState.Loading) continue;
            u.LoadLeft -= realDelta;
            if (u.LoadLeft > 0f) continue;
            u.LoadLeft = float.PositiveInfinity; // finished once
            PostFinishLoad(u);
        }
        Showing?.Advance(realDelta);
        _due.Clear();
        for (int i = 0; i < _outbox.Count;)
        {
            if (_outbox[i].Frame < Time.FrameCount)
            {
                _due.Add(_outbox[i].Deliver);
                _outbox.RemoveAt(i);
            }
            else i++;
        }
        foreach (var d in _due) d();
        _due.Clear();
    }

    /// <summary>Where the network gets its frames: a small object kept across scene loads.</summary>
    private sealed class Driver : Component
    {
        internal LocalAdNetwork? Network;

        protected override void OnFrame() => Network?.Tick(Time.RealDelta);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"local ad network (load {Settings.LoadDelay} s, fill {Settings.FillRate}, video {Settings.VideoSeconds} s)");
}
