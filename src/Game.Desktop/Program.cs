using Engine;
using Engine.Raylib;
using Game.Content;
using Game.Content.Data;
using Game.Core;
using Game.Desktop;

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
if (DataFolder.Ensure()) Log.OpenFile(DataFolder.File("log.txt"));

// A replay brings its own seed, settings, starting files and launch choices; any other run reads the settings file.
ReplayFile? replay = null;
if (options.ReplayPath != null)
{
    try
    {
        replay = ReplayFile.Read(options.ReplayPath, Recording.BuildId());
        RunRecording.PrepareReplay(replay);
        options.UseReplayedChoices(name => RunRecording.Launch(replay, name));
    }
    catch (ReplayException e)
    {
        Console.Error.WriteLine($"TowerBreach: {e.Message}");
        Log.Error(e.Message);
        Log.CloseFile();
        return 2;
    }
}
else SettingsStore.Load();
int seed = replay?.Seed ?? options.Seed ?? Rng.CurrentSeed;
Rng.Seed(seed);

// The levels and weapons come from content/: a broken file stops here with one clear message.
GameContent content;
try
{
    content = GameContent.Load(ContentFiles.FindContentFolder());
}
catch (ContentException e)
{
    Console.Error.WriteLine($"TowerBreach: {e.Message}");
    Log.Error(e.Message);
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

if (host is RaylibHost window) Recording.WireWindow(window);
InputRecorder? recorder = null;
if (options.RecordPath != null)
{
    try
    {
        recorder = new InputRecorder(options.RecordPath, Recording.BuildId(), seed, RunRecording.StartValues(options.ReplayedChoices()));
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
    recorder?.Finish();
    if (recorder != null) Console.Error.WriteLine($"TowerBreach: recorded {recorder.FrameCount} frames to {options.RecordPath}");
    if (Runtime.InputTap is InputReplayer played) Console.Error.WriteLine($"TowerBreach: replayed {played.FramesPlayed} frames");
    Log.CloseFile();
    return code;
}
