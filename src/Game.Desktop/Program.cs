using Engine;
using Engine.Raylib;
using Game.Content;
using Game.Core;
using Game.Content.Data;
using Game.Desktop;
using Game.Services;
using Sdk;

// The program: read the flags, pick the host, register the scenes, run the loop.
LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"TowerBreach: {e.Message}");
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(LaunchOptions.HelpText);
    return 0;
}

// The level designer's check: every content rule and a first frame of each level, every problem printed.
if (options.CheckContent)
{
    Log.ConsoleLevel = LogLevel.Warning;
    try
    {
        return ContentCheck.Run(options.CheckContentFolder ?? ContentFiles.FindContentFolder(), Console.Out);
    }
    catch (ContentException e)
    {
        Console.Error.WriteLine($"TowerBreach: {e.Message}");
        return ContentCheck.ProblemsExitCode;
    }
}

if (options.DataDir != null) DataFolder.Override(options.DataDir);
// The terminal stays quiet: every line goes to log.txt, only warnings and errors to the terminal.
Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
if (DataFolder.Ensure()) Log.OpenFile(DataFolder.File("log.txt"));

// A replay brings its own seed, settings, starting files and launch choices; any other run reads the settings file.
ReplayFile? replay = null;
if (options.ReplayPath != null)
{
    try
    {
        replay = ReplayFile.Read(options.ReplayPath, Recording.BuildId());
        RunRecording.PrepareReplay(replay, Recording.KeptFiles);
        options.UseReplayedChoices(name => RunRecording.Launch(replay, name));
    }
    catch (ReplayException e)
    {
        Console.Error.WriteLine($"TowerBreach: {e.Message}");
        Log.ToFile(LogLevel.Error, e.Message);
        Log.CloseFile();
        return 2;
    }
}
// Every run has a seed (a replay keeps it): the random source and the local ad network draw from it.
int seed = replay?.Seed ?? options.Seed ?? Rng.CurrentSeed;
Rng.Seed(seed);

// The settings file, the outside services (the local ones, set from services.json and the
// environment) and the ad trigger are made on a worker while the window opens: the first
// reading of a JSON file costs tens of milliseconds, about as long as the window takes to open.
// A run without a window has nothing to overlap them with, and a recording or a replay must start
// the same way every time, so those do the work here, in order, before the first frame.
bool startInOrder = options.Headless || options.RecordPath != null || replay != null;
Task<T> Start<T>(Func<T> work)
{
    if (!startInOrder) return Task.Run(work);
    try { return Task.FromResult(work()); }
    catch (Exception e) { return Task.FromException<T>(e); }
}
var servicesStart = Start(() =>
{
    // A replay brought its own settings above; any other run reads the settings file.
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

// The levels and weapons come from content/, read on a worker while the window opens (the two
// take about as long); a broken file stops the game with one clear message.
var contentLoad = Start(() => GameContent.Load(ContentFiles.FindContentFolder()));

// In a window the engine's side of it is set up first (the pointer, the keys, the screen's size),
// then the window opens on this thread while a worker registers the scenes and builds the first one
// (it needs the settings and the content, and nothing of the window). A recording or a replay builds
// it here afterwards, once its input is wired, as a run without a window always does.
IHost? host = null;
RaylibHost? window = null;
Exception? hostFailure = null;
try
{
    host = options.Headless ? new HeadlessHost(options.Paced) : window = RaylibHost.Prepare(options.Width, options.Height);
}
catch (Exception e) when (e is DllNotFoundException or InvalidOperationException)
{
    hostFailure = e;
}

LevelBuilder.Autoplay = options.Autoplay;
PlaySession.LevelsToPlay = options.Levels;
string first = options.Scene ?? LoadingScene.Name;
bool buildEarly = window != null && options.RecordPath == null && replay == null;
var scenesReady = Start(() =>
{
    var content = contentLoad.GetAwaiter().GetResult();
    servicesStart.GetAwaiter().GetResult();
    DemoScene.Register();
    ShowcaseScene.Register();
    EnemiesDemoScene.Register();
    BossDemoScene.Register();
    LoadingScene.Register();
    LevelScenes.Register(content);
    DestructionDemo.Register(content);
    bool known = Scenes.IsRegistered(first);
    if (known && buildEarly) Scenes.Load(first);
    return known;
});

if (window != null)
{
    try
    {
        window.Open("Tower Breach");
    }
    catch (InvalidOperationException e)
    {
        window.Dispose();
        host = window = null;
        hostFailure = e;
    }
}

var adSettings = servicesStart.GetAwaiter().GetResult();
try
{
    contentLoad.GetAwaiter().GetResult();
}
catch (ContentException e)
{
    host?.Dispose();
    // One message on the terminal; the log file gets the same line.
    Console.Error.WriteLine($"TowerBreach: {e.Message}");
    Log.ToFile(LogLevel.Error, e.Message);
    Log.CloseFile();
    return 3;
}
bool firstKnown = scenesReady.GetAwaiter().GetResult();
if (host == null)
{
    Console.Error.WriteLine($"TowerBreach: the window could not be opened ({hostFailure?.Message}); try --headless");
    return 1;
}
if (!firstKnown)
{
    host.Dispose();
    Console.Error.WriteLine($"TowerBreach: no scene named '{first}'; known scenes: {string.Join(", ", Scenes.RegisteredNames)}");
    return 2;
}

if (window != null) Recording.WireWindow(window);
InputRecorder? recorder = null;
if (options.RecordPath != null)
{
    try
    {
        recorder = new InputRecorder(options.RecordPath, Recording.BuildId(), seed, Recording.StartValues(options, adSettings));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"TowerBreach: the recording '{options.RecordPath}' can't be written ({e.Message})");
        host.Dispose();
        return 2;
    }
    Runtime.InputTap = recorder;
}
if (replay != null)
{
    var player = new InputReplayer(replay);
    player.ApplyStartScreen();
    Runtime.InputTap = player;
}

using (host)
{
    // Bytes per frame count while a level is being played: in the levels' own scenes (not the
    // loading scene or the demos), between its start and its end (not its start and end screens,
    // which build their panels when they open).
    var stats = options.Stats
        ? new FrameStats { IsPlayScene = s => LevelScenes.IsLevel(s) && LevelManager.Instance is { IsDestroyed: false, LevelStarted: true, LevelFinished: false } }
        : null;
    if (!buildEarly) Scenes.Load(first);
    int code = GameLoop.Run(host, new LoopOptions
    {
        Frames = options.Frames,
        FixedDelta = options.FixedDelta,
        ScreenshotPath = options.ScreenshotPath,
        ScreenshotFrame = options.ScreenshotFrame,
        ScreenshotEvery = options.ScreenshotEvery,
        // F12 saves a numbered screenshot beside the save file.
        ScreenshotFolder = DataFolder.Path,
        Stats = stats,
    });
    recorder?.Finish();
    if (recorder != null) Console.Error.WriteLine($"TowerBreach: recorded {recorder.FrameCount} frames to {options.RecordPath}");
    if (Runtime.InputTap is InputReplayer played) Console.Error.WriteLine($"TowerBreach: replayed {played.FramesPlayed} frames");
    if (stats != null) Console.WriteLine(stats.Summary());
    Log.CloseFile();
    return code;
}
