using Engine;
using Game.Stages;
using Game.Session;
using Game.Content;
using Game.Core;

namespace Game.Desktop;

/// <summary>The run itself: the input tap (the window's keys, a recording or a replay), the loop, then the save.</summary>
internal static class PlayRun
{
    /// <summary>Wires the input; the exit code when a recording can't be written (told on the terminal), else null.</summary>
    public static int? WireInput(LaunchOptions options, Startup start, ReplayFile? replay, int seed, out InputRecorder? recorder)
    {
        recorder = null;
        if (start.Window != null) Recording.WireWindow(start.Window);
        if (options.RecordPath != null)
        {
            try
            {
                recorder = new InputRecorder(options.RecordPath, Recording.BuildId(), seed, Recording.StartValues(options, start.AdSettings));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Launch.Tell($"the recording '{options.RecordPath}' can't be written ({e.Message})");
                start.Host!.Dispose();
                return ExitCodes.RecordingUnwritable;
            }
            Runtime.InputTap = recorder;
        }
        if (replay != null)
        {
            var player = new InputReplayer(replay);
            player.ApplyStartScreen();
            Runtime.InputTap = player;
        }
        return null;
    }

    /// <summary>Runs the loop to its end, saves, and gives the loop's exit code (the quitting scene's).</summary>
    public static int Run(LaunchOptions options, Startup start, InputRecorder? recorder)
    {
        using var host = start.Host!;
        // Bytes per frame count while a level is being played: in the levels' own scenes (not the
        // loading scene or the demos), between its start and its end (not its start and end screens,
        // which build their panels when they open).
        var stats = options.Stats
            ? new FrameStats { IsPlayScene = s => LevelScenes.IsLevel(s) && LevelManager.Instance is { IsDestroyed: false, LevelStarted: true, LevelFinished: false } }
            : null;
        if (!start.BuiltEarly) Scenes.Load(start.First);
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
        // The save first: closing the window and the sound device can hang on the system.
        GameManager.SaveOnQuit();
        RunRecord.Save();
        if (options.Edit) KeepEditorChanges();
        recorder?.Finish();
        if (recorder != null) Launch.Tell($"recorded {recorder.FrameCount} frames to {options.RecordPath}");
        if (Runtime.InputTap is InputReplayer played) Launch.Tell($"replayed {played.FramesPlayed} frames");
        if (stats != null) Console.WriteLine(stats.Summary());
        Log.CloseFile();
        return code;
    }

    // The level editor closed with edits not saved: they are kept beside the level, and said where.
    private static void KeepEditorChanges()
    {
        if (Editor.View.EditorScene.Editor is not { } editor) return;
        if (editor.KeepUnsaved(out string? why) is { } kept) Launch.Tell($"the level editor closed with unsaved changes; they are kept in {kept}");
        else if (why != null) Launch.Tell($"the level editor closed with unsaved changes that could not be kept: {why}");
    }
}
