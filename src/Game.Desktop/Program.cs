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

// The levels and weapons come from content/: a broken file stops here with one clear message.
GameContent content;
try
{
    content = GameContent.Load(ContentFiles.FindContentFolder());
}
catch (ContentException e)
{
    // One message on the terminal; the log file gets the same line.
    Console.Error.WriteLine($"TowerBreach: {e.Message}");
    Log.ToFile(LogLevel.Error, e.Message);
    Log.CloseFile();
    return 3;
}
LevelBuilder.Autoplay = options.Autoplay;
PlaySession.LevelsToPlay = options.Levels;
DemoScene.Register();
ShowcaseScene.Register();
EnemiesDemoScene.Register();
LoadingScene.Register();
LevelScenes.Register(content);
string first = options.Scene ?? LoadingScene.Name;
if (!Scenes.IsRegistered(first))
{
    Console.Error.WriteLine($"TowerBreach: no scene named '{first}'; known scenes: {string.Join(", ", Scenes.RegisteredNames)}");
    return 2;
}

IHost host;
try
{
    host = options.Headless ? new HeadlessHost() : new RaylibHost(options.Width, options.Height, "Tower Breach");
}
catch (Exception e) when (e is DllNotFoundException or InvalidOperationException)
{
    Console.Error.WriteLine($"TowerBreach: the window could not be opened ({e.Message}); try --headless");
    return 1;
}

using (host)
{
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
    });
    Log.CloseFile();
    return code;
}
