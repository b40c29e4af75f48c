using Engine;
using Engine.Raylib;
using Game.Content;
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

if (options.DataDir != null) DataFolder.Override(options.DataDir);
if (options.Seed is { } seed) Rng.Seed(seed);
// The terminal stays quiet: every line goes to log.txt, only warnings and errors to the terminal.
Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
if (DataFolder.Ensure()) Log.OpenFile(DataFolder.File("log.txt"));

// The outside services this build runs with: the local ones, set from services.json and the environment.
var adSettings = LocalAdSettings.From(ServiceSettings.Current);
// A run without a player at the window closes its videos by itself a moment after their end.
if ((options.Headless || options.Autoplay) && adSettings.AutoCloseAfter < 0f) adSettings = adSettings with { AutoCloseAfter = 0.5f };
GameServices.Ads = new LocalAdNetwork(adSettings, options.Seed ?? Environment.TickCount);
GameServices.Social = new LocalSocialSdk();
AnalyticsEventsHandler.Service = new LocalAnalyticsService();
if (options.ShowAd != null) AdTrigger.Install(options.ShowAd);

// The levels and weapons come from content/, read on a worker while the window opens (the two
// take about as long); a broken file stops the game with one clear message.
var contentLoad = Task.Run(() => GameContent.Load(ContentFiles.FindContentFolder()));

IHost? host = null;
Exception? hostFailure = null;
try
{
    host = options.Headless ? new HeadlessHost() : new RaylibHost(options.Width, options.Height, "Tower Breach");
}
catch (Exception e) when (e is DllNotFoundException or InvalidOperationException)
{
    hostFailure = e;
}

GameContent content;
try
{
    content = contentLoad.GetAwaiter().GetResult();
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
if (host == null)
{
    Console.Error.WriteLine($"TowerBreach: the window could not be opened ({hostFailure?.Message}); try --headless");
    return 1;
}
LevelBuilder.Autoplay = options.Autoplay;
PlaySession.LevelsToPlay = options.Levels;
DemoScene.Register();
ShowcaseScene.Register();
EnemiesDemoScene.Register();
BossDemoScene.Register();
LoadingScene.Register();
LevelScenes.Register(content);
DestructionDemo.Register(content);
string first = options.Scene ?? LoadingScene.Name;
if (!Scenes.IsRegistered(first))
{
    host.Dispose();
    Console.Error.WriteLine($"TowerBreach: no scene named '{first}'; known scenes: {string.Join(", ", Scenes.RegisteredNames)}");
    return 2;
}

using (host)
{
    // Bytes per frame count in the levels' own scenes, not in the loading scene or the demos.
    var stats = options.Stats ? new FrameStats { IsPlayScene = LevelScenes.IsLevel } : null;
    Scenes.Load(first);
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
    if (stats != null) Console.WriteLine(stats.Summary());
    Log.CloseFile();
    return code;
}
