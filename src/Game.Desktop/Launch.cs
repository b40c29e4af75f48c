using Engine;
using Game.Content;
using Game.Data;
using Game.Core;

namespace Game.Desktop;

/// <summary>The launch's first steps: the flags, the content check, the log and the data folder, a replay and the seed.</summary>
internal static class Launch
{
    /// <summary>Every message the program prints about itself starts with its name.</summary>
    public static void Tell(string message) => Console.Error.WriteLine($"TowerBreach: {message}");

    /// <summary>The flags; false with the exit code when the run ends here (the help shown, a bad flag told).</summary>
    public static bool ReadFlags(string[] args, out LaunchOptions options, out int exitCode)
    {
        exitCode = ExitCodes.Ok;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Tell(e.Message);
            options = null!;
            exitCode = ExitCodes.BadFlag;
            return false;
        }
        if (!options.ShowHelp) return true;
        Console.WriteLine(LaunchOptions.HelpText);
        return false;
    }

    /// <summary>The level designer's check: every content rule and a first frame of each level, every problem printed.</summary>
    public static int CheckContent(LaunchOptions options)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        try
        {
            return ContentCheck.Run(options.CheckContentFolder ?? ContentFiles.FindContentFolder(), Console.Out);
        }
        catch (ContentException e)
        {
            Tell(e.Message);
            return ExitCodes.ContentProblems;
        }
    }

    /// <summary>
    /// The data folder and the log. One game per data folder: a second one would play on the same
    /// save and the last to write would wipe the other's progress, so a folder in use is only told.
    /// </summary>
    public static DataFolderLock TakeDataFolder(LaunchOptions options)
    {
        if (options.DataDir != null) DataFolder.Override(options.DataDir);
        // The terminal stays quiet: every line goes to log.txt, only warnings and errors to the terminal.
        Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        var folderLock = FolderInUse.Take();
        if (folderLock.Result == FolderLockResult.InUse) return folderLock;
        if (DataFolder.Ensure()) Log.OpenFile(DataFolder.File("log.txt"));
        if (folderLock.Result == FolderLockResult.Unavailable) Log.Info($"the data folder holds no lock ({folderLock.Why})");
        return folderLock;
    }

    /// <summary>
    /// A replay brings its own seed, settings, starting files and launch choices; false when the
    /// recording is refused (told on the terminal and in the log).
    /// </summary>
    public static bool ReadReplay(LaunchOptions options, out ReplayFile? replay)
    {
        replay = null;
        if (options.ReplayPath == null) return true;
        try
        {
            var read = ReplayFile.Read(options.ReplayPath, Recording.BuildId());
            replay = read;
            RunRecording.PrepareReplay(read, Recording.KeptFiles);
            options.UseReplayedChoices(name => RunRecording.Launch(read, name));
            return true;
        }
        catch (ReplayException e)
        {
            Tell(e.Message);
            Log.ToFile(LogLevel.Error, e.Message);
            Log.CloseFile();
            return false;
        }
    }

    /// <summary>Every run has a seed (a replay keeps it): the random source and the local ad network draw from it.</summary>
    public static int Seed(LaunchOptions options, ReplayFile? replay)
    {
        int seed = replay?.Seed ?? options.Seed ?? Rng.CurrentSeed;
        Rng.Seed(seed);
        return seed;
    }
}
