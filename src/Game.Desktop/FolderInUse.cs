using Engine;
using Engine.Raylib;
using Game.Content;
using Game.Stages;

namespace Game.Desktop;

/// <summary>
/// The start of a game whose data folder another game already holds: one line on the terminal
/// and, in a window, a screen saying the same with a QUIT button. Nothing in the folder is read
/// or written (the other game's save, settings, log and analytics stay its own).
/// </summary>
internal static class FolderInUse
{
    private const int ExitCode = ExitCodes.FolderInUse;

    public static string Message => $"Tower Breach is already running with the save folder {DataFolder.Path}; close it first (or start this one with another --data-dir)";

    /// <summary>
    /// Takes the folder. One that can't hold a lock (read-only, not there) can't be written by either
    /// game, so the game plays on there as it always has (on the defaults when nothing can be read).
    /// </summary>
    public static DataFolderLock Take()
    {
        DataFolder.Ensure();
        return DataFolderLock.TryTake(DataFolder.Path);
    }

    public static int Tell(LaunchOptions options)
    {
        Console.Error.WriteLine($"TowerBreach: {Message}");
        if (options.Headless) return ExitCode;
        try
        {
            using var window = new RaylibHost(options.Width, options.Height, "Tower Breach");
            MessageScene.Register("Tower Breach is already running", $"Another Tower Breach is playing with this save folder:\n{DataFolder.Path}\nClose it first, then start the game again. Nothing of its progress was touched.", ExitCode);
            Scenes.Load(MessageScene.Name);
            GameLoop.Run(window, new LoopOptions { Frames = options.Frames, FixedDelta = options.FixedDelta, ScreenshotPath = options.ScreenshotPath, ScreenshotFrame = options.ScreenshotFrame });
        }
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException)
        {
            // No window to show it in: the terminal line stands.
        }
        return ExitCode;
    }
}
