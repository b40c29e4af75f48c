using Editor.View;
using Engine;
using Engine.Raylib;
using Game.Stages;
using Game.Session;
using Game.Content;
using Game.Data;
using Game.Core;
using Game.Services;
using Sdk;

namespace Game.Desktop;

/// <summary>
/// The start of a run: the settings, the outside services and the content are read, the host is
/// picked (and a window opened) and the scenes registered, the first one built. In a window these
/// overlap on workers; a run without one, a recording and a replay do them in order.
/// </summary>
internal sealed class Startup
{
    private readonly bool _startInOrder;
    private readonly bool _recordedOrReplayed;
    private Task<LocalAdSettings> _servicesStart = null!;
    private Task<GameContent> _contentLoad = null!;
    private Task<bool> _scenesReady = null!;
    private Exception? _hostFailure;

    public IHost? Host { get; private set; }
    public RaylibHost? Window { get; private set; }
    /// <summary>The scene the run opens.</summary>
    public string First { get; }
    /// <summary>Whether the first scene was built on a worker while the window opened (else the loop builds it).</summary>
    public bool BuiltEarly { get; private set; }
    public LocalAdSettings AdSettings { get; private set; } = null!;

    private Startup(LaunchOptions options, ReplayFile? replay)
    {
        // The first reading of a JSON file costs tens of milliseconds, about as long as the window
        // takes to open. A run without a window has nothing to overlap them with, and a recording or
        // a replay must start the same way every time, so those do the work in order, before the first frame.
        _startInOrder = options.Headless || options.RecordPath != null || replay != null;
        _recordedOrReplayed = options.RecordPath != null || replay != null;
        First = options.Edit ? EditorScene.Name : options.Scene ?? LoadingScene.Name;
    }

    private Task<T> Start<T>(Func<T> work)
    {
        if (!_startInOrder) return Task.Run(work);
        try { return Task.FromResult(work()); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    /// <summary>Starts everything; <see cref="Finish"/> waits for it.</summary>
    public static Startup Begin(LaunchOptions options, ReplayFile? replay, int seed)
    {
        var s = new Startup(options, replay);
        s.StartServices(options, replay, seed);
        s.StartContent(options);
        s.PrepareHost(options);
        SetUpPlay(options);
        s.StartScenes(options);
        s.OpenWindow();
        return s;
    }

    // The settings file, the outside services (the local ones, set from services.json and the
    // environment) and the ad trigger.
    private void StartServices(LaunchOptions options, ReplayFile? replay, int seed) => _servicesStart = Start(() =>
    {
        // A replay brought its own settings; any other run reads the settings file.
        if (replay == null) SettingsStore.Load();
        var ads = LocalAdSettings.From(ServiceSettings.Current);
        // A run without a player at the window closes its videos by itself a moment after their end.
        if ((options.Headless || options.Autoplay) && ads.AutoCloseAfter < 0f) ads = ads with { AutoCloseAfter = 0.5f };
        // A replay's videos behave as they did in its run (load times, fill, failures).
        if (replay != null) ads = Recording.AdSettingsOf(replay) ?? ads;
        GameServices.Ads = new LocalAdNetwork(ads, seed);
        GameServices.Social = new LocalSocialSdk();
        AnalyticsEventsHandler.Service = new LocalAnalyticsService();
        if (options.ShowAd != null) AdTrigger.Install(options.ShowAd);
        return ads;
    });

    // The levels and weapons come from content/ (the two take about as long as the window); a broken
    // file stops the game with one clear message. The editor opens whatever the files say: their
    // problems are its to show, not a reason to stop.
    private void StartContent(LaunchOptions options) => _contentLoad = Start(() => options.Edit
        ? GameContent.Read(Editor.Documents.EditorContent.FindFolder(), new ContentProblems())
        : GameContent.Load(options.ContentFolder ?? ContentFiles.FindContentFolder()));

    // In a window the engine's side of it is set up first (the pointer, the keys, the screen's size),
    // then the window opens on this thread while a worker registers the scenes and builds the first
    // one (it needs the settings and the content, and nothing of the window).
    private void PrepareHost(LaunchOptions options)
    {
        try
        {
            Host = options.Headless ? new HeadlessHost() : Window = RaylibHost.Prepare(options.Width, options.Height);
        }
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException)
        {
            _hostFailure = e;
        }
    }

    // How the levels are played: by the pilot or a player, how many, and measuring runs (the
    // pilot's hand, the record of attempts, and where a fresh save starts).
    private static void SetUpPlay(LaunchOptions options)
    {
        LevelBuilder.Autoplay = options.Autoplay;
        PlaySession.LevelsToPlay = options.Levels;
        PlaySession.WinsToPlay = options.Wins;
        if (options.Skill != null) Game.Autoplay.AutoplayPilot.DefaultSkill = Game.Autoplay.PilotSkill.Named(options.Skill) ?? Game.Autoplay.PilotSkill.Regular;
        RunRecord.Path = options.RunRecordPath;
        if (options.StartLevel != null || options.StartMoney != null || options.StartWeapons != null)
            GameManager.FreshStart = new FreshStart(options.StartLevel, options.StartMoney ?? 0, options.StartWeapons ?? []);
    }

    // A recording or a replay builds the first scene afterwards, once its input is wired, as a run
    // without a window always does.
    private void StartScenes(LaunchOptions options)
    {
        bool buildEarly = BuiltEarly = Window != null && !_recordedOrReplayed;
        _scenesReady = Start(() =>
        {
            var content = _contentLoad.GetAwaiter().GetResult();
            _servicesStart.GetAwaiter().GetResult();
            DemoScene.Register();
            ShowcaseScene.Register();
            EnemiesDemoScene.Register();
            BossDemoScene.Register();
            LoadingScene.Register();
            if (options.Edit) EditorScene.Register(content.Folder, options.EditLevel, options.Headless ? new ScriptedEditorInput() : new WindowEditorInput());
            else
            {
                LevelScenes.Register(content);
                DestructionDemo.Register(content);
            }
            bool known = Scenes.IsRegistered(First);
            if (known && buildEarly) Scenes.Load(First);
            return known;
        });
    }

    private void OpenWindow()
    {
        if (Window == null) return;
        try
        {
            Window.Open("Tower Breach");
        }
        catch (InvalidOperationException e)
        {
            Window.Dispose();
            Host = Window = null;
            _hostFailure = e;
        }
    }

    /// <summary>Waits for the start; the exit code when the run can't go on (told on the terminal), else null.</summary>
    public int? Finish()
    {
        AdSettings = _servicesStart.GetAwaiter().GetResult();
        try
        {
            _contentLoad.GetAwaiter().GetResult();
        }
        catch (ContentException e)
        {
            Host?.Dispose();
            // One message on the terminal; the log file gets the same line.
            Launch.Tell(e.Message);
            Log.ToFile(LogLevel.Error, e.Message);
            Log.CloseFile();
            return ExitCodes.ContentProblems;
        }
        bool firstKnown = _scenesReady.GetAwaiter().GetResult();
        if (Host == null)
        {
            Launch.Tell($"the window could not be opened ({_hostFailure?.Message}); try --headless");
            return ExitCodes.NoWindow;
        }
        if (!firstKnown)
        {
            Host.Dispose();
            Launch.Tell($"no scene named '{First}'; known scenes: {string.Join(", ", Scenes.RegisteredNames)}");
            return ExitCodes.UnknownScene;
        }
        return null;
    }
}
